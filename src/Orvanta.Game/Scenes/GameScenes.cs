using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Scenes;

/// <summary>Every scene of the game, registered by name in one place.</summary>
public static class GameScenes
{
    public const string DemoScene = "DemoScene";

    /// <summary>The scene the program opens when none is asked for.</summary>
    public static string StartScene => SplashScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(DemoScene, DemoSceneBuilder.Build);
        RaceScenes.Register(world);
        MatchScenes.Register(world);
        world.Scenes.Register(SplashScene.Name, _ => SplashScene.Build());
        world.Scenes.Register(CreateHeroScene.Name, _ => CreateHeroScene.Build());
        TutorialScenes.Register(world);
        SuperUserScene.Register(world);
    }
}
