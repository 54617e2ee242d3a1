using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Authoring;

/// <summary>How the solver plays.</summary>
public sealed class SolveOptions
{
    /// <summary>1: the fastest finish it can find, taps on the best frame. Below 1: a human player whose
    /// taps come late by a reaction delay and who sometimes dies for it (the lower, the more).</summary>
    public double Skill { get; init; } = 1;
    /// <summary>Seeds the reaction delays of a human player (skill below 1).</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Reaction delay range in seconds (PopulateDataSystem's input delays).</summary>
    public float MinInputDelay { get; init; } = 0.06f;
    public float MaxInputDelay { get; init; } = 0.22f;
    public uint MaxFrames { get; init; } = 9000;
    /// <summary>Probe races the search may run before it gives up.</summary>
    public int Budget { get; init; } = 40_000;
    /// <summary>Taps the run starts with; the search adds taps after them (and from the goal's frame on).</summary>
    public uint[] Prefix { get; init; } = [];
    /// <summary>What counts as a way on instead of the finish (see <see cref="ProbeGoal"/>); null: the finish.</summary>
    public ProbeGoal? Goal { get; init; }
    /// <summary>Probe races run at once (each in its own world on its own thread).</summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;

    /// <summary>Options with the reaction delay range of the content's PopulateDataSystem.</summary>
    public static SolveOptions WithContentDelays(double skill, int seed, string? contentRoot = null)
    {
        var (min, max) = SystemTables.InputDelays(contentRoot ?? Orvanta.Engine.Content.ContentFile.Root());
        return new SolveOptions { Skill = skill, Seed = seed, MinInputDelay = min, MaxInputDelay = max };
    }
}

public sealed class SolveResult
{
    public bool Solved { get; init; }
    public uint[] Taps { get; init; } = [];
    public uint FinishFrame { get; init; }
    public float TimeEnd { get; init; }
    /// <summary>Deaths and trips on the way.</summary>
    public int Deaths { get; init; }
    public int Simulations { get; init; }
    /// <summary>Why no finish was found (empty when solved).</summary>
    public string Failure { get; init; } = "";
    /// <summary>The finishing run's record, as the race built it.</summary>
    public PlayerDataWrapper? Record { get; init; }
}

/// <summary>
/// Finds a tap sequence that finishes a track. The race is probed with the taps chosen so far; where it
/// goes wrong (a death, a fall, a stall), single taps and double jumps are tried on each frame of the
/// stretch before that point, each candidate probed in full. The candidate that gets
/// furthest along the track (and of equals, the one that gets there soonest) is followed depth first;
/// when a branch leads nowhere, the search backs up to the next best one. A human player (skill below 1) takes the
/// earliest frame that works plus a reaction delay, and keeps a late tap that costs a death now and then.
/// </summary>
public sealed class TrackSolver
{
    /// <summary>How far before the point of failure taps are tried (frames).</summary>
    public const int Window = 80;
    /// <summary>The stretch tried first: most taps that help come less than this before the failure.</summary>
    public const int NearWindow = 40;
    /// <summary>Gaps between the two taps of a double jump that are tried (frames).</summary>
    public static readonly int[] DoubleGaps = [3, 5, 7, 9, 12, 15, 19, 24];
    /// <summary>A candidate must get at least this much further (units) to count as a way on.</summary>
    public const float Headway = 1f;
    private const int Branching = 3;
    /// <summary>Headway (units) that means a candidate got past the obstacle, not just a little further into it.</summary>
    private const float ClearlyPast = 6f;
    private const uint SoonSlack = 2;
    /// <summary>Chance of a slip per obstacle for a player of skill 0 (none at skill 1).</summary>
    private const double MistakeRate = 0.12;
    private const int MistakeFrames = 10;

    private readonly TrackProbe probe;
    private readonly TrackSource track;
    private readonly SolveOptions options;
    private readonly Random random;
    private readonly float fixedStep = Orvanta.Engine.Core.World.DefaultFixedDeltaTime;
    private int simulations;

