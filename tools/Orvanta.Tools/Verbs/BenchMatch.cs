using System.Diagnostics;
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
/// Prints requests per second and latency percentiles.
/// </summary>
public sealed class BenchMatch : IVerb
{
    public string Name => "bench match";
    public string Usage => "bench match [--db sqlite|postgres:CONNECTION] [--seconds S] [--clients N] [--pool RUNS]";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var db = o.Get("db") ?? "sqlite";
        double seconds = Math.Clamp(o.Double("seconds", 10), 1, 120);
        int clients = Math.Clamp(o.Int("clients", 64), 1, 512);
        int pool = Math.Clamp(o.Int("pool", 100_000), 0, 1_000_000);
        var temp = Path.Combine(Path.GetTempPath(), "orvanta-bench-match-" + Guid.NewGuid().ToString("N"));
        if (db == "sqlite") db = "sqlite:" + Path.Combine(temp, "bench.db");
        else if (!db.StartsWith("postgres:", StringComparison.Ordinal)) throw new UsageException("--db is sqlite or postgres:CONNECTION");
        try
        {
            return RunAsync(db, seconds, clients, pool).GetAwaiter().GetResult();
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
            var path = Path.Combine(content.Root, GhostPool.BotFolder, RaceScenes.LevelPrefix + map + ".json");
            if (!File.Exists(path)) continue;
            var first = JsonNode.Parse(File.ReadAllText(path))?["runs"]?.AsArray().FirstOrDefault();
            if (first == null) continue;
            var rec = PlayerDataWrapper.FromJson(first.ToJsonString(), path);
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

    private static async Task<int> RunAsync(string db, double seconds, int clients, int poolSize)
    {
        // the server's clock runs fast: a session takes a run only after the run's race time has passed on it,
        // so a client waits a race's time divided by the warp (under a millisecond) instead of the race itself.
        // What lasts on the server's clock is stretched to last as long on the wall clock as before.
        var clock = new WarpClock(Warp);
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = db, Urls = "http://127.0.0.1:0", RatePerSecond = 0, CredentialRatePerSecond = 0,
            SessionLifetime = TimeSpan.FromDays(1) * Warp, PlaySessionLifetime = TimeSpan.FromMilliseconds(MatchRules.SessionLifetimeMs) * Warp / 1000,
        }, clock);
        var server = host.Server;
        var runs = RunsByMap(server.Match);
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("bench match: no map has a bot run that replays (content/bots/LEVEL<n>.json)");
            return 1;
        }
        var sample = PlayerDataWrapper.FromJson(runs.First().Value, "bench");
        var times = runs.ToDictionary(r => r.Key, r => (double)PlayerDataWrapper.FromJson(r.Value, "bench").TimeEnd);
        {
            // one check on one core, set-up included: in the thread's prepared world of the map, and in a world
            // built and read for that check alone, taken in turn so both see the same machine
            foreach (var (map, recordJson) in runs.OrderBy(r => r.Key).Where(r => r.Key == runs.Keys.Min() || r.Key == runs.Keys.Max()))
            {
                var run = PlayerDataWrapper.FromJson(recordJson, "bench");
                for (int i = 0; i < 20; i++) { RunCheck.Check(run, map, server.Match, "bench"); RunCheck.Check(run, map, server.Match, "bench", freshWorld: true); }
                double prepared = 0, fresh = 0;
                int n = 0;
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < 4 || n < 3)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    RunCheck.Check(run, map, server.Match, "bench");
                    long t1 = Stopwatch.GetTimestamp();
                    RunCheck.Check(run, map, server.Match, "bench", freshWorld: true);
                    prepared += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    fresh += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                    n++;
                }
                Console.WriteLine($"one check of map {map} ({run.TimeEnd:F2} s race) on one core: {prepared / n:F2} ms in the prepared world, "
                    + $"{fresh / n:F2} ms in a fresh one ({fresh / prepared:F1}x)");
            }
            var first = runs.Keys.Min();
            var world = server.Match.PreparedWorld(first);
            double setup = 0, step = 0;
            for (int i = 0; i < 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var race = new HeadlessRace(new HeadlessRaceOptions { In = world, Taps = sample.InputTimeFrame.ToArray(), MaxFrames = 30000 });
                long t1 = Stopwatch.GetTimestamp();
                race.Run();
                setup += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                step += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
            Console.WriteLine($"  prepared world of map {first}: set-up {setup / 20:F2} ms, stepping {step / 20:F2} ms");
        }
        Console.WriteLine($"bench match: {server.Store.Engine}, {clients} clients, {Environment.ProcessorCount} cores; runs of {runs.Count} maps, map {runs.First().Key}'s lasting {sample.TimeEnd:F2} s ({sample.InputTimeFrame.Count} taps)");
        if (!System.Runtime.GCSettings.IsServerGC)
            Console.WriteLine("note: this process collects garbage on one thread, the deployed server on all cores; DOTNET_gcServer=1 measures as deployed");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(60) };
        var logins = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ => await Post(http, "/v1/login/anonymous", "{}", null)));
        var tokens = logins.Select(l => (string)l["token"]!).ToArray();
        // every race costs a game token: the bench players get enough for the whole run
        foreach (var l in logins)
        {
            var id = (string)l["gamer_id"]!;
            await server.Economy.AddAsync(id, Server.Economy.Currency.Energy, 10_000_000, Server.Economy.Reason.Operator + ": bench");
        }

        // 1: whole matches; every submission is replayed on the server
        var start = new List<long>();
        var end = new List<long>();
        long failed = 0;
        string? firstFailure = null;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(token => Task.Run(async () =>
        {
            var ls = new List<long>();
            var le = new List<long>();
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
                    if (!runs.TryGetValue(map, out var run)) { f++; continue; }
                    // the race, on the server's fast clock, from the answer on
                    await Task.Delay(TimeSpan.FromSeconds(times[map] / Warp) + TimeSpan.FromMilliseconds(1));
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
            lock (start) { start.AddRange(ls); end.AddRange(le); failed += f; }
        })));
        double took = wall.Elapsed.TotalSeconds;
        end.Sort();
        start.Sort();
        Console.WriteLine($"EndPlaySession (replayed): {end.Count / took:N0} validated submissions/s, p50 {Ms(end, 0.5):F2} ms, p99 {Ms(end, 0.99):F2} ms; {failed} failed");
        if (firstFailure != null) Console.WriteLine("  first failure: " + firstFailure);
        Console.WriteLine($"StartPlaySession (small pool): p50 {Ms(start, 0.5):F2} ms, p99 {Ms(start, 0.99):F2} ms");

        // 2: matchmaking over a large pool
        var fill = Stopwatch.StartNew();
        int maps = server.Match.Maps.Count;
        var rng = new Random(5);
        var json = runs.First().Value;
        await Parallel.ForEachAsync(Enumerable.Range(0, poolSize), new ParallelOptions { MaxDegreeOfParallelism = 256 }, async (i, _) =>
        {
            int m = i % maps;
            int mmr;
            lock (rng) mmr = Rating.Start + rng.Next(-400, 2400);
            await server.Store.GhostPutAsync(m, "pool" + i, bot: false, mmr, json, i, Math.Max(MatchRules.PoolPerMap, poolSize / maps + 64)).ConfigureAwait(false);
        });
        long stored = 0;
        for (int m = 0; m < maps; m++) stored += await server.Store.RunCountAsync(m);
        Console.WriteLine($"pool: {stored:N0} stored runs over {maps} maps (filled in {fill.Elapsed.TotalSeconds:F1} s)");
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
    private const double Warp = 100_000;

    private sealed class WarpClock(double warp) : TimeProvider
    {
        private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
        private readonly long started = Stopwatch.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => start + Stopwatch.GetElapsedTime(started) * warp;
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
