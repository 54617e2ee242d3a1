using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// The bench's players and the ratings they hold. "spread": over the ranks as a ladder's players are, each rank
/// holding <see cref="RankRatio"/> of the players of the rank below (most players in the first divisions, a thin
/// top); "map0": every player in the first band, so every race is on map 0. A player of rank r races the open
/// maps 0 to r in turn (matchmaking's next map goes round them), so the maps raced follow from the ranks.
/// </summary>
internal sealed class PlayerMix
{
    public const double RankRatio = 0.8;

    public string Name { get; }
    /// <summary>Each player's rating: distinct within a band where the band has room, so no two share their ghosts.</summary>
    public int[] Ratings { get; }
    private readonly int rankCount;
    private readonly int mapCount;

    private PlayerMix(string name, int[] ratings, int rankCount, int mapCount)
    {
        Name = name;
        Ratings = ratings;
        this.rankCount = rankCount;
        this.mapCount = mapCount;
    }

    public static readonly string[] Names = ["spread", "map0"];

    public static PlayerMix Of(string name, int players, int rankCount, int mapCount)
    {
        var perRank = new int[Math.Max(1, rankCount)];
        if (name == "map0") perRank[0] = players;
        else if (name == "spread") perRank = Apportion(players, Enumerable.Range(0, perRank.Length).Select(r => Math.Pow(RankRatio, r)).ToArray());
        else throw new UsageException("--mix is " + string.Join(", ", Names) + " or both");
        var ratings = new List<int>(players);
        for (int r = 0; r < perRank.Length; r++)
            for (int j = 0; j < perRank[r]; j++)
                ratings.Add(Rating.Start + r * Rating.BandWidth + 10 + j * 37 % 80);
        return new PlayerMix(name, ratings.ToArray(), perRank.Length, mapCount);
    }

    /// <summary>Whole players per rank in proportion to the weights, the remainders going to the largest fractions.</summary>
    internal static int[] Apportion(int total, double[] weights)
    {
        double sum = weights.Sum();
        var exact = weights.Select(w => total * w / sum).ToArray();
        var counts = exact.Select(e => (int)Math.Floor(e)).ToArray();
        foreach (var i in Enumerable.Range(0, weights.Length).OrderByDescending(i => exact[i] - counts[i]).Take(total - counts.Sum()))
            counts[i]++;
        return counts;
    }

    public int RankOf(int player) => Rating.RankOf(Ratings[player], rankCount);

    public int TopMap(int rank) => Math.Clamp(rank, 0, mapCount - 1);

    /// <summary>The share of all races each map should get: every player races as often, spread over its open maps.</summary>
    public double[] ExpectedShares()
    {
        var share = new double[mapCount];
        for (int p = 0; p < Ratings.Length; p++)
        {
            int top = TopMap(RankOf(p));
            for (int m = 0; m <= top; m++) share[m] += 1.0 / (top + 1) / Ratings.Length;
        }
        return share;
    }

    public string Describe()
    {
        var perRank = new int[rankCount];
        for (int p = 0; p < Ratings.Length; p++) perRank[RankOf(p)]++;
        return $"{Name}: {Ratings.Length} players, by rank " + string.Join(' ', perRank);
    }
}

/// <summary>What one stretch of matches gave: latencies in stopwatch ticks, per map for the submissions.</summary>
internal sealed class MatchTally
{
    public readonly List<long> Start = [];
    public readonly List<long> End = [];
    public readonly Dictionary<int, List<long>> EndByMap = [];
    public long Failed;
    /// <summary>Of the failed, the submissions refused as a copy of another account's run.</summary>
    public long Copies;
    public string? FirstFailure;
    public double Seconds;

    public double Rate => Seconds <= 0 ? 0 : End.Count / Seconds;

    public void Add(MatchTally t)
    {
        lock (this)
        {
            Start.AddRange(t.Start);
            End.AddRange(t.End);
            foreach (var (m, l) in t.EndByMap)
            {
                if (!EndByMap.TryGetValue(m, out var mine)) EndByMap[m] = mine = [];
                mine.AddRange(l);
            }
            Failed += t.Failed;
            Copies += t.Copies;
            FirstFailure ??= t.FirstFailure;
        }
    }

    public void Sort()
    {
        Start.Sort();
        End.Sort();
        foreach (var l in EndByMap.Values) l.Sort();
    }

