using System.Numerics;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>How a probe race ended.</summary>
public enum ProbeOutcome
{
    /// <summary>The player's racer entered the goal.</summary>
    Finished,
    /// <summary>Killed (a death tile, a projectile) or tripped more often than the probe tolerates.</summary>
    Died,
    /// <summary>Fell below every block of the track: it will never come back.</summary>
    Fell,
    /// <summary>Made no headway for a while (a wall, a stick or pause tile holding it).</summary>
    Stalled,
    /// <summary>Still running when the frame limit came.</summary>
    TimedOut,
}

/// <summary>The result of one probe race: where and when the player's racer got stuck, or its finish.</summary>
public sealed record ProbeResult(ProbeOutcome Outcome, uint Frame, float Progress, int Deaths, PlayerDataWrapper? Record)
{
    public bool Finished => Outcome == ProbeOutcome.Finished;
}

/// <summary>What a solver races on: a track of the content folder by name, or a track given as data.</summary>
public sealed class TrackSource
{
    public string? Name { get; init; }
    public TrackFile? Data { get; init; }
    public string? ContentRoot { get; init; }

    public static TrackSource Named(string name, string? contentRoot = null) => new() { Name = name, ContentRoot = contentRoot };
    public static TrackSource Of(TrackFile data, string? contentRoot = null) => new() { Data = data, ContentRoot = contentRoot };

    public string Label => Data?.Name ?? Name ?? "";

    private TrackFile? loaded;

    /// <summary>The track file itself (read once from the content folder for a name).</summary>
    public TrackFile Load()
    {
        if (Data != null) return Data;
        if (loaded != null) return loaded;
        var root = ContentRoot ?? ContentFile.Root();
        var path = File.Exists(Name) ? Name! : TrackBuilder.PathOf(root, Name!);
        return loaded = TrackFile.Read(path);
    }

    /// <summary>The map index of a named ranked track (0 for any other track, as a race of it records).</summary>
    public int MapIndex => Name == null ? 0 : Math.Max(0, Array.IndexOf(TrackIndex.Read(ContentRoot ?? ContentFile.Root()).Maps, Name));

    /// <summary>A race of the track; the file is read once and shared by every probe (races only read it).</summary>
    public HeadlessRaceOptions Options(IReadOnlyCollection<uint> taps, uint maxFrames) => new()
    {
        TrackData = Load(),
        Taps = taps,
        MaxFrames = maxFrames,
        ContentRoot = ContentRoot,
    };
}

/// <summary>
/// Races the player's racer alone with given taps and stops at the first sign that the taps do not
/// work: a death beyond the tolerated number, a fall below the track, a stall, or the frame limit.
/// Progress is measured along the track's race-position chain, or along the start's facing on a track
/// without one.
/// </summary>
public sealed class TrackProbe
{
    /// <summary>Running steps without headway that count as a stall.</summary>
    public const int StallFrames = 15;
    /// <summary>Headway (units) the racer must make within <see cref="StallFrames"/>.</summary>
    public const float StallDistance = 0.5f;

    private readonly TrackSource source;
    private readonly float killHeight;
    private readonly Vector3 startPosition;
    private readonly Vector3 startForward;

    public uint MaxFrames { get; }

    public TrackProbe(TrackSource source, uint maxFrames)
    {
        this.source = source;
        MaxFrames = maxFrames;
        var data = source.Load();
        float lowest = data.Start.Position.Y;
        foreach (var b in data.Blocks) lowest = Math.Min(lowest, b.Position.Y + b.Size.Y / 2);
        killHeight = lowest - 3f;
        // below every pit: a racer falling into one dies there and comes back, it has not left the track
        foreach (var t in data.Tiles)
            if (t.Kind == "pit") killHeight = Math.Min(killHeight, t.Position.Y - t.Size.Y / 2 - 2);
        startPosition = data.Start.Position;
        var facing = Rotation.Euler(0, data.Start.Yaw, 0);
        startForward = Vector3.Transform(new Vector3(0, 0, 1), facing);
    }

    /// <summary>Races <paramref name="taps"/>; mishaps (deaths and trips) up to <paramref name="toleratedDeaths"/> are ridden out.</summary>
    public ProbeResult Run(IReadOnlyCollection<uint> taps, int toleratedDeaths = 0)
    {
        using var race = new HeadlessRace(source.Options(taps, MaxFrames));
        race.Start();
        var window = new float[StallFrames];
        int filled = 0;
        int deaths = 0;
        bool wasDead = false, wasStunned = false;
        uint lastFrame = uint.MaxValue;
        while (true)
        {
            race.Frame();
            using var scope = race.World.Enter();
            if (!GameManager.IsGameStarted) continue;
            uint frame = GameManager.TimeFrame;
            var player = race.Racers[0];
            float progress = Progress(player);
            if (GameManager.IsGameEnded)
                return new ProbeResult(ProbeOutcome.Finished, frame, progress, deaths, player.playerRecord);
            if (frame == lastFrame) continue;
            lastFrame = frame;
            if (player.IsDead)
            {
                if (!wasDead && ++deaths > toleratedDeaths)
                    return new ProbeResult(ProbeOutcome.Died, frame, progress, deaths, null);
                wasDead = true;
                filled = 0;
                continue;
            }
            wasDead = false;
            // a trip (a bumper) costs time like a death, if less: a mishap the search avoids all the same
            bool stunned = player.Status is Stun;
            if (stunned && !wasStunned && ++deaths > toleratedDeaths)
                return new ProbeResult(ProbeOutcome.Died, frame, progress, deaths, null);
            wasStunned = stunned;
            if (player.Transform.Position.Y < killHeight)
                return new ProbeResult(ProbeOutcome.Fell, frame, progress, deaths, null);
            if (filled >= StallFrames && progress - window[filled % StallFrames] < StallDistance)
                return new ProbeResult(ProbeOutcome.Stalled, frame, progress, deaths, null);
            window[filled % StallFrames] = progress;
            filled++;
            if (frame >= MaxFrames)
                return new ProbeResult(ProbeOutcome.TimedOut, frame, progress, deaths, null);
        }
    }

    /// <summary>How far along the track the racer is, in units (larger is further).</summary>
    public float Progress(ModelController racer)
    {
        var p = racer.Transform.Position;
        if (racer.ReachGoal) return 1e6f;
        var tile = racer.NextRaceTile;
        if (tile == null) return Vector3.Dot(p - startPosition, startForward);
        var here = new Vector3(p.X, 0, p.Z);
        var at = tile.Tile2DPosition;
        float remaining = Vector3.Distance(here, at);
        for (var next = tile.NextRacePosition; next != null; next = next.NextRacePosition)
        {
            var np = next.Tile2DPosition;
            remaining += Vector3.Distance(at, np);
            at = np;
        }
        return 1e5f - remaining;
    }
}
