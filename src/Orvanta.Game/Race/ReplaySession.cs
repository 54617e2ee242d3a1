using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Match;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Race;

/// <summary>
/// A race to watch again: the map, the run the first racer replays from its taps, and the runs it raced
/// (as they were before the start, whole).
/// </summary>
public sealed record ReplayRace(int Map, PlayerDataWrapper Run, IReadOnlyList<PlayerDataWrapper> Ghosts)
{
    /// <summary>Every racer's name, in racing order.</summary>
    public IReadOnlyList<string> Names => [Run.PlayerName ?? "", .. Ghosts.Select(g => g.PlayerName ?? "")];
}

/// <summary>
/// Re-races a <see cref="ReplayRace"/> in the world's race scenes: the first racer taps on the run's frames
/// (projectile deaths come back by themselves), the others are ghosts of their records. Moving to a moment
/// before the current one races again from the start, so the state at race-clock frame t is always the state
/// straight play reaches at t: both run the same headless frames from the same start. Only outside a frame.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>Frames on the start line before the race starts, as a headless race waits.</summary>
    public const int LeadFrames = 2;

    private readonly World world;
    private readonly HashSet<uint> taps;
    private PlayerController? player;
    private bool heldTap;
    private int follow;

    public ReplayRace Race { get; }
    /// <summary>The frame the run finishes on (from its time), the timeline's end.</summary>
    public uint Length { get; }
    public GameManager? Manager { get; private set; }
    /// <summary>Races run from the start (reloads), for figures.</summary>
    public int Reloads { get; private set; }
    /// <summary>Called after every reload, before the first frame: the screen hides what a replay does not show.</summary>
    public Action<ReplaySession>? Prepared { get; set; }

    public ReplaySession(World world, ReplayRace race)
    {
        this.world = world;
        Race = race;
        taps = [.. race.Run.InputTimeFrame];
        float step = world.Time.FixedDeltaTime;
        uint last = race.Run.InputTimeFrame.Count > 0 ? race.Run.InputTimeFrame[^1] : 0;
        Length = race.Run.TimeEnd > 0 ? (uint)MathF.Round(race.Run.TimeEnd / step) : last + (uint)(10 / step);
    }

    public bool IsLoaded => Manager != null && EngineObject.IsAlive(Manager);

    /// <summary>The race clock of the race on screen.</summary>
    public uint Frame
    {
        get
        {
            using var s = world.Enter();
            return IsLoaded ? GameManager.TimeFrame : 0;
        }
    }

    /// <summary>The race has reached its end: the first racer finished, or the timeline's end.</summary>
    public bool AtEnd
    {
        get
        {
            using var s = world.Enter();
            return IsLoaded && (GameManager.IsGameEnded || GameManager.TimeFrame >= Length);
        }
    }

    /// <summary>The racer the camera follows (index in racing order).</summary>
    public int Follow => follow;

    public int RacerCount => 1 + Race.Ghosts.Count;

    /// <summary>Follows another racer: the race is raced again to the same moment with the camera on it.</summary>
    public void FollowRacer(int index)
    {
        follow = ((index % RacerCount) + RacerCount) % RacerCount;
        uint at = Frame;
        Reload();
        SeekTo(at);
    }

    /// <summary>Loads the race anew and starts it; the clock stands at 0 with the race started.</summary>
    public void Reload()
    {
        using var s = world.Enter();
        Reloads++;
        var host = RaceHost.Current;
        host.MapIndex = Race.Map;
        host.PlayerData = [.. Race.Ghosts.Select(g => (PlayerDataWrapper?)g.Clone())];
        if (MatchSystem.Instance is { } match)
        {
            match.MatchType = MatchSystem.MatchTypes.Practice;
            match.MapIndex = Race.Map;
        }
        world.Scenes.LoadNow(RaceScenes.LevelPrefix + Race.Map);
        world.Scenes.LoadNow(RaceScenes.GameScene, LoadSceneMode.Additive);
        Manager = GameManager.TryGetCurrent(out var gm) ? gm : throw new InvalidOperationException("The race scene has no race manager.");
        player = Manager.Player;
        if (!string.IsNullOrEmpty(Race.Run.PowerUp) && player != null)
        {
            var item = RaceHost.Current.PowerUps.FirstOrDefault(p => p.PowerUpName == Race.Run.PowerUp)
                ?? PowerUpCatalogue.Find(PowerUpCatalogue.Shared(world, ContentFile.Root()), Race.Run.PowerUp);
            if (item != null) player.EquipPowerUp(item);
        }
        AimCamera();
        Prepared?.Invoke(this);
        heldTap = false;
        for (int i = 0; i < LeadFrames; i++) world.StepFrameUnseen();
        if (world.FindObjectOfType<RaceStarter>(includeInactive: true) is { } starter) starter.ReadyToStart = true;
        StepOne();
    }

    /// <summary>Moves the race to frame <paramref name="frame"/> (clamped to the timeline): forward by stepping, back by racing again.</summary>
    public void SeekTo(uint frame)
    {
        frame = Math.Min(frame, Length);
        if (!IsLoaded || frame < Frame) Reload();
        using var s = world.Enter();
        while (GameManager.TimeFrame < frame && !GameManager.IsGameEnded) StepOne();
    }

    /// <summary>One frame of straight play: the run's tap is pressed in the frame before its step, as a headless race does.</summary>
    public void StepOne()
    {
        using var s = world.Enter();
        // a click on the screen's controls in the frames between steps is no tap of the replayed racer
        if (player != null && EngineObject.IsAlive(player)) SetTap(player, heldTap);
        uint lands = GameManager.IsGameStarted ? GameManager.TimeFrame + 1 : 0;
        world.StepFrameUnseen();
        // the tap a press in this frame gives, set where the racer's own per-frame check would (the screens'
        // pointer takes no part in unseen frames)
        if (taps.Contains(lands) && GameManager.IsGameStarted && player != null && EngineObject.IsAlive(player)) player.Tap.Press();
        heldTap = player != null && EngineObject.IsAlive(player) && player.IsMouseClicked;
    }

    private static void SetTap(ModelController racer, bool pending)
    {
        if (pending) racer.Tap.Press();
        else racer.Tap.Consume();
    }

    /// <summary>Undoes what the frames between steps did to the replayed racer's tap flag.</summary>
    public void KeepTapFlag()
    {
        if (player != null && EngineObject.IsAlive(player)) SetTap(player, heldTap);
    }

    /// <summary>The racer at <paramref name="index"/> in racing order, or none.</summary>
    public ModelController? Racer(int index)
    {
        var racers = Manager?.allRacers;
        return racers != null && index >= 0 && index < racers.Count ? racers[index] : null;
    }

    // the race camera rides on the followed racer's anchor; ghosts get one like the player's
    private void AimCamera()
    {
        if (follow == 0 || Manager == null) return;
        var racer = Racer(follow);
        var cam = EngineObject.FindObjectOfType<CameraController>();
        if (racer == null || cam == null) return;
        var anchor = racer.Transform.Find(RaceScenes.CameraAnchorName);
        if (anchor == null)
        {
            var source = player?.Transform.Find(RaceScenes.CameraAnchorName);
            var go = new GameObject(RaceScenes.CameraAnchorName);
            go.Transform.SetParent(racer.Transform, false);
            if (source != null)
            {
                go.Transform.LocalPosition = source.LocalPosition;
                go.Transform.LocalRotation = source.LocalRotation;
            }
            anchor = go.Transform;
        }
        cam.target = anchor;
        cam.cc = racer.Mover;
        cam.FollowsGhost = true;
        cam.Transform.Position = anchor.Position;
        cam.Transform.Rotation = anchor.Rotation;
    }
}

