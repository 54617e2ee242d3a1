using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine.Content;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Ranked matches on a real server node over loopback: clients start play sessions and submit runs that
/// the server replays before it scores them (each start spends a game token, each submission credits its
/// gold); then matchmaking over a pool of many stored runs. The players hold ratings spread over the ranks
/// (<see cref="PlayerMix"/>), so the maps raced are the ones matchmaking gives such a population; map 0 alone
/// is measured beside it, in turns, for their ratio.
/// The node is a process of its own ("bench match-node"), pinned to its cores with taskset, so the clients
/// of this process do not take the node's cores. Prints requests per second, latency percentiles, per map
/// too, what the node spent per submission and its memory under load.
/// </summary>
public sealed class BenchMatch : ICommandVerb
{
    public Command Command { get; } = new Command("bench match", "Replayed run submissions per second on a server node over loopback, then matchmaking over a pool of stored runs.")
        .Text("db", "sqlite|postgres:CONNECTION", "the node's database (default sqlite, a temporary file)")
        .Number("seconds", "S", "seconds of submissions (default 10)")
        .Integer("clients", "N", "clients at once (default 64)")
        .Integer("pool", "RUNS", "stored runs matchmaking searches (default 100000)")
        .Text("node-cores", "LIST|all", "cores the node is pinned to (default " + DefaultNodeCores + ")")
        .Text("mix", "spread|map0|both", "the players' ratings: spread over the ranks, all in the first band (map 0), or both in turns (default both)");

    /// <summary>The node's cores unless told otherwise: the first eight, the clients taking the machine's others.</summary>
    public const string DefaultNodeCores = "0-7";

