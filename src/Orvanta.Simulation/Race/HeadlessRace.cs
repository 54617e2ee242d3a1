using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Simulation.Track;

namespace Orvanta.Simulation.Race;

/// <summary>What a headless race runs.</summary>
public sealed class HeadlessRaceOptions
{
    /// <summary>A track name of the content folder, or the path of a track file.</summary>
    public string Track { get; init; } = "";
    /// <summary>Or a track given directly (tools that generate tracks).</summary>
    public TrackFile? TrackData { get; init; }
    /// <summary>Race-clock frames on which the player taps.</summary>
    public IReadOnlyCollection<uint> Taps { get; init; } = [];
    /// <summary>Ghost records, in racing order. Each is copied: the caller's lists are not consumed.</summary>
    public IReadOnlyList<PlayerDataWrapper?> Ghosts { get; init; } = [];
    /// <summary>The race stops unfinished after this many running steps.</summary>
    public uint MaxFrames { get; init; } = 30_000;
    public bool Trace { get; init; }
    public string? ContentRoot { get; init; }
    /// <summary>The power-up the player carries into the race (a name of the power-up catalogue), or none.</summary>
    public string? PowerUp { get; init; }
    /// <summary>Frames the racers stand on the start before the race starts (the countdown's place).</summary>
    public int WaitFrames { get; init; } = 2;
    /// <summary>Runs in the new world before the race scenes are registered: the game loads its systems and attaches its presenter here. Without it the race runs on its own.</summary>
    public Action<World, string>? Prepare { get; init; }
    /// <summary>Races in this prepared world (its track and content) instead of a new one; Track, TrackData, ContentRoot and Prepare are then not used.</summary>
    public RaceWorld? In { get; init; }
}

/// <summary>One racer's outcome.</summary>
public sealed record RacerResult(string Name, bool Finished, uint FinishFrame, float TimeEnd, PlayerDataWrapper? Record);

/// <summary>Every racer's position after one running fixed step.</summary>
public sealed record TraceStep(uint Frame, Vector3[] Positions);

public sealed class HeadlessRaceResult
{
    public bool Finished { get; init; }
    public uint FinishFrame { get; init; }
    public float TimeEnd { get; init; }
    public uint Steps { get; init; }
    public required RacerResult Player { get; init; }
    public required RacerResult[] Ghosts { get; init; }
    /// <summary>The records the race handed back to the match system, player first (null for a tutorial).</summary>
    public PlayerDataWrapper?[]? HandedBack { get; init; }
    public List<TraceStep>? Trace { get; init; }
    /// <summary>Coins the player's racer collected.</summary>
    public int Coins { get; init; }
}

/// <summary>
/// A race without a window: a world with the game's content, the track scene and the race scene,
/// the player tapping on given race-clock frames and ghosts replaying records. Tools, tests and the
/// server's run validation use it. One instance runs on the thread that created it.
/// </summary>
public sealed class HeadlessRace : IDisposable
{
    private readonly HeadlessRaceOptions options;
    // the taps in order, and the first one not yet behind the clock: the frame a press lands on only ever grows
    private readonly uint[] taps;
    private int nextTap;
    private readonly RaceStarter starter;
    private bool startRequested;

    public World World { get; }
    public GameManager Manager { get; }
    public IReadOnlyList<ModelController> Racers => Manager.allRacers;
    public List<TraceStep>? Trace { get; }

    public HeadlessRace(HeadlessRaceOptions options)
    {
        this.options = options;
        taps = [.. options.Taps.Distinct().Order()];
        string root, scene = "";
        int mapIndex = 0;
        if (options.In is { } prepared)
        {
            lent = prepared;
            World = prepared.Begin();
            root = prepared.ContentRoot;
            (scene, mapIndex) = (prepared.Scene, prepared.MapIndex);
        }
        else
        {
            World = new World();
            root = options.ContentRoot ?? ContentFile.Root();
        }
        try
        {
            using var scope = World.Enter();
            if (lent == null)
            {
                options.Prepare?.Invoke(World, root);
                RaceScenes.Register(World, root);
                (scene, mapIndex) = ResolveTrack(root);
            }
            var host = RaceHost.Current;
            host.MapIndex = mapIndex;
            host.PlayerData = options.Ghosts.Select(g => g?.Clone()).ToArray();
            World.Scenes.LoadNow(scene);
            World.Scenes.LoadNow(RaceScenes.GameScene, LoadSceneMode.Additive);
            Manager = GameManager.TryGetCurrent(out var gm) ? gm : throw new InvalidOperationException("The race scene has no race manager.");
            starter = World.FindObjectOfType<RaceStarter>(includeInactive: true)!;
            if (!string.IsNullOrEmpty(options.PowerUp))
            {
                var item = PowerUpCatalogue.Find(PowerUpCatalogue.Shared(World, root), options.PowerUp)
                    ?? throw new ArgumentException($"Power-up '{options.PowerUp}' is not in the power-up catalogue.");
                Manager.Player!.EquipPowerUp(item);
            }
            for (int i = 0; i < options.WaitFrames; i++) Frame();
            if (options.Trace)
            {
                Trace = [];
                World.AfterFixedStep += RecordStep;
            }
        }
        catch when (lent != null)
        {
            // a race that could not be set up leaves the prepared world free for the next one
            lent.End();
            throw;
        }
    }

