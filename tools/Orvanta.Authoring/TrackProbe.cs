using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Mathematics;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Authoring;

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

/// <summary>
/// A way on from a state of a run instead of the finish: from frame <see cref="From"/> on, the racer getting
/// <see cref="Distance"/> units further than it was there, or dying (it respawns), counts as finished; still
/// running at <see cref="Until"/> it has timed out. Before
/// that frame nothing the taps lead to stops the probe: the state is what they made of the race.
/// </summary>
public sealed record ProbeGoal(uint From, float Distance, uint Until)
{
    /// <summary>
    /// Running steps without headway that count as a stall from the state on: longer than a race's own, since a
    /// racer already standing at a wall needs a while to climb it (a double jump), or to fall to its death.
    /// </summary>
    public int StallFrames { get; init; } = 50;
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
    private readonly Vector3[] chain;
    private readonly float[] along;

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
        // the race-position chain as a line over the ground, with the length run to each link
        chain = [.. data.Tiles.Where(t => t.Kind == "racePosition").Select(t => new Vector3(t.Position.X, 0, t.Position.Z))];
        along = new float[chain.Length];
        for (int i = 1; i < chain.Length; i++) along[i] = along[i - 1] + Vector3.Distance(chain[i - 1], chain[i]);
        startPosition = data.Start.Position;
        var facing = Rotation.Euler(0, data.Start.Yaw, 0);
        startForward = Vector3.Transform(new Vector3(0, 0, 1), facing);
    }

    /// <summary>Races <paramref name="taps"/>; mishaps (deaths and trips) up to <paramref name="toleratedDeaths"/> are ridden out.</summary>
    public ProbeResult Run(IReadOnlyCollection<uint> taps, int toleratedDeaths = 0) => Run(taps, toleratedDeaths, null);

    /// <summary>Races <paramref name="taps"/> towards <paramref name="goal"/> (the finish when null).</summary>
    public ProbeResult Run(IReadOnlyCollection<uint> taps, int toleratedDeaths, ProbeGoal? goal)
    {
        using var race = new HeadlessRace(source.Options(taps, MaxFrames));
        race.Start();
        int stallFrames = goal?.StallFrames ?? StallFrames;
        // from a state on, each tap starts the wait for headway afresh: a climb or a release takes a while to show
        var laterTaps = goal == null ? null : new HashSet<uint>(taps.Where(t => t >= goal.From));
        var window = new float[stallFrames];
        int filled = 0;
        int deaths = 0;
        bool wasDead = false, wasStunned = false;
        uint lastFrame = uint.MaxValue;
        float? goalFrom = null;
        while (true)
        {
            race.Frame();
            using var scope = race.World.Enter();
            if (!GameManager.IsGameStarted) continue;
            uint frame = GameManager.TimeFrame;
            var player = race.Racers[0];
            float progress = goal != null ? ChainProgress(player) : Progress(player);
            if (GameManager.IsGameEnded)
                return new ProbeResult(ProbeOutcome.Finished, frame, progress, deaths, player.playerRecord);
            if (frame == lastFrame) continue;
            lastFrame = frame;
            if (goal != null)
            {
                if (frame < goal.From) continue;
                goalFrom ??= progress;
                // a death from the state on is a way on: the racer comes back at its checkpoint
                if (player.IsDead || progress >= goalFrom + goal.Distance)
                    return new ProbeResult(ProbeOutcome.Finished, frame, progress, deaths, null);
                if (frame >= goal.Until) return new ProbeResult(ProbeOutcome.TimedOut, frame, progress, deaths, null);
                if (laterTaps!.Contains(frame)) filled = 0;
                // a trip costs time, nothing more: it ends by itself
                if (player.Status is Stun) { filled = 0; continue; }
            }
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
            if (filled >= stallFrames && progress - window[filled % stallFrames] < StallDistance)
                return new ProbeResult(ProbeOutcome.Stalled, frame, progress, deaths, null);
            window[filled % stallFrames] = progress;
            filled++;
            if (frame >= MaxFrames)
                return new ProbeResult(ProbeOutcome.TimedOut, frame, progress, deaths, null);
        }
    }

    /// <summary>
    /// How far along the race-position chain the racer is: the length run to the nearest point of the chain's
    /// line, near the link it runs to. Unlike <see cref="Progress"/> it keeps rising past a link the racer jumped
    /// over without touching.
    /// </summary>
    public float ChainProgress(ModelController racer)
    {
        if (racer.ReachGoal) return 1e6f;
        if (chain.Length < 2) return Progress(racer);
        var p = racer.Transform.Position;
        var here = new Vector3(p.X, 0, p.Z);
        int k = chain.Length - 1;
        if (racer.NextRaceTile is { } next)
        {
            var at = next.Tile2DPosition;
            float nearest = float.MaxValue;
            for (int i = 0; i < chain.Length; i++)
            {
                float d = Vector3.DistanceSquared(chain[i], at);
                if (d < nearest) (nearest, k) = (d, i);
            }
        }
        float best = float.MaxValue, result = 0;
        for (int s = Math.Max(0, k - 2); s <= Math.Min(chain.Length - 2, k + 1); s++)
        {
            var a = chain[s];
            var ab = chain[s + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(here - a, ab) / len2, 0, 1) : 0;
            float d = Vector3.DistanceSquared(a + ab * t, here);
            if (d < best) (best, result) = (d, along[s] + t * (along[s + 1] - along[s]));
        }
        return result;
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