    public int Run(ParsedArgs o)
    {
        var db = o.Get("db") ?? "sqlite";
        double seconds = Math.Clamp(o.Double("seconds", 10), 1, 120);
        int clients = Math.Clamp(o.Int("clients", 64), 1, 512);
        int pool = Math.Clamp(o.Int("pool", 100_000), 0, 1_000_000);
        var cores = o.Get("node-cores") ?? DefaultNodeCores;
        var mix = o.Get("mix") ?? "both";
        if (mix != "both" && !PlayerMix.Names.Contains(mix)) throw new UsageException("--mix is spread (players over the ranks), map0 (all in the first band) or both");
        if (cores != "all" && !IsCoreList(cores))
            throw new UsageException("--node-cores is a core list such as 0-7 or 0,2,4-6, or all");
        var temp = Path.Combine(Path.GetTempPath(), "orvanta-bench-match-" + Guid.NewGuid().ToString("N"));
        if (db == "sqlite") db = "sqlite:" + Path.Combine(temp, "bench.db");
        else if (!db.StartsWith("postgres:", StringComparison.Ordinal)) throw new UsageException("--db is sqlite or postgres:CONNECTION");
        try
        {
            return RunAsync(db, seconds, clients, pool, cores, mix).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A list of cores as taskset takes it: 0-7, 0,2,4-6.</summary>
    internal static bool IsCoreList(string cores) => System.Text.RegularExpressions.Regex.IsMatch(cores, @"^\d+(-\d+)?(,\d+(-\d+)?)*$");

    /// <summary>A finishing run per map: the shipped bot runs, checked by a replay here first.</summary>
    internal static Dictionary<int, string> RunsByMap(MatchContent content)
    {
        var runs = new Dictionary<int, string>();
        for (int map = 0; map < content.Maps.Count; map++)
        {
            var path = GhostPool.BotFile(content.Root, map);
            if (!File.Exists(path) || GhostPool.ReadBotFile(path, map) is not [var rec, ..]) continue;
            rec.MapId = map;
            try
            {
                RunCheck.Check(rec, map, content, "bench");
                runs[map] = rec.ToJson();
            }
            catch (Server.Api.ApiError e) when (e.Status is 422 or 503)
            {
                Console.Error.WriteLine($"bench match: the first bot run of map {map} does not replay: {e.Info}");
            }
        }
        return runs;
    }

    /// <summary>
    /// Runs of their own for <paramref name="players"/> players per map: the server refuses a run that races the path of a
    /// run it holds from another account (the shipped bots' too), so each player races the first bot run with one or two
    /// taps moved a few steps, each variant checked here to finish on a path of its own (<see cref="RacePlan"/> hands them out).
    /// </summary>
    internal static Dictionary<int, string[]> VariantsByMap(MatchContent content, int players)
    {
        var found = new System.Collections.Concurrent.ConcurrentDictionary<int, string[]>();
        Parallel.For(0, content.Maps.Count, map =>
        {
            var path = GhostPool.BotFile(content.Root, map);
            if (!File.Exists(path)) return;
            var bots = GhostPool.ReadBotFile(path, map);
            if (bots.Count == 0) return;
            var seen = new HashSet<long>();
            foreach (var bot in bots)
            {
                bot.MapId = map;
                try { seen.Add(RunCheck.Check(bot, map, content, "bench", counted: false).Path); }
                catch (Server.Api.ApiError) { }
            }
            var donor = bots[0].InputTimeFrame.ToArray();
            var runs = new List<string>(players);
            int[] shifts = [-1, 1, -2, 2, -3, 3, -4, 4];
            // one tap moved, then two, latest taps first: a late change leaves the most of the run as it was
            IEnumerable<uint[]> Candidates()
            {
                for (int k = donor.Length - 1; k >= 0; k--)
                    foreach (var d in shifts) if (Moved(donor, k, d) is { } t) yield return t;
                for (int k = donor.Length - 1; k >= 0; k--)
                    for (int j = k - 1; j >= 0; j--)
                        foreach (var d in shifts)
                            foreach (var e in shifts)
                                if (Moved(donor, k, d) is { } t && Moved(t, j, e) is { } u) yield return u;
            }
            int tried = 0;
            foreach (var taps in Candidates())
            {
                if (runs.Count >= players || ++tried > players * 20 + 200) break;
                var rec = bots[0].Clone();
                rec.InputTimeFrame = [.. taps];
                var time = HeadlessRace.Run(new HeadlessRaceOptions { In = content.PreparedWorld(map), Taps = taps, MaxFrames = RunCheck.MaxFrames });
                if (!time.Finished) continue;
                rec.TimeEnd = time.TimeEnd;
                try
                {
                    var run = RunCheck.Check(rec, map, content, "bench", counted: false);
                    if (seen.Add(run.Path)) runs.Add(rec.ToJson());
                }
                catch (Server.Api.ApiError) { }
            }
            if (runs.Count > 0) found[map] = [.. runs];
        });
        return new Dictionary<int, string[]>(found);
    }

    private static uint[]? Moved(uint[] taps, int k, int d)
    {
        long at = taps[k] + (long)d;
        if (at < 1 || (k > 0 && at <= taps[k - 1]) || (k + 1 < taps.Length && at >= taps[k + 1])) return null;
        var t = (uint[])taps.Clone();
        t[k] = (uint)at;
        return t;
    }

    private static async Task<int> RunAsync(string db, double seconds, int clients, int poolSize, string cores, string mixName)
    {
        var content = MatchContent.Load(ContentFile.Root());
        int players = Math.Max(clients, MatchLoad.MinPlayers);
        var phases = (mixName == "both" ? PlayerMix.Names.Reverse() : [mixName])
            .Select(n => new MixPhase(PlayerMix.Of(n, players, content.RankCount, content.Maps.Count))).ToList();
        var plan = RacePlan.Make(content, phases.Select(p => p.Mix).ToList());
        Console.WriteLine("bench match: " + plan.Describe(phases.Sum(p => p.Mix.Ratings.Length)));
        var runs = RunsByMap(content);
        if (runs.Count == 0 || plan.Maps == 0)
        {
            Console.Error.WriteLine("bench match: no map has a bot run that replays (content/bots/LEVEL<n>.json)");
            return 1;
        }
        var times = runs.ToDictionary(r => r.Key, r => (double)PlayerDataWrapper.FromJson(r.Value, "bench").TimeEnd);
        using var node = NodeProcess.Start(db, cores);
        try
        {
            return await DriveAsync(node, db, seconds, clients, poolSize, runs, times, phases, plan);
        }
        finally
        {
            node.Quit();
        }
    }

    private static async Task<int> DriveAsync(NodeProcess node, string db, double seconds, int clients, int poolSize,
        Dictionary<int, string> runs, Dictionary<int, double> times, List<MixPhase> phases, RacePlan plan)
    {
        var address = node.WaitListening(TimeSpan.FromMinutes(3));
        Console.WriteLine($"bench match: {(db.StartsWith("sqlite:", StringComparison.Ordinal) ? "sqlite" : "postgres")}, {clients} clients; "
            + $"bot runs of {runs.Count} maps ({string.Join(' ', runs.Keys.Order().Select(m => $"{m}: {times[m]:F2} s"))}); load average {LoadAverage()}");
        var mine = AllowedCores(Environment.ProcessId);
        var its = AllowedCores(node.Id);
        Console.WriteLine($"  cores: node {its} (pid {node.Id}), clients {mine}"
            + (Overlap(mine, its) ? "; they share cores: start this bench with taskset -c on the others (e.g. taskset -c 8-11) for the node to have its own" : ""));

        using var http = MatchLoad.Client(address, clients);
        foreach (var p in phases)
        {
            p.Tokens = await MatchLoad.PlayersAsync(http, node, p.Mix);
            Console.WriteLine($"mix {p.Mix.Describe()}");
        }
        plan.StoreGhosts(node, Path.GetTempPath());
        // whole matches, every submission replayed on the server; with both mixes, in turns of a few seconds each,
        // so a change in the machine's load meets both alike and their ratio holds
        await MatchLoad.RunAsync(http, phases[^1].Tokens, clients, Math.Min(2, seconds), plan, phases.Count - 1);
        int rounds = phases.Count == 1 ? 1 : Math.Max(1, (int)Math.Round(seconds / SliceSeconds));
        double slice = seconds / rounds;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var p in phases)
            {
                var before = await NodeFigures.TakeAsync(http, node);
                var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
                await using var memory = new MemoryWatch(node.Id);
                var load = MatchLoad.RunAsync(http, p.Tokens, clients, slice, plan, phases.IndexOf(p));
                // the node's memory while it is loaded, three quarters of the way into the last turn (with both mixes,
                // after both have raced: what the spread's maps keep, map 0's turns keep too)
                if (round == rounds - 1 && p == phases[^1])
                {
                    await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(slice * 0.75)));
                    if (!load.IsCompleted) p.Memory = memory.Line(node, " under load");
                }
                var tally = await load;
                p.ClientCpu += Process.GetCurrentProcess().TotalProcessorTime - clientCpu;
                p.Figures = p.Figures.Plus(before, await NodeFigures.TakeAsync(http, node));
                p.Tally.Add(tally);
                p.Tally.Seconds += tally.Seconds;
            }
        }
        foreach (var p in phases)
        {
            p.Tally.Sort();
            Console.WriteLine($"mix {p.Mix.Name}{(rounds > 1 ? $", in {rounds} turns of {slice:F1} s" : "")}:");
            if (p.Memory != null) Console.WriteLine(p.Memory);
            p.Tally.PrintTotal($", mix {p.Mix.Name}");
            p.Tally.PrintMaps(p.Mix.ExpectedShares());
            // the clients must not be what bounds the figure: near all of their cores busy, they are
            Console.WriteLine($"  clients: {p.ClientCpu.TotalSeconds / p.Tally.Seconds:F1} of {Environment.ProcessorCount} cores busy");
            NodeFigures.Report(NodeFigures.Zero, p.Figures, p.Tally.End.Count, p.Tally.Seconds);
        }
        var rates = phases.ToDictionary(p => p.Mix.Name, p => p.Tally.Rate);
        if (rates.TryGetValue("map0", out var map0) && rates.TryGetValue("spread", out var spread) && map0 > 0)
            Console.WriteLine($"spread mix over map 0 alone: {spread / map0:F2}x ({spread:N0} / {map0:N0} submissions/s); load average {LoadAverage()}");
        var tokens = phases[^1].Tokens;

        // matchmaking over a large pool
        var pooled = node.Command("pool " + poolSize.ToString(CultureInfo.InvariantCulture)).Split(' ');
        long stored = long.Parse(pooled[0], CultureInfo.InvariantCulture);
        Console.WriteLine($"pool: {stored:N0} stored runs (filled in {pooled[1]} s)");
        // matchmaking latency as a player sees it: a few clients at a time, not a queue of all of them
        var mmClients = tokens.Take(Math.Min(tokens.Length, 8)).ToArray();
        var mm = new List<long>();
        var stopAt = Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 5) * Stopwatch.Frequency);
        await Task.WhenAll(mmClients.Select(token => Task.Run(async () =>
        {
            var l = new List<long>();
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                long t0 = Stopwatch.GetTimestamp();
                var s = (await MatchLoad.Post(http, "/v1/batches/StartPlaySession", "{}", token))["result"]!;
                l.Add(Stopwatch.GetTimestamp() - t0);
                if (s["opponentData"]!.AsArray().Count != MatchRules.Ghosts) throw new InvalidOperationException("matchmaking found too few ghosts");
            }
            lock (mm) mm.AddRange(l);
        })));
        mm.Sort();
        Console.WriteLine($"StartPlaySession ({stored:N0} runs, {mmClients.Length} clients): {mm.Count / Math.Min(seconds, 5):N0} req/s, p50 {MatchTally.Ms(mm, 0.5):F2} ms, p99 {MatchTally.Ms(mm, 0.99):F2} ms");
        return 0;
    }

    /// <summary>How long each mix runs at a time when both are measured.</summary>
    private const double SliceSeconds = 2;

    private sealed class MixPhase(PlayerMix mix)
    {
        public PlayerMix Mix { get; } = mix;
        public string[] Tokens { get; set; } = [];
        public MatchTally Tally { get; } = new();
        public NodeFigures Figures { get; set; } = NodeFigures.Zero;
        public TimeSpan ClientCpu { get; set; }
        public string? Memory { get; set; }
    }

    /// <summary>How much faster than the wall clock the server's clock runs.</summary>
    internal const double Warp = 100_000;

    /// <summary>
    /// Adds the elapsed time, multiplied by warp, to the real time of its creation: after 1 ms at a
    /// warp of 100,000 it is 100 s ahead. Stopwatch is monotonic, so a change to the system clock
    /// does not disturb it.
    /// </summary>
    internal sealed class WarpClock(double warp) : TimeProvider
    {
        private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
        private readonly long started = Stopwatch.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => start + Stopwatch.GetElapsedTime(started) * warp;
    }

    /// <summary>The cores a process may run on, as Linux lists them ("0-7"), or "?" elsewhere.</summary>
    internal static string AllowedCores(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)) return line["Cpus_allowed_list:".Length..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the file cannot be read, as for a process that has ended, or when it has no
        // such line.
        return "?";
    }

    /// <summary>
    /// Expands a list to single cores: "0,2,4-6" gives 0, 2, 4, 5 and 6. A part without a dash has
    /// the same first and last number. An unknown list gives an empty set, so Overlap is false and
    /// no warning is printed.
    /// </summary>
    private static HashSet<int> CoreSet(string list)
    {
        var set = new HashSet<int>();
        if (list == "?") return set;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            for (int c = from; c <= to; c++) set.Add(c);
        }
        return set;
    }

    private static bool Overlap(string a, string b) => CoreSet(a).Overlaps(CoreSet(b));

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