    // positions as the fixed step leaves them, before any per-frame work (the post-finish fall) moves them
    private void RecordStep()
    {
        if (!GameManager.IsGameStarted || lastTraced == GameManager.TimeFrame) return;
        lastTraced = GameManager.TimeFrame;
        var pos = new Vector3[Racers.Count];
        for (int i = 0; i < pos.Length; i++) pos[i] = Racers[i].Transform.Position;
        Trace!.Add(new TraceStep(GameManager.TimeFrame, pos));
    }

    private uint lastTraced;

    private (string Scene, int MapIndex) ResolveTrack(string root)
    {
        if (options.TrackData is { } data)
        {
            data.Validate("track " + data.Name);
            RaceScenes.RegisterTrack(World, "TRACK", data);
            return ("TRACK", 0);
        }
        var name = options.Track;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("No track given.");
        var index = TrackIndex.Read(root);
        int at = Array.IndexOf(index.Maps, name);
        if (at >= 0) return (RaceScenes.LevelPrefix + at, at);
        if (File.Exists(name))
        {
            RaceScenes.RegisterTrack(World, "TRACK", TrackFile.Read(name));
            return ("TRACK", 0);
        }
        var inFolder = TrackBuilder.PathOf(root, name);
        if (File.Exists(inFolder))
        {
            RaceScenes.RegisterTrack(World, "TRACK", TrackFile.Read(inFolder));
            return ("TRACK", 0);
        }
        throw new ArgumentException($"Track '{name}' is neither a track of the content folder ({string.Join(", ", index.Maps)}) nor a track file.");
    }

    public bool IsOver
    {
        get
        {
            using var scope = World.Enter();
            return Over;
        }
    }

    private bool Over
    {
        get
        {
            var s = GameManager.State;
            return s.IsGameEnded || s.TimeFrame >= options.MaxFrames;
        }
    }

    /// <summary>One headless frame; the tap for the race frame that this frame's input lands on is pressed first.</summary>
    public void Frame()
    {
        using var scope = World.Enter();
        FrameHere();
    }

    // the world is current already
    private void FrameHere()
    {
        if (startRequested)
        {
            // a press now is seen by this frame's update and taken by the next fixed step
            var s = GameManager.State;
            uint lands = s.IsGameStarted ? s.TimeFrame + 1 : 0;
            while (nextTap < taps.Length && taps[nextTap] < lands) nextTap++;
            if (nextTap < taps.Length && taps[nextTap] == lands) World.Input.Tap();
        }
        World.StepFrame();
    }

    /// <summary>Starts the race on the next frame, as the countdown does at "go".</summary>
    public void Start()
    {
        startRequested = true;
        starter.ReadyToStart = true;
    }

    /// <summary>Starts the race and steps until the player finishes or the frame limit.</summary>
    public HeadlessRaceResult Run()
    {
        Start();
        using (World.Enter())
            while (!Over) FrameHere();
        return Result();
    }

    public HeadlessRaceResult Result()
    {
        using var scope = World.Enter();
        bool finished = GameManager.IsGameEnded;
        var player = Racers[0];
        var ghosts = new RacerResult[Racers.Count - 1];
        for (int i = 1; i < Racers.Count; i++)
        {
            var g = Racers[i];
            ghosts[i - 1] = new RacerResult(g.Name, g.IsGameOver, g.FinishFrame, g.IsGameOver ? RaceClock.Seconds(g.FinishFrame) : 0, g.playerRecord);
        }
        return new HeadlessRaceResult
        {
            Finished = finished,
            FinishFrame = finished ? GameManager.TimeFrame : 0,
            TimeEnd = finished ? player.playerRecord?.TimeEnd ?? 0 : 0,
            Steps = GameManager.TimeFrame,
            Player = new RacerResult(player.Name, finished, finished ? GameManager.TimeFrame : 0, player.playerRecord?.TimeEnd ?? 0, player.playerRecord),
            Ghosts = ghosts,
            HandedBack = finished ? RaceHost.Current.PlayerData : null,
            Trace = Trace,
            Coins = GameManager.CoinsCollected,
        };
    }

    public static HeadlessRaceResult Run(HeadlessRaceOptions options)
    {
        using var race = new HeadlessRace(options);
        return race.Run();
    }

    private readonly RaceWorld? lent;

    public void Dispose()
    {
        if (lent != null) lent.End();
        else World.Dispose();
    }
}