    public static double Ms(List<long> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000.0 / Stopwatch.Frequency;

    public void PrintTotal(string label)
    {
        Console.WriteLine($"EndPlaySession (replayed{label}): {Rate:N0} verified submissions/s, p50 {Ms(End, 0.5):F2} ms, p99 {Ms(End, 0.99):F2} ms; "
            + $"{Failed} failed ({Copies} refused as copies); load average {BenchMatch.LoadAverage()}");
        if (FirstFailure != null) Console.WriteLine("  first failure: " + FirstFailure);
        Console.WriteLine($"StartPlaySession (small pool): p50 {Ms(Start, 0.5):F2} ms, p99 {Ms(Start, 0.99):F2} ms");
    }

    /// <summary>Per map: the share the mix should give, the share raced, the rate and the submissions' latency.</summary>
    public void PrintMaps(double[] expected)
    {
        Console.WriteLine($"  {"map",3} {"expected",8} {"raced",6} {"subm/s",7} {"p50 ms",7} {"p99 ms",7}");
        for (int m = 0; m < expected.Length; m++)
        {
            var l = EndByMap.GetValueOrDefault(m) ?? [];
            if (l.Count == 0 && expected[m] == 0) continue;
            Console.WriteLine($"  {m,3} {100 * expected[m],7:F1}% {(End.Count == 0 ? 0 : 100.0 * l.Count / End.Count),5:F1}% {l.Count / Seconds,7:N0} {Ms(l, 0.5),7:F2} {Ms(l, 0.99),7:F2}");
        }
    }
}

/// <summary>Clients playing whole ranked matches against one node: each client plays its accounts in turn.</summary>
internal static class MatchLoad
{
    /// <summary>Accounts per bench: enough that the spread mix has players at the top ranks too.</summary>
    public const int MinPlayers = 200;

    public static HttpClient Client(Uri address, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Signs in a player per rating and gives each its rating and enough energy for the bench; the ghosts of its
    /// rating (<see cref="RacePlan.StoreGhosts"/>) finish in the time its own runs do: every race is a draw against
    /// equals, so ratings (and with them the maps raced) stay where the mix put them.
    /// </summary>
    public static async Task<string[]> PlayersAsync(HttpClient http, NodeProcess node, PlayerMix mix)
    {
        var logins = new JsonNode[mix.Ratings.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, logins.Length), new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, _) => logins[i] = await Post(http, "/v1/login/anonymous", "{}", null));
        var ids = logins.Select(l => (string)l["gamer_id"]!).ToArray();
        // every race costs a game token: the bench players get enough for the whole run
        node.Command("fund " + string.Join(' ', ids));
        node.Command("rate " + string.Join(' ', ids.Select((id, i) => id + ":" + mix.Ratings[i].ToString(CultureInfo.InvariantCulture))));
        return logins.Select(l => (string)l["token"]!).ToArray();
    }

    /// <summary>Whole matches for <paramref name="seconds"/>: each player of <paramref name="group"/> submits its own run of the map it is given.</summary>
    public static async Task<MatchTally> RunAsync(HttpClient http, string[] tokens, int clients, double seconds, RacePlan plan, int group)
    {
        var total = new MatchTally();
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Math.Min(clients, tokens.Length)).Select(client => Task.Run(async () =>
        {
            var t = new MatchTally();
            var mine = Enumerable.Range(0, tokens.Length).Where(i => i % clients == client).ToArray();
            for (int turn = 0; Stopwatch.GetTimestamp() < stopAt; turn++)
            {
                int player = mine[turn % mine.Length];
                var token = tokens[player];
                try
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var s = (await Post(http, "/v1/batches/StartPlaySession", "{}", token))["result"]!;
                    long t1 = Stopwatch.GetTimestamp();
                    t.Start.Add(t1 - t0);
                    int map = (int)s["mapId"]!;
                    if (plan.RunOf(group, player, map) is not var (run, time)) { t.Failed++; t.FirstFailure ??= $"map {map} has no run"; continue; }
                    // the race, on the server's fast clock, from the answer on; a timer may fire up to a tick early,
                    // and a run sent before its race could have ended is refused
                    long due = t1 + (long)(time / BenchMatch.Warp * Stopwatch.Frequency) + Stopwatch.Frequency / 10_000;
                    await Task.Delay(TimeSpan.FromMilliseconds(1));
                    while (Stopwatch.GetTimestamp() < due) await Task.Yield();
                    t1 = Stopwatch.GetTimestamp();
                    await Post(http, "/v1/batches/EndPlaySession", $"{{\"mapData\":{run},\"coins\":0,\"sId\":\"{(string)s["sId"]!}\"}}", token);
                    long took = Stopwatch.GetTimestamp() - t1;
                    t.End.Add(took);
                    if (!t.EndByMap.TryGetValue(map, out var l)) t.EndByMap[map] = l = [];
                    l.Add(took);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    t.Failed++;
                    if (e.Message.Contains("copies", StringComparison.Ordinal)) t.Copies++;
                    t.FirstFailure ??= e.Message;
                }
            }
            total.Add(t);
        })));
        total.Seconds = wall.Elapsed.TotalSeconds;
        total.Sort();
        return total;
    }

    public static async Task<JsonNode> Post(HttpClient http, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)res.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }
}

