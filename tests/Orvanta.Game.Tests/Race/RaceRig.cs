using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Content;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Tests.Race;

/// <summary>A headless race for tests, with helpers to step to a clock value and look at racers.</summary>
internal sealed class RaceRig : IDisposable
{
    public HeadlessRace Race { get; }

    public RaceRig(string track, uint[]? taps = null, params PlayerDataWrapper?[] ghosts) : this(new HeadlessRaceOptions
    {
        Prepare = GameContent.Load, Track = track, Taps = taps ?? [], Ghosts = ghosts, MaxFrames = 3000,
    }) { }

    public RaceRig(TrackFile track, uint[]? taps = null, params PlayerDataWrapper?[] ghosts) : this(new HeadlessRaceOptions
    {
        Prepare = GameContent.Load, TrackData = track, Taps = taps ?? [], Ghosts = ghosts, MaxFrames = 3000,
    }) { }

    public RaceRig(HeadlessRaceOptions options) => Race = new HeadlessRace(options);

    public World World => Race.World;
    public PlayerController Player => (PlayerController)Race.Racers[0];
    public AIController Ghost(int i) => (AIController)Race.Racers[1 + i];

    public uint Clock
    {
        get { using var s = World.Enter(); return GameManager.TimeFrame; }
    }

    /// <summary>Starts the race and steps until <paramref name="clock"/> running steps are done.</summary>
    public RaceRig StepTo(uint clock)
    {
        Race.Start();
        for (int guard = 0; guard < 100_000 && (Clock < clock || !Started); guard++) Race.Frame();
        return this;
    }

    public bool Started
    {
        get { using var s = World.Enter(); return GameManager.IsGameStarted; }
    }

    public void Dispose() => Race.Dispose();

    /// <summary>A floor from z = -2 to z = 10 at height 0 with nothing after it, and a goal far ahead.</summary>
    public static TrackFile Ledge() => new()
    {
        Name = "ledge",
        Blocks = { new BlockEntry { Position = new Vector3(0, -0.5f, 4), Size = new Vector3(4, 1, 12) } },
        Tiles = { new TileEntry { Kind = TrackBuilder.GoalKind, Position = new Vector3(0, -50, 60), Size = new Vector3(4, 2, 2) } },
    };

    /// <summary>A world with the game's content, the race scenes and the short "meadow" track as map 0; current on this thread.</summary>
    public static World PracticeWorld()
    {
        var world = new World();
        world.MakeCurrent();
        GameContent.Load(world);
        RaceScenes.Register(world);
        RaceScenes.RegisterTrack(world, RaceScenes.LevelPrefix + "0", TrackBuilder.PathOf(ContentFile.Root(), "meadow"));
        world.Scenes.Register(MatchScenes.MainScene, _ => { });
        return world;
    }

    public static PlayerDataWrapper Record(params uint[] taps) => new() { PlayerName = "rival", InputTimeFrame = [.. taps] };

    /// <summary>Taps at pseudo-random frames below <paramref name="frames"/>, the same for the same seed.</summary>
    public static uint[] RandomTaps(int seed, uint frames)
    {
        var rng = new Random(seed);
        var taps = new SortedSet<uint>();
        for (uint f = (uint)rng.Next(0, 20); f < frames; f += (uint)rng.Next(1, 60)) taps.Add(f);
        return [.. taps];
    }

    /// <summary>Runs the same traced race in two worlds on two threads and checks every racer's position on every step is equal to the bit.</summary>
    /// <summary>Runs the race in two worlds on two threads (the second with <paramref name="second"/> if given) and compares every step.</summary>
    public static List<TraceStep> AssertTwoWorldsAgree(HeadlessRaceOptions options, HeadlessRaceOptions? second = null)
    {
        var results = new HeadlessRaceResult[2];
        var threads = Enumerable.Range(0, 2).Select(k => new Thread(() => results[k] = HeadlessRace.Run(k == 0 ? options : second ?? options))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var a = results[0].Trace!;
        var b = results[1].Trace!;
        Assert.Equal(a.Count, b.Count);
        for (int s = 0; s < a.Count; s++)
        {
            Assert.Equal(a[s].Frame, b[s].Frame);
            for (int r = 0; r < a[s].Positions.Length; r++)
                Assert.True(ReplayComparison.Same(a[s].Positions[r], b[s].Positions[r]), $"step {s} racer {r}: {a[s].Positions[r]} vs {b[s].Positions[r]}");
        }
        return a;
    }
}
