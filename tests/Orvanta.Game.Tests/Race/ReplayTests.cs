/*
 * Checks the replay screen by comparing full racer states with a reference taken from a headless
 * race of the same taps and ghosts. StraightPlay collects the reference states, OpenPaused opens
 * the screen in a second world, and Now reads that world's racers for the comparison. Requests
 * made on the screen or through the input take effect only when a frame is ticked, so each is
 * followed by Frame before anything is asserted. Other tests cover the keys, the pointer, leaving
 * the replay and watching a race just played.
 */
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

/// <summary>The replay screen against straight play: whatever way the timeline is moved, every racer is where the race puts it.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Picks both the bot file the runs are read from and the name of the headless track, so the
    /// two must go on matching.
    /// </summary>
    private const int LongestMap = 19;

    /// <summary>What a racer is at one moment, to the bit.</summary>
    private readonly record struct RacerState(
        Vector3 Position, Quaternion Rotation, Vector3 Velocity, float Vertical, float Speed, int Jumps,
        bool Dead, bool Fever, int Charge, float Dist, bool Goal, string? Status, bool Tap)
    {
        /// <summary>
        /// The status is kept as a type name because the compared racers live in different worlds
        /// and never share a status object. A racer without a mover counts as having zero velocity.
        /// </summary>
        public static RacerState Of(ModelController r) => new(
            r.Transform.Position, r.Transform.Rotation, r.Mover?.Velocity ?? default, r.VerticalVelocity, r.MovingSpeed,
            r.JumpCount, r.IsDead, r.IsFever, r.CurrentFeverCharge, r.DistToGoal, r.ReachGoal, r.Status?.GetType().Name, r.IsMouseClicked);
    }

    /// <summary>
    /// Watches the slowest bot run, which gives the longest timeline, against up to four of the
    /// other runs as ghosts.
    /// </summary>
    private static ReplayRace LongRace()
    {
        var runs = PracticeRace.ReadGhosts(Path.Combine(ContentFile.Root(), "bots", $"LEVEL{LongestMap}.json"));
        var longest = runs.MaxBy(r => r.TimeEnd)!;
        return new ReplayRace(LongestMap, longest, [.. runs.Where(r => r != longest).Take(4)]);
    }

    private static World WatchWorld()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        RaceScenes.Register(world);
        // An empty main scene is enough here: leaving the replay needs a scene of that name to
        // load, and the tests look only at its name.
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        return world;
    }

    /// <summary>Straight play: the headless race of the same taps and ghosts, stepped once to each moment in order.</summary>
    private static Dictionary<uint, RacerState[]> StraightPlay(ReplayRace race, IEnumerable<uint> moments)
    {
        var states = new Dictionary<uint, RacerState[]>();
        var watching = World.Current;
        // Declared before the headless race on purpose: using variables are disposed in reverse
        // order, so the race goes first and the watching world is made current after it. Swapped,
        // the caller would be left with no current world.
        using var _ = new Restore(watching);
        using var headless = new HeadlessRace(new HeadlessRaceOptions
        {
            Prepare = GameContent.Load, Track = "LEVEL" + race.Map, Taps = race.Run.InputTimeFrame, Ghosts = [.. race.Ghosts], MaxFrames = 6000,
        });
        headless.Start();
        // The race can only run forward, so the moments are sorted and one pass serves them all,
        // whatever order the caller gave.
        foreach (var t in moments.Order())
        {
            // Reads as: not started, or else before t and not ended. Moment 0 is thus taken right
            // after the start, and a moment past the finish gets the state at the finish instead
            // of looping for ever. GameManager's values belong to the current world, hence the
            // Enter.
            using (headless.World.Enter())
                while (!GameManager.IsGameStarted || GameManager.TimeFrame < t && !GameManager.IsGameEnded) headless.Frame();
            using (headless.World.Enter()) states[t] = [.. headless.Racers.Select(RacerState.Of)];
        }
        return states;
    }

    // the headless race's world leaves no world current when it goes
    private sealed class Restore(World w) : IDisposable
    {
        public void Dispose() => w.MakeCurrent();
    }

    /// <summary>
    /// Racers are compared by index, so this list and the headless one must have the same order:
    /// the watched run first, then the ghosts.
    /// </summary>
    private static RacerState[] Now(ReplayScreen screen) => [.. screen.Session!.Manager!.allRacers.Select(RacerState.Of)];

    // a window's frame at 60 a second: the lockstep does what the controls asked, then the frame shows it
    private static void Frame(World world) => world.Tick(1 / 60f);

    private static ReplayScreen OpenPaused(World world, ReplayRace race)
    {
        ReplayScreen.Watch(world, race);
        Frame(world);
        Frame(world);
        var screen = EngineObject.FindObjectOfType<ReplayScreen>()!;
        // The replay opens playing, so one toggle pauses it. It may have moved on a few steps by
        // now, so callers seek to a known frame before comparing states.
        screen.TogglePlay();
        Frame(world);
        Assert.False(screen.Playing);
        return screen;
    }

    [Fact]
    public void Dragging_the_timeline_both_ways_shows_every_racer_where_straight_play_has_it()
    {
        using var world = WatchWorld();
        var race = LongRace();
        // Guards the fixed moments below: 85 s at 0.02 s a step is 4250 steps, so 4100 lies inside
        // the race.
        Assert.True(race.Run.TimeEnd >= 85, $"the longest bot run takes {race.Run.TimeEnd} s");
        uint end = (uint)MathF.Round(race.Run.TimeEnd / 0.02f);
        // Mixes long jumps both ways (3900 to 150), single steps back and forward (2500 to 2499,
        // 1800 to 1801) and both ends of the race. The order matters, as each seek starts from
        // where the last one stopped.
        uint[] moments = [3900, 150, 2500, 2499, 900, end, 12, 3300, 1800, 1801, 600, 4100, 0, end - 1];
        var straight = StraightPlay(race, moments.Append(2000u));
        var screen = OpenPaused(world, race);
        foreach (var t in moments)
        {
            // Goes through a fraction as a drag does, so the float division must still come back
            // to exactly step t.
            screen.SeekToFraction(t / (float)screen.Session!.Length);
            Frame(world);
            Assert.Equal(t, screen.Session.Frame);
            Assert.Equal(straight[t], Now(screen));
            Assert.Equal(ReplayScreen.Seconds(t) + " / " + ReplayScreen.Seconds(end), screen.Clock!.Value);
        }

        // one step back and one forward land where they started; frames in between change nothing
        screen.SeekTo(2000);
        Frame(world);
        var at = Now(screen);
        Assert.Equal(straight[2000], at);
        screen.StepBy(-1);
        Frame(world);
        Assert.Equal(1999u, screen.Session!.Frame);
        Frame(world);
        screen.StepBy(1);
        Frame(world);
        Frame(world);
        Assert.Equal(2000u, screen.Session.Frame);
        Assert.Equal(at, Now(screen));
    }

    [Fact]
    public void Playing_at_any_speed_reaches_the_same_moment_as_straight_play()
    {
        using var world = WatchWorld();
        var race = LongRace();
        var straight = StraightPlay(race, [700]);
        var screen = OpenPaused(world, race);
        screen.SetSpeed(4f);
        screen.TogglePlay();
        // clicks and Space in the frames between steps are no taps of the watched racer
        for (int i = 0; screen.Session!.Frame < 500 && i < 1000; i++)
        {
            // The reference race has none of these taps, so one that reached the racer would
            // change its jumps and fail the last comparison.
            world.Input.Tap(new Vector2(5, 5));
            Frame(world);
        }
        screen.SetSpeed(0.25f);
        // At a quarter speed a step takes about five frames, so these 200 steps need nearly 1000.
        for (int i = 0; screen.Session!.Frame < 700 && i < 20_000; i++) Frame(world);
        screen.TogglePlay();
        // a frame of 4× at 60 a second runs 3 or 4 steps; the last one may go past 700
        screen.SeekTo(700);
        Frame(world);
        Assert.Equal(straight[700], Now(screen));
    }

    [Fact]
    public void Following_another_racer_keeps_the_race_and_moves_the_camera()
    {
        using var world = WatchWorld();
        var race = LongRace();
        var straight = StraightPlay(race, [1200]);
        var screen = OpenPaused(world, race);
        screen.SeekTo(1200);
        Frame(world);
        screen.NextRacer();
        Frame(world);
        // Index 0 is the watched run, so 1 is the first ghost, which is Ghosts[0] in the name
        // check below.
        Assert.Equal(1, screen.Session!.Follow);
        Assert.Equal(straight[1200], Now(screen));
        var cam = EngineObject.FindObjectOfType<CameraController>()!;
        // The camera aims at a child of the racer, so it is the target's parent that must be the
        // racer's transform.
        Assert.Same(screen.Session.Racer(1)!.Transform, cam.target!.Parent);
        Assert.Equal(race.Ghosts[0].PlayerName, screen.Following!.Value);
    }

    [Fact]
    public void Escape_goes_back_and_the_game_counts_again()
    {
        using var world = WatchWorld();
        var race = LongRace();
        // Opening a replay swaps in its own host. The one held here must come back as the same
        // object, whichever way the replay ends.
        var before = RaceHost.Current;
        var screen = OpenPaused(world, race);
        Assert.IsType<ReplayHost>(RaceHost.Current);
        world.Input.KeyTap(KeyCode.Escape);
        Frame(world);
        Frame(world);
        Assert.Null(world.Lockstep);
        Assert.Same(before, RaceHost.Current);
        Assert.Null(EngineObject.FindObjectOfType<ReplayScreen>());
        Assert.Equal(MatchScenes.MainScene, world.Scenes.ActiveSceneName);

        // a scene the game loads by itself over the replay ends it too
        OpenPaused(world, race);
        SceneManager.LoadScene(MatchScenes.MainScene);
        Frame(world);
        Frame(world);
        Assert.Null(world.Lockstep);
        Assert.Same(before, RaceHost.Current);
        Assert.Equal(MatchScenes.MainScene, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_race_just_finished_is_watched_from_its_finish_panel_with_the_ghosts_whole()
    {
        using var world = RaceRig.PracticeWorld();
        // Ghost and player get the same taps. A ghost uses up its entries as it runs, so the check
        // on the last race's ghost holds only if its taps were kept apart from the list being
        // consumed.
        PracticeRace.Load(world, 0, [new PlayerDataWrapper { PlayerName = "Mira", InputTimeFrame = [168, 355] }], [168, 355]);
        Assert.True(world.StepUntil(() => GameManager.IsGameEnded, 2000));
        var end = GameManager.instance!.Player!.Transform.Position;
        var last = LastRace.Current!;
        var run = GameManager.instance!.Player!.playerRecord!;
        Assert.Equal(run.InputTimeFrame, last.Run.InputTimeFrame);
        Assert.Equal(run.TimeEnd, last.Run.TimeEnd);
        // the ghost's record as it was at the start, not as the race left it
        Assert.Equal([168u, 355u], Assert.Single(last.Ghosts).InputTimeFrame);

        // Gives the finish panel time to appear. The best time and the jump counts are read after
        // the real race and before the replay, as the values the replay must leave alone.
        world.StepFrames(20);
        float? best = BestTimes.Of(0);
        int jumps = AchievementSystem.GetAchievementQty(AchievementType.Jump);
        int questJumps = QuestSystem.Instance!.GetQuestQTY(QuestType.Q_Jump);
        // Shows that jumps do count in a real race; with a count of 0 the later equality would
        // prove little.
        Assert.True(jumps > 0);
        EngineObject.FindObjectsOfType<Orvanta.Engine.UI.Button>().Single(b => b.GameObject.Name == "Watch").Press();
        Frame(world);
        Frame(world);
        var screen = EngineObject.FindObjectOfType<ReplayScreen>()!;
        // 585 steps of 0.02 s are 11.70 s, the time the clock shows at the end.
        Assert.Equal(585u, screen.Session!.Length);
        screen.SeekTo(585);
        Frame(world);
        Assert.True(screen.Session.AtEnd);
        Assert.Equal(585u, screen.Session.Frame);
        Assert.Equal(end, screen.Session.Racer(0)!.Transform.Position);
        Assert.Equal("11.70 / 11.70", screen.Clock!.Value);
        // the replay's finish records no best time and opens no finish panel; its jumps count for nothing
        Assert.Null(EngineObject.FindObjectOfType<RaceFinishUI>());
        Assert.Equal(best, BestTimes.Of(0));
        Assert.Equal(jumps, AchievementSystem.GetAchievementQty(AchievementType.Jump));
        Assert.Equal(questJumps, QuestSystem.Instance!.GetQuestQTY(QuestType.Q_Jump));

        // the results of the race offer it too
        screen.Back();
        Frame(world);
        world.Scenes.Register(MatchScenes.ResultScene, _ => ResultSceneBuilder.Build());
        world.Scenes.LoadNow(MatchScenes.ResultScene);
        world.StepFrame();
        // This button is named in capitals, unlike the finish panel's. Single also fails if the
        // scene holds two of them.
        EngineObject.FindObjectsOfType<Orvanta.Engine.UI.Button>().Single(b => b.GameObject.Name == "WATCH").Press();
        Frame(world);
        Frame(world);
        Assert.Equal(585u, EngineObject.FindObjectOfType<ReplayScreen>()!.Session!.Length);
    }

    [Fact]
    public void The_keys_and_the_pointer_drive_the_replay()
    {
        using var world = WatchWorld();
        var race = LongRace();
        var screen = OpenPaused(world, race);
        // Presses a key and runs two frames, so the request has been carried out and shown before
        // the caller looks.
        void Key(KeyCode k)
        {
            world.Input.KeyTap(k);
            Frame(world);
            Frame(world);
        }

        screen.SeekTo(1000);
        Frame(world);
        Key(KeyCode.Right);
        Assert.Equal(1001u, screen.Session!.Frame);
        Key(KeyCode.Left);
        Key(KeyCode.Left);
        Assert.Equal(999u, screen.Session.Frame);
        Key(KeyCode.RightBracket);
        Key(KeyCode.RightBracket);
        Key(KeyCode.RightBracket);
        Assert.Equal(4f, screen.Speed);
        Assert.Equal("4\u00D7", screen.SpeedLabel!.Value);
        for (int i = 0; i < 6; i++) Key(KeyCode.LeftBracket);
        Assert.Equal(0.25f, screen.Speed);
        Key(KeyCode.Tab);
        Assert.Equal(1, screen.Session.Follow);
        Key(KeyCode.Space);
        Assert.True(screen.Playing);
        Key(KeyCode.Space);
        Assert.False(screen.Playing);

        // a press on the timeline and a drag, forward then back, move the race to the point under the pointer
        var bar = screen.Bar!.ScreenRect;
        float y = bar.Y + bar.Height / 2;
        // Step expected at a fraction of the timeline, rounded to the nearest.
        uint At(float f) => (uint)MathF.Round(f * screen.Session.Length);
        world.Input.PointerDown(new Vector2(bar.X + bar.Width * 0.25f, y));
        Frame(world);
        Frame(world);
        Assert.Equal(At(0.25f), screen.Session.Frame);
        foreach (var f in new[] { 0.5f, 0.75f, 0.1f })
        {
            // The pointer is still down from the press above, so moving it is a drag. A drag may
            // land up to two steps off, while the first press must be exact.
            world.Input.PointerPosition = new Vector2(bar.X + bar.Width * f, y);
            Frame(world);
            Frame(world);
            Assert.True(screen.Session.Frame >= At(f) - 2 && screen.Session.Frame <= At(f) + 2, $"at {f}: {screen.Session.Frame} not {At(f)}; pointer {world.Input.PointerPosition} bar {bar}");
        }
        world.Input.PointerUp();
        Frame(world);
        // The replay was paused before the drag, so letting go must not start it.
        Assert.False(screen.Playing);
    }
}