/// <summary>
/// A process's memory as Linux counts it (/proc/PID/status), sampled while the load runs, beside what the node's
/// collector says it holds ("memory" command): the rest of the resident anonymous memory is native (SQLite's page
/// caches, the runtime's own, thread stacks).
/// </summary>
internal sealed class MemoryWatch : IAsyncDisposable
{
    private readonly int pid;
    private readonly CancellationTokenSource stop = new();
    private readonly Task sampling;
    public long PeakRssKb { get; private set; }

    public MemoryWatch(int pid)
    {
        this.pid = pid;
        sampling = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (Status(pid).TryGetValue("VmRSS", out var rss)) PeakRssKb = Math.Max(PeakRssKb, rss);
                try { await Task.Delay(200, stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    /// <summary>The kB figures of /proc/PID/status (VmRSS, RssAnon, RssFile, VmHWM ...) and Threads.</summary>
    public static Dictionary<string, long> Status(int pid)
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var v = line[(colon + 1)..].Trim();
                if (v.EndsWith(" kB", StringComparison.Ordinal)) v = v[..^3];
                if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) d[line[..colon]] = n;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return d;
    }

    /// <summary>Prints the node's memory now: resident, its anonymous part, the collector's heap and the rest.</summary>
    public void Report(NodeProcess node, string label) => Console.WriteLine(Line(node, label));

    public string Line(NodeProcess node, string label)
    {
        var st = Status(pid);
        var gc = node.Command("memory").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Split('=')).Where(w => w.Length == 2).ToDictionary(w => w[0], w => w[1], StringComparer.Ordinal);
        static double Mb(long kb) => kb / 1024.0;
        long anon = st.GetValueOrDefault("RssAnon"), committed = long.Parse(gc.GetValueOrDefault("committed", "0"), CultureInfo.InvariantCulture) / 1024;
        return $"  memory{label}: resident {Mb(st.GetValueOrDefault("VmRSS")):F0} MB (peak while loaded {Mb(PeakRssKb):F0} MB, highest ever {Mb(st.GetValueOrDefault("VmHWM")):F0} MB); "
            + $"files mapped {Mb(st.GetValueOrDefault("RssFile")):F0} MB, anonymous {Mb(anon):F0} MB: the collector's heap {Mb(committed):F0} MB committed "
            + $"({gc.GetValueOrDefault("heap", "?")} MB in use at its last collection, by generation 0/1/2/large/pinned {Words(gc, "generations")} MB; {Words(gc, "heaps")} heaps), native {Mb(anon - committed):F0} MB "
            + $"(SQLite's files: {Words(gc, "sqlite")}); {st.GetValueOrDefault("Threads")} threads, {Words(gc, "pool_threads")} of the thread pool";
    }

    private static string Words(Dictionary<string, string> d, string key) => d.GetValueOrDefault(key, "?").Replace('_', ' ');

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        await sampling;
        stop.Dispose();
    }
}

/// <summary>
/// Every bench account's own run of each map it may race, and the ghosts each rating races there. The server refuses
/// a run that races the path of a run it holds from another account or handed out for the race, so no two accounts
/// share a run and no ghost is one a player submits; and a player's runs finish in the time of its rating's ghosts,
/// so each race is a draw. The runs are the bot runs with a tap or two moved (<see cref="BenchMatch.VariantsByMap"/>),
/// sorted by finishing time: a rating takes its players' runs and its ghosts from one time.
/// </summary>
internal sealed class RacePlan
{
    private readonly Dictionary<(int Group, int Player, int Map), (string Json, double Time)> runs = [];
    private readonly Dictionary<(int Map, int Mmr), string[]> ghosts = [];

    /// <summary>Accounts that share a run with another on some map: their submissions there are refused as copies.</summary>
    public int Shared { get; private set; }
    public int Maps { get; private set; }
    public int Times { get; private set; }
    public double Seconds { get; private set; }