    private sealed record Node(uint[] Taps, int ToleratedDeaths, ProbeResult Result);

    public TrackSolver(TrackSource track, SolveOptions options)
    {
        this.options = options;
        this.track = track;
        probe = new TrackProbe(track, options.MaxFrames);
        random = new Random(options.Seed);
    }

    public static SolveResult Solve(TrackSource track, SolveOptions options) => new TrackSolver(track, options).Solve();

    private bool Human => options.Skill < 1;

    public SolveResult Solve()
    {
        var root = Probe(options.Prefix, 0);
        // depth first: the most promising way on is followed, its alternatives wait underneath
        var frontier = new Stack<Node>();
        frontier.Push(root);
        Node deepest = root;
        while (frontier.Count > 0 && simulations < options.Budget)
        {
            var node = frontier.Pop();
            if (node.Result.Finished) return Finish(Human || options.Goal != null ? node : Polish(node));
            if (node.Result.Progress > deepest.Result.Progress) deepest = node;
            var children = Expand(node);
            for (int i = children.Count - 1; i >= 0; i--) frontier.Push(children[i]);
        }
        var r = deepest.Result;
        string why = simulations >= options.Budget
            ? $"gave up after {simulations} probe races"
            : $"no tap sequence gets past frame {r.Frame}";
        return new SolveResult
        {
            Solved = false,
            Taps = deepest.Taps,
            Simulations = simulations,
            Failure = $"{why}: the best attempt {Describe(r.Outcome)} at frame {r.Frame} ({Seconds(r.Frame):F2} s)",
        };
    }

    /// <summary>Shifts each tap a few frames either way and keeps any shift that finishes sooner (a jump that clears a wall without brushing it).</summary>
    private Node Polish(Node node)
    {
        for (int pass = 0; pass < 1; pass++)
        {
            bool better = false;
            for (int i = 0; i < node.Taps.Length && simulations < options.Budget; i++)
            {
                var candidates = new List<uint[]>();
                for (int shift = -PolishShift; shift <= PolishShift; shift++)
                {
                    if (shift == 0) continue;
                    long f = node.Taps[i] + (long)shift;
                    if (f < 0 || (i > 0 && f <= node.Taps[i - 1]) || (i + 1 < node.Taps.Length && f >= node.Taps[i + 1])) continue;
                    var t = (uint[])node.Taps.Clone();
                    t[i] = (uint)f;
                    candidates.Add(t);
                }
                var faster = Probes(candidates, node.ToleratedDeaths)
                    .Where(n => n.Result.Finished && n.Result.Deaths <= node.Result.Deaths && n.Result.Frame < node.Result.Frame)
                    .MinBy(n => n.Result.Frame);
                if (faster != null) { node = faster; better = true; }
            }
            if (!better) break;
        }
        return node;
    }

    private const int PolishShift = 4;

    private float Seconds(uint frame) => Utilities.Round(fixedStep * frame, 2);

    private static string Describe(ProbeOutcome o) => o switch
    {
        ProbeOutcome.Died => "died",
        ProbeOutcome.Fell => "fell off the track",
        ProbeOutcome.Stalled => "got stuck",
        ProbeOutcome.TimedOut => "ran out of time",
        _ => "finished",
    };

    private SolveResult Finish(Node node)
    {
        // probes race the track as data; the record names the map the track is
        if (node.Result.Record is { } rec) rec.MapId = track.MapIndex;
        return new SolveResult
    {
        Solved = true,
        Taps = node.Taps,
        FinishFrame = node.Result.Frame,
        TimeEnd = node.Result.Record?.TimeEnd ?? Seconds(node.Result.Frame),
        Deaths = node.Result.Deaths,
        Simulations = simulations,
        Record = node.Result.Record,
    };
    }

