using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Engine;
using Orvanta.Server;
using Orvanta.Server.Match;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Ranked matches on a real server node over loopback: clients start play sessions and submit runs that
/// the server replays before it scores them (each start spends a game token, each submission credits its
/// gold); then matchmaking over a pool of many stored runs.
/// The node is a process of its own ("bench match-node"), pinned to its cores with taskset, so the clients
/// of this process do not take the node's cores. Prints requests per second, latency percentiles, and what
/// the node spent per submission.
/// </summary>
public sealed class BenchMatch : ICommandVerb
{
    public Command Command { get; } = new Command("bench match", "Replayed run submissions per second on a server node over loopback, then matchmaking over a pool of stored runs.")
        .Text("db", "sqlite|postgres:CONNECTION", "the node's database (default sqlite, a temporary file)")
        .Number("seconds", "S", "seconds of submissions (default 10)")
        .Integer("clients", "N", "clients at once (default 64)")
        .Integer("pool", "RUNS", "stored runs matchmaking searches (default 100000)")
        .Text("node-cores", "LIST|all", "cores the node is pinned to (default " + DefaultNodeCores + ")");

    /// <summary>The node's cores unless told otherwise: the first eight, the clients taking the machine's others.</summary>
    public const string DefaultNodeCores = "0-7";

    public int Run(ParsedArgs o)
    {
        var db = o.Get("db") ?? "sqlite";
        double seconds = Math.Clamp(o.Double("seconds", 10), 1, 120);
        int clients = Math.Clamp(o.Int("clients", 64), 1, 512);
        int pool = Math.Clamp(o.Int("pool", 100_000), 0, 1_000_000);
        var cores = o.Get("node-cores") ?? DefaultNodeCores;
        if (cores != "all" && !System.Text.RegularExpressions.Regex.IsMatch(cores, @"^\d+(-\d+)?(,\d+(-\d+)?)*$"))
            throw new UsageException("--node-cores is a core list such as 0-7 or 0,2,4-6, or all");
        var temp = Path.Combine(Path.GetTempPath(), "orvanta-bench-match-" + Guid.NewGuid().ToString("N"));
        if (db == "sqlite") db = "sqlite:" + Path.Combine(temp, "bench.db");
        else if (!db.StartsWith("postgres:", StringComparison.Ordinal)) throw new UsageException("--db is sqlite or postgres:CONNECTION");
        try
        {
            return RunAsync(db, seconds, clients, pool, cores).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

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
    /// taps moved a few steps, each variant checked here to finish on a path of its own. Player i races the i-th.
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

    private static async Task<int> RunAsync(string db, double seconds, int clients, int poolSize, string cores)
    {
        var made = Stopwatch.StartNew();
        var variants = VariantsByMap(MatchContent.Load(ContentFile.Root()), clients);
        Console.WriteLine($"bench match: {variants.Values.Sum(v => v.Length):N0} runs of their own for {clients} clients on {variants.Count} maps, found in {made.Elapsed.TotalSeconds:F1} s"
            + (variants.Values.Any(v => v.Length < clients) ? " (some maps have fewer: clients share them there, and a copy is refused)" : ""));
        var runs = variants.ToDictionary(v => v.Key, v => v.Value[0]);
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("bench match: no map has a bot run that replays (content/bots/LEVEL<n>.json)");
            return 1;
        }
        var times = variants.ToDictionary(r => r.Key, r => r.Value.Select(v => (double)PlayerDataWrapper.FromJson(v, "bench").TimeEnd).ToArray());
        using var node = NodeProcess.Start(db, cores);
        try
        {
            return await DriveAsync(node, db, seconds, clients, poolSize, runs, variants, times);
        }
        finally
        {
            node.Quit();
        }
    }

    private static async Task<int> DriveAsync(NodeProcess node, string db, double seconds, int clients, int poolSize,
        Dictionary<int, string> runs, Dictionary<int, string[]> variants, Dictionary<int, double[]> times)
    {
        var address = node.WaitListening(TimeSpan.FromMinutes(3));
        var sample = PlayerDataWrapper.FromJson(runs.First().Value, "bench");
        Console.WriteLine($"bench match: {(db.StartsWith("sqlite:", StringComparison.Ordinal) ? "sqlite" : "postgres")}, {clients} clients; "
            + $"runs of {runs.Count} maps, map {runs.First().Key}'s lasting {sample.TimeEnd:F2} s ({sample.InputTimeFrame.Count} taps); load average {LoadAverage()}");
        var mine = AllowedCores(Environment.ProcessId);
        var its = AllowedCores(node.Id);
        Console.WriteLine($"  cores: node {its} (pid {node.Id}), clients {mine}"
            + (Overlap(mine, its) ? "; they share cores: start this bench with taskset -c on the others (e.g. taskset -c 8-11) for the node to have its own" : ""));

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        var logins = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ => await Post(http, "/v1/login/anonymous", "{}", null)));
        var tokens = logins.Select(l => (string)l["token"]!).ToArray();
        // every race costs a game token: the bench players get enough for the whole run
        node.Command("fund " + string.Join(' ', logins.Select(l => (string)l["gamer_id"]!)));