    public (string Json, double Time)? RunOf(int group, int player, int map) =>
        runs.TryGetValue((group, player, map), out var r) ? r : null;

    /// <summary>The runs stored as the ghosts of a rating on a map.</summary>
    public IReadOnlyList<string> GhostsOf(int map, int mmr) => ghosts.TryGetValue((map, mmr), out var g) ? g : [];

    /// <param name="groups">the accounts' mixes: each mix signs in accounts of its own</param>
    public static RacePlan Make(MatchContent content, IReadOnlyList<PlayerMix> groups)
    {
        var made = Stopwatch.StartNew();
        var demand = new Dictionary<(int Map, int Mmr), List<(int Group, int Player)>>();
        for (int g = 0; g < groups.Count; g++)
            for (int p = 0; p < groups[g].Ratings.Length; p++)
            {
                int mmr = groups[g].Ratings[p];
                for (int m = 0; m <= groups[g].TopMap(groups[g].RankOf(p)); m++)
                {
                    if (!demand.TryGetValue((m, mmr), out var l)) demand[(m, mmr)] = l = [];
                    l.Add((g, p));
                }
            }
        int most = demand.GroupBy(d => d.Key.Map).Max(m => m.Sum(d => d.Value.Count));
        // about half the runs found land in a time shared by enough others to serve a rating
        var variants = BenchMatch.VariantsByMap(content, most * 2 + 64);
        var plan = new RacePlan();
        var times = new HashSet<(int, float)>();
        foreach (var (map, found) in variants)
        {
            var byTime = found.GroupBy(j => PlayerDataWrapper.FromJson(j, "bench").TimeEnd)
                .Select(t => new TimeRuns(t.Key, new Queue<string>(t))).ToList();
            foreach (var (key, players) in demand.Where(d => d.Key.Map == map).OrderByDescending(d => d.Value.Count).ThenBy(d => d.Key.Mmr))
            {
                int need = players.Count;
                var at = byTime.Where(t => t.Runs.Count >= need + (t.Ghosts == null ? MatchRules.Ghosts : 0))
                    .OrderByDescending(t => t.Runs.Count).FirstOrDefault();
                bool enough = at != null;
                if (at == null)
                {
                    // no time has runs enough: the rating's players share the largest time's last runs, and the server refuses their copies
                    at = byTime.Where(t => t.Runs.Count > 0).OrderByDescending(t => t.Runs.Count).FirstOrDefault();
                    if (at == null) continue;
                    plan.Shared += need;
                }
                at.Ghosts ??= [.. Enumerable.Range(0, Math.Min(MatchRules.Ghosts, at.Runs.Count - 1)).Select(_ => at.Runs.Dequeue())];
                plan.ghosts[key] = at.Ghosts;
                times.Add((map, at.Time));
                foreach (var (g, p) in players)
                    plan.runs[(g, p, map)] = (enough || at.Runs.Count > 1 ? at.Runs.Dequeue() : at.Runs.Peek(), at.Time);
            }
        }
        plan.Maps = variants.Count;
        plan.Times = times.Count;
        plan.Seconds = made.Elapsed.TotalSeconds;
        return plan;
    }

    private sealed class TimeRuns(float time, Queue<string> runs)
    {
        public float Time { get; } = time;
        public Queue<string> Runs { get; } = runs;
        public string[]? Ghosts { get; set; }
    }

    public string Describe(int accounts) =>
        $"runs of their own for {accounts} accounts on {Maps} maps, in {Times} finishing times, found in {Seconds:F1} s"
        + (Shared > 0 ? $"; {Shared} accounts share a run with another on some map (too few variants), and their copies are refused" : "");

    /// <summary>
    /// Has the node store each rating's ghosts on each map (a file, "MAP\tRATING\tRUN..." per line: run records hold no
    /// tab or line break), with their paths, so the server would find a player's run that copies one.
    /// </summary>
    public void StoreGhosts(NodeProcess node, string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "ghosts-" + Guid.NewGuid().ToString("N") + ".tsv");
        File.WriteAllLines(file, ghosts.Select(g => string.Join('\t',
            new[] { g.Key.Map.ToString(CultureInfo.InvariantCulture), g.Key.Mmr.ToString(CultureInfo.InvariantCulture) }.Concat(g.Value))));
        try { node.Command("ghosts " + file); }
        finally { File.Delete(file); }
    }
}