    /// <summary>Finished runs first (the fastest), then fewer deaths, then the furthest along the track, then the soonest there.</summary>
    private static int Compare(Node a, Node b)
    {
        var x = a.Result;
        var y = b.Result;
        if (x.Finished != y.Finished) return x.Finished ? 1 : -1;
        if (x.Finished) return y.Frame.CompareTo(x.Frame);
        if (x.Deaths != y.Deaths) return y.Deaths.CompareTo(x.Deaths);
        if (Math.Abs(x.Progress - y.Progress) >= Headway) return x.Progress.CompareTo(y.Progress);
        return y.Frame.CompareTo(x.Frame);
    }

    private Node Probe(uint[] taps, int toleratedDeaths)
    {
        Interlocked.Increment(ref simulations);
        return new Node(taps, toleratedDeaths, probe.Run(taps, toleratedDeaths, options.Goal));
    }

    /// <summary>The ways on from a node: candidates that get further than it did, a few of them, best first.</summary>
    private List<Node> Expand(Node node)
    {
        uint fail = node.Result.Frame;
        long last = node.Taps.Length > 0 ? node.Taps[^1] : -1;
        long lo = Math.Max(Math.Max(last + 1, (long)fail - Window), options.Goal?.From ?? 0);
        // single taps close before the failure first, then further back; a single tap that clearly gets
        // past spares the rest and the double jumps (one that only falls a little further does not)
        long near = Math.Max(lo, (long)fail - NearWindow);
        var ways = ImprovingSingles(node, near, fail);
        if (!ClearlyPastAny(node, ways) && near > lo) ways.AddRange(ImprovingSingles(node, lo, near - 1));
        if (!ClearlyPastAny(node, ways))
        {
            var doubles = new List<uint[]>();
            for (long f = lo; f <= fail; f += 2)
                foreach (var gap in DoubleGaps)
                    doubles.Add(With(node.Taps, (uint)f, (uint)(f + gap)));
            ways.AddRange(Improving(node, doubles));
        }
        if (ways.Count == 0 && node.Result.Outcome == ProbeOutcome.Died)
        {
            // nothing avoids this death: ride it out and look on from the respawn
            var through = Probe(node.Taps, node.ToleratedDeaths + 1);
            return Gains(node, through) ? [through] : [];
        }
        if (ways.Count == 0) return [];
        return Human ? HumanChoice(node, ways) : Pick(ways, node.Taps.Length);
    }

    /// <summary>Single taps on every other frame of the stretch, then on the frames between those that help.</summary>
    private List<Node> ImprovingSingles(Node node, long from, long to)
    {
        var coarse = new List<uint[]>();
        for (long f = to; f >= from; f -= 2) coarse.Add(With(node.Taps, (uint)f));
        var ways = Improving(node, coarse);
        var tried = new HashSet<uint>(coarse.Select(c => c[^1]));
        var fine = new List<uint[]>();
        foreach (var w in ways)
            foreach (long f in (long[])[w.Taps[^1] - 1L, w.Taps[^1] + 1L])
                if (f >= from && f <= to && tried.Add((uint)f)) fine.Add(With(node.Taps, (uint)f));
        ways.AddRange(Improving(node, fine));
        return ways;
    }

    private static bool ClearlyPastAny(Node parent, List<Node> ways) =>
        ways.Any(n => n.Result.Finished || n.Result.Progress >= parent.Result.Progress + ClearlyPast);

    private static uint[] With(uint[] taps, params uint[] more)
    {
        var t = new uint[taps.Length + more.Length];
        taps.CopyTo(t, 0);
        more.CopyTo(t, taps.Length);
        return t;
    }

    private List<Node> Improving(Node parent, List<uint[]> candidates) =>
        [.. Probes(candidates, parent.ToleratedDeaths).Where(n => Gains(parent, n))];