        // 1: whole matches; every submission is replayed on the server
        var start = new List<long>();
        var end = new List<long>();
        var mapsRaced = new Dictionary<int, int>();
        long failed = 0;
        string? firstFailure = null;
        var before = await NodeFigures.TakeAsync(http, node);
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.WhenAll(tokens.Select((token, client) => Task.Run(async () =>
        {
            var ls = new List<long>();
            var le = new List<long>();
            var maps = new Dictionary<int, int>();
            long f = 0;
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                try
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var s = (await Post(http, "/v1/batches/StartPlaySession", "{}", token))["result"]!;
                    long t1 = Stopwatch.GetTimestamp();
                    ls.Add(t1 - t0);
                    int map = (int)s["mapId"]!;
                    if (!variants.TryGetValue(map, out var own)) { f++; continue; }
                    var run = own[client % own.Length];
                    maps[map] = maps.GetValueOrDefault(map) + 1;
                    // the race, on the server's fast clock, from the answer on; a timer may fire up to a tick early,
                    // and a run sent before its race could have ended is refused
                    long due = t1 + (long)(times[map][client % own.Length] / Warp * Stopwatch.Frequency) + Stopwatch.Frequency / 10_000;
                    await Task.Delay(TimeSpan.FromMilliseconds(1));
                    while (Stopwatch.GetTimestamp() < due) await Task.Yield();
                    t1 = Stopwatch.GetTimestamp();
                    await Post(http, "/v1/batches/EndPlaySession", $"{{\"mapData\":{run},\"coins\":0,\"sId\":\"{(string)s["sId"]!}\"}}", token);
                    le.Add(Stopwatch.GetTimestamp() - t1);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    f++;
                    firstFailure ??= e.Message;
                }
            }
            lock (start)
            {
                start.AddRange(ls);
                end.AddRange(le);
                failed += f;
                foreach (var (m, n) in maps) mapsRaced[m] = mapsRaced.GetValueOrDefault(m) + n;
            }
        })));
        double took = wall.Elapsed.TotalSeconds;
        clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientCpu;
        var after = await NodeFigures.TakeAsync(http, node);
        end.Sort();
        start.Sort();
        Console.WriteLine($"EndPlaySession (replayed): {end.Count / took:N0} validated submissions/s, p50 {Ms(end, 0.5):F2} ms, p99 {Ms(end, 0.99):F2} ms; {failed} failed; load average {LoadAverage()}");
        if (firstFailure != null) Console.WriteLine("  first failure: " + firstFailure);
        Console.WriteLine($"StartPlaySession (small pool): p50 {Ms(start, 0.5):F2} ms, p99 {Ms(start, 0.99):F2} ms");
        Console.WriteLine("  maps raced: " + string.Join(", ", mapsRaced.OrderBy(m => m.Key).Select(m => $"{m.Key}: {m.Value}")));
        // the clients must not be what bounds the figure: near all of their cores busy, they are
        Console.WriteLine($"  clients: {clientCpu.TotalSeconds / took:F1} of {Environment.ProcessorCount} cores busy");
        NodeFigures.Report(before, after, end.Count, took);

        // 2: matchmaking over a large pool
        var pooled = node.Command("pool " + poolSize.ToString(CultureInfo.InvariantCulture)).Split(' ');
        long stored = long.Parse(pooled[0], CultureInfo.InvariantCulture);
        Console.WriteLine($"pool: {stored:N0} stored runs (filled in {pooled[1]} s)");
        // matchmaking latency as a player sees it: a few clients at a time, not a queue of all of them
        var mmClients = tokens.Take(Math.Min(tokens.Length, 8)).ToArray();
        var mm = new List<long>();
        stopAt = Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 5) * Stopwatch.Frequency);
        await Task.WhenAll(mmClients.Select(token => Task.Run(async () =>
        {
            var l = new List<long>();
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                long t0 = Stopwatch.GetTimestamp();
                var s = (await Post(http, "/v1/batches/StartPlaySession", "{}", token))["result"]!;
                l.Add(Stopwatch.GetTimestamp() - t0);
                if (s["opponentData"]!.AsArray().Count != MatchRules.Ghosts) throw new InvalidOperationException("matchmaking found too few ghosts");
            }
            lock (mm) mm.AddRange(l);
        })));
        mm.Sort();
        Console.WriteLine($"StartPlaySession ({stored:N0} runs, {mmClients.Length} clients): {mm.Count / Math.Min(seconds, 5):N0} req/s, p50 {Ms(mm, 0.5):F2} ms, p99 {Ms(mm, 0.99):F2} ms");
        return 0;
    }

    /// <summary>How much faster than the wall clock the server's clock runs.</summary>
    internal const double Warp = 100_000;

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
        return "?";
    }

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

    private static double Ms(List<long> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000.0 / Stopwatch.Frequency;

    private static async Task<JsonNode> Post(HttpClient http, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)res.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }
}
