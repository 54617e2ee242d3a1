using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Scenes;

/// <summary>
/// The three tutorial scenes: each races one tutorial track alone, with the race's tutorial flag set
/// (no ghosts, nothing handed to the match system), prompts that teach its taps, and the bar it ends on.
/// </summary>
public static class TutorialScenes
{
    public const string First = "FirstTutorialScene";
    public const string Second = "SecondTutorialScene";
    public const string Third = "ThirdTutorialScene";
    public static readonly string[] Names = [First, Second, Third];

    public static void Register(World world, string? contentRoot = null)
    {
        var root = contentRoot ?? ContentFile.Root();
        for (int i = 0; i < Names.Length; i++)
        {
            int index = i;
            world.Scenes.Register(Names[i], _ => Build(world, root, index));
        }
    }

    /// <summary>The scene of a tutorial's track, registered when the tutorial is first built.</summary>
    private static string TrackScene(string track) => "Track " + track;

    private static void Build(World world, string root, int index)
    {
        var data = TutorialsFile.Read(root).Tutorials.ElementAtOrDefault(index)
            ?? throw new ContentException($"{Path.Combine(root, "race", TutorialsFile.FileName)}: there is no tutorial {index + 1}");
        var trackScene = TrackScene(data.Track);
        if (!world.Scenes.IsRegistered(trackScene))
            RaceScenes.RegisterTrack(world, trackScene, TrackBuilder.PathOf(root, data.Track));
        // the track and the race go in with this scene, so the race manager is flagged before it wakes
        world.Scenes.LoadNow(trackScene, LoadSceneMode.Additive);
        world.Scenes.LoadNow(RaceScenes.GameScene, LoadSceneMode.Additive);
        var manager = world.FindObjectOfType<GameManager>(includeInactive: true)
            ?? throw new InvalidOperationException("The race scene has no race manager.");
        manager.ForTutorial = true;

        var tutorial = new GameObject("Tutorial");
        tutorial.AddComponent<TutorialRace>();
        var bar = TutBar.Build();
        var controller = tutorial.AddComponent<TutBarController>();
        controller.FirstTut = index == 0;
        controller.SecondTut = index == 1;
        controller.ThirdTut = index == 2;
        controller.Bar = bar.Animator;
        TutorialPrompts.Build(data, manager.Player);
        if (MatchAutoplay.On)
            new GameObject("Autoplay").AddComponent<MatchAutoplay>().Taps = [.. data.AutoplayTaps];
    }
}

/// <summary>Starts a tutorial race where no countdown does (a world nobody watches).</summary>
public sealed class TutorialRace : Behaviour
{
    private float waited;

    protected override void Update()
    {
        if (GameManager.IsGameStarted) { Enabled = false; return; }
        waited += Time.DeltaTime;
        if (waited >= 1f && FindObjectOfType<CountdownController>() == null && FindObjectOfType<RaceStarter>() is { } starter)
            starter.ReadyToStart = true;
    }
}