    private Node[] Probes(List<uint[]> candidates, int toleratedDeaths)
    {
        var results = new Node[candidates.Count];
        Parallel.For(0, candidates.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Parallelism) },
            i => results[i] = Probe(candidates[i], toleratedDeaths));
        return results;
    }

    private static bool Gains(Node parent, Node child) =>
        child.Result.Finished || child.Result.Progress >= parent.Result.Progress + Headway;

    /// <summary>
    /// The ways on, a few places along the track, the furthest first; at each place a single tap and a
    /// double jump, each of those that get there soonest the middle one (the most room either side: on a
    /// tile, closest to its centre).
    /// </summary>
    private static List<Node> Pick(List<Node> ways, int parentTaps)
    {
        var places = ways
            .GroupBy(n => (n.Result.Finished, n.Result.Deaths, Place: MathF.Round(n.Result.Progress / Headway)))
            .OrderByDescending(g => g.Key.Finished).ThenBy(g => g.Key.Deaths).ThenByDescending(g => g.Key.Place)
            .Take(Branching);
        var picked = new List<Node>();
        foreach (var place in places)
        {
            foreach (var kind in place.GroupBy(n => n.Taps.Length - parentTaps).OrderBy(k => k.Key))
            {
                // the soonest there (no time lost against a wall), then the middle of those
                uint soonest = kind.Min(n => n.Result.Frame);
                var runs = kind.Where(n => n.Result.Frame <= soonest + SoonSlack).OrderBy(n => n.Taps[parentTaps]).ToList();
                var best = place.Key.Finished ? runs.MinBy(n => n.Result.Frame)! : runs[runs.Count / 2];
                picked.Add(best);
            }
        }
        return picked;
    }

    /// <summary>
    /// A human taps on the earliest frame that would work, late by a reaction delay. A late tap that still
    /// works is kept; one that costs a death is kept now and then (more often at lower skill); otherwise
    /// the player tries again with a new delay, and after a few tries plays the best way.
    /// </summary>
    private List<Node> HumanChoice(Node parent, List<Node> ways)
    {
        var best = Pick(ways, parent.Taps.Length);
        var earliest = ways.MinBy(n => n.Taps[parent.Taps.Length])!;
        int added = earliest.Taps.Length - parent.Taps.Length;
        if (random.NextDouble() < (1 - options.Skill) * MistakeRate)
        {
            // a slip: the tap comes far too late (or the player jumps the gun), and costs a life
            var slip = (uint[])earliest.Taps.Clone();
            long shift = random.Next(2) == 0 ? -MistakeFrames : MistakeFrames + DelayFrames();
            for (int i = parent.Taps.Length; i < slip.Length; i++) slip[i] = (uint)Math.Max(0, slip[i] + shift);
            if (slip[parent.Taps.Length] > (parent.Taps.Length > 0 ? parent.Taps[^1] : -1L))
            {
                var through = Probe(slip, parent.ToleratedDeaths + 1);
                if (through.Result.Deaths > parent.Result.Deaths && Gains(parent, through)) return [through, .. best];
            }
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            uint delay = DelayFrames();
            var taps = (uint[])earliest.Taps.Clone();
            for (int i = parent.Taps.Length; i < taps.Length; i++) taps[i] += delay;
            if (added == 0 || taps[^1] > options.MaxFrames) break;
            var late = Probe(taps, parent.ToleratedDeaths);
            if (Gains(parent, late)) return [late, .. best];
            if (late.Result.Outcome == ProbeOutcome.Died && random.NextDouble() < (1 - options.Skill) * 0.5)
            {
                // the late tap costs a life: ride out the death and carry on from the respawn
                var through = Probe(taps, parent.ToleratedDeaths + 1);
                if (Gains(parent, through)) return [through, .. best];
            }
        }
        return best;
    }

    /// <summary>A reaction delay in frames, between the minimum and maximum input delay; skilled players lean to the short end.</summary>
    private uint DelayFrames()
    {
        double u = Math.Pow(random.NextDouble(), 1 + 2 * Math.Clamp(options.Skill, 0, 1));
        double seconds = options.MinInputDelay + (options.MaxInputDelay - options.MinInputDelay) * u;
        return (uint)Math.Round(seconds / fixedStep);
    }
}
