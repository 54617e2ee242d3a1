using Orvanta.Engine;

namespace Orvanta;

/// <summary>Every scene of the game, registered by name in one place.</summary>
public static class GameScenes
{
    public const string DemoScene = "DemoScene";

    /// <summary>The scene the program opens when none is asked for.</summary>
    public static string StartScene => MatchScenes.MainScene;

    public static void Register(World world)
    {
        world.Scenes.Register(DemoScene, DemoSceneBuilder.Build);
        RaceScenes.Register(world);
        MatchScenes.Register(world);
        SuperUserScene.Register(world);
    }
}