/// <summary>
/// The host of a replay: the map and records of the race being watched, the watched run's name and outfit, and
/// none of the counting of a race played (quests, achievements, coins earned, best times). Coins still show.
/// </summary>
public sealed class ReplayHost(IRaceHost inner, PlayerDataWrapper run) : IRaceHost
{
    private int coins;

    public IRaceHost Inner => inner;
    /// <summary>The watched run.</summary>
    public PlayerDataWrapper Run => run;
    public int MapIndex { get; set; }
    public PlayerDataWrapper?[]? PlayerData { get; set; }
    public string PlayerName => run.PlayerName ?? "";
    public IReadOnlyList<PowerUpItem> PowerUps => inner.PowerUps;
    public void PowerUpsBuilt(PowerUpItem[] items) => inner.PowerUpsBuilt(items);

    public void WriteOutfit(PlayerDataWrapper record)
    {
        record.HeadIndex = run.HeadIndex;
        record.BodyIndex = run.BodyIndex;
        record.TrailIndex = run.TrailIndex;
        record.VictoryIndex = run.VictoryIndex;
        record.RunIndex = run.RunIndex;
    }

    public void OnMoment(RaceMoment moment, int amount)
    {
        if (moment == RaceMoment.RaceStarted) coins = 0;
        else if (moment == RaceMoment.CoinCollected) coins += amount;
        else return;
        if (GameManager.TryGetCurrent(out var gm)) gm.RaceUI?.OnGoldReceived(coins);
    }
}
