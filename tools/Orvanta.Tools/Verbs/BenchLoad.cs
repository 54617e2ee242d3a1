using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Net;
using System.Text.Json.Nodes;
using System.Text;
using Orvanta.Engine.Content;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;
using Orvanta.Server;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Load and fault run on loopback: server nodes as processes of their own on one database, simulated players
/// playing the whole loop (login, store and board reads, matchmaking, a race of the run's own length, the
/// submission, challenges between friends), one node killed with SIGKILL midway and started again, and at the
/// end a check in the database of every effect of every acknowledged submission, and of each submission whose answer
/// was lost on its own. "--fast" runs the nodes on a fast clock so players do not wait out their races, "--self-check"
/// has the nodes leave one effect out and fails unless the check reports it. Bounded in time and count; it stops by itself.
/// </summary>
public sealed class BenchLoad : ICommandVerb
{
    public Command Command { get; } = new Command("bench load", "Players on server nodes of their own on one database, one node killed midway and started again, then a check of every acknowledged submission.")
        .Text("db", "sqlite|postgres:CONNECTION", "the database of the nodes (default sqlite, a temporary file; postgres: a schema of its own, dropped at the end)")
        .Integer("nodes", "1|2", "server nodes (default 2 on postgres; sqlite runs one)")
        .Integer("players", "N", "simulated players (1 to 2000, default 200)")
        .Number("seconds", "S", "seconds of play (10 to 1800, default 120)")
        .Number("kill-at", "S", "when a node is killed, in seconds from the start (default 40% of --seconds)")
        .Flag("no-kill", "no node is killed")
        .Flag("fast", "the nodes run on a fast clock, so players do not wait out their races")
        .Text("self-check", string.Join("|", SelfChecks.Keys), "a node leaves this effect out and the run fails unless the check reports it (runs --fast)");

    /// <summary>How much faster than the wall clock a fast node's clock runs: a 50 s race takes 50 ms, a challenge's day 86 s.</summary>
    internal const double FastWarp = 1000;

    /// <summary>
    /// The exit code of a run and its last line, from the data check's faults by effect: a plain run fails (2) on any
    /// fault; a self-check passes when the check reported the effect the nodes left out, and fails (2) when it did not.
    /// </summary>
    internal static (int Code, string Verdict) Outcome(IReadOnlyDictionary<string, int> faults, string? selfCheck)
    {
        if (selfCheck == null)
            return faults.Values.Sum() == 0
                ? (0, "data check passed")
                : (2, $"data check FAILED: {faults.Values.Sum()} faults in the stored data");
        var reported = SelfChecks[selfCheck].Reported;
        return faults.GetValueOrDefault(reported) > 0
            ? (0, $"self-check: the check reported the {reported} the nodes left out ({faults[reported]} findings)")
            : (2, $"self-check FAILED: the nodes left out the {reported} and the check did not report it");
    }

    /// <summary>The effects "--self-check" can have a node leave out, by the name the check reports them under.</summary>
    internal static readonly Dictionary<string, (LeftOutEffect Effect, string Reported)> SelfChecks = new(StringComparer.Ordinal)
    {
        ["ghost"] = (LeftOutEffect.Ghost, "ghost"),
        ["race-win"] = (LeftOutEffect.RaceWin, "race win line"),
        ["spin"] = (LeftOutEffect.Spin, "spin note"),
        ["games"] = (LeftOutEffect.GamesPlayed, "games played"),
        ["board"] = (LeftOutEffect.Board, "board"),
        ["rank"] = (LeftOutEffect.RankData, "rank data"),
        ["next-map"] = (LeftOutEffect.NextMap, "next map"),
    };

    /// <summary>
    /// The port is chosen once and kept, so a node that is started again answers at the same
    /// address. Only the process handle is replaced.
    /// </summary>
    private sealed record Node(string Name, int Port)
    {
        public Process? Process;
        public Uri Address => new($"http://127.0.0.1:{Port}");
    }

    /// <summary>What the players saw: latencies per call, failures by kind, and each player's acknowledged results.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// Player tasks write here at the same time, hence the concurrent collections. A call is
        /// entered once its answer has been read, whatever its status, so refused calls are part of
        /// the latencies too.
        /// </summary>
        public readonly ConcurrentDictionary<string, ConcurrentBag<double>> Latency = new();
        public readonly ConcurrentDictionary<string, int> Errors = new();
        public void Took(string call, double ms) => Latency.GetOrAdd(call, _ => []).Add(ms);
        public void Failed(string kind) => Errors.AddOrUpdate(kind, 1, (_, n) => n + 1);
    }

    /// <summary>
    /// One ranked submission as the player saw it: answered (<see cref="Answer"/>), refused with an answer, or lost
    /// (no answer came from any node, or the node it was resent to found its session used: it may have been applied).
    /// </summary>
    private sealed record Sent(string SId, int Map, string Run, JsonNode? Answer, bool Refused)
    {
        public bool Lost => Answer == null && !Refused;
    }

    /// <summary>A change of a pair's challenge as a player saw it: the challenge and the status answered, or lost.</summary>
    private sealed record ChallengeStep(string Batch, string? ChallengeId, int Status, string Run, bool Lost);

    private sealed class Player(int index)
    {
        public readonly int Index = index;
        public string Id = "", Token = "";
        public int Home;
        public string? FriendId;
        /// <summary>A call since the flag was last cleared got no answer from a node (a change it asked for may have been made).</summary>
        public bool Unknown;
        /// <summary>Every ranked submission, in the order sent.</summary>
        public readonly List<Sent> Sent = [];
        /// <summary>The pair's challenge steps, in order; one list shared by both friends.</summary>
        public List<ChallengeStep> Pair = [];
        /// <summary>This player's own run per map (the server refuses a copy of another account's).</summary>
        public Dictionary<int, string> Runs = [];
        public int Submitted, Challenges;
    }

    public int Run(ParsedArgs o)
    {
        var db = o.Get("db") ?? "sqlite";
        int players = Math.Clamp(o.Int("players", 200), 1, 2000);
        double seconds = Math.Clamp(o.Double("seconds", 120), 10, 1800);
        bool postgres = db.StartsWith("postgres:", StringComparison.Ordinal);
        if (!postgres && db != "sqlite") throw new UsageException("--db is sqlite or postgres:CONNECTION");
        int nodes = Math.Clamp(o.Int("nodes", postgres ? 2 : 1), 1, postgres ? 2 : 1);
        double killAt = o.Flag("no-kill") ? -1 : Math.Clamp(o.Double("kill-at", seconds * 0.4), 1, seconds - 5);
        var check = o.Get("self-check");
        if (check != null && !SelfChecks.ContainsKey(check))
            throw new UsageException("--self-check is one of " + string.Join(", ", SelfChecks.Keys));
        // a self-check runs at the nodes' capacity, where faults show
        bool fast = o.Flag("fast") || check != null;
        return RunAsync(db, postgres, nodes, players, seconds, killAt, fast, check).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, bool postgres, int nodeCount, int playerCount, double seconds, double killAt, bool fast, string? selfCheck)
    {
        var root = ContentFile.Root();
        var content = MatchContent.Load(root);
        var made = Stopwatch.StartNew();
        var runs = BenchMatch.VariantsByMap(content, playerCount);
        if (!runs.ContainsKey(0)) { Console.Error.WriteLine("bench load: map 0 has no bot run that replays"); return 1; }
        Console.WriteLine($"bench load: {runs.Values.Sum(v => v.Length):N0} runs of their own for the players on {runs.Count} maps, found in {made.Elapsed.TotalSeconds:F1} s");
        var leaveOut = selfCheck == null ? LeftOutEffect.None : SelfChecks[selfCheck].Effect;
        var temp = Path.Combine(Path.GetTempPath(), "orvanta-bench-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        string? schema = null;
        string database;
        if (postgres)
        {
            // a schema of its own, dropped at the end, so runs never see each other's data
            var conn = db["postgres:".Length..];
            schema = "load_" + Guid.NewGuid().ToString("N")[..12];
            await PgExec(conn, $"CREATE SCHEMA {schema}");
            database = "postgres:" + new Npgsql.NpgsqlConnectionStringBuilder(conn) { SearchPath = schema, MaxPoolSize = 40 };
        }
        else database = "sqlite:" + Path.Combine(temp, "load.db");

        var nodes = Enumerable.Range(0, nodeCount).Select(i => new Node("node-" + (char)('a' + i), FreePort())).ToArray();
        var tally = new Tally();
        var players = Enumerable.Range(0, playerCount).Select(i => new Player(i)
        {
            Home = i % nodeCount,
            Runs = runs.ToDictionary(r => r.Key, r => r.Value[i % r.Value.Length]),
        }).ToArray();
        Console.WriteLine($"bench load: {playerCount} players on {nodeCount} node(s), {(postgres ? "postgres" : "sqlite")}, {seconds:F0} s"
            + (killAt > 0 ? $", SIGKILL of {nodes[^1].Name} at {killAt:F0} s" : "")
            + (fast ? $"; the nodes' clocks {FastWarp:N0} times the wall clock's, players do not wait out their races" : "")
            + (selfCheck != null ? $"; self-check: the nodes leave out the {SelfChecks[selfCheck].Reported}" : "")
            + $"; {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var warp = fast ? FastWarp : 1;
        try
        {
            foreach (var n in nodes) Start(n, database, root, temp, fast, leaveOut);
            foreach (var n in nodes) await WaitReady(n, TimeSpan.FromSeconds(90));

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
                { Timeout = TimeSpan.FromSeconds(30) };
            var sw = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            using var stop = new CancellationTokenSource(deadline);

            // sign-ups and friendships first, a few at a time, as players trickle in
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) => await Join(http, nodes, p, tally));
            for (int i = 0; i + 1 < players.Length; i += 2)
            {
                await Befriend(http, nodes, players[i], players[i + 1], tally, i);
                players[i + 1].Pair = players[i].Pair;
            }
            Console.WriteLine($"  {players.Count(p => p.Token.Length > 0)} players signed in, {players.Count(p => p.FriendId != null) / 2} pairs of friends, in {sw.Elapsed.TotalSeconds:F1} s");
            // at the nodes' capacity a player races far more often than energy comes back: each is granted plenty, as an operator would
            if (fast) await Fund(database, players.Where(p => p.Id.Length > 0));

            var loops = players.Where(p => p.Token.Length > 0).Select(p => Task.Run(() => Play(http, nodes, p, warp, tally, stop.Token))).ToList();
            // the first node's memory three quarters into the run (never the one killed, when there are two);
            // a node that is killed is measured shortly before, not just after its restart
            double memoryAt = killAt > 0 && nodes.Length == 1 ? Math.Min(seconds * 0.75, killAt * 0.9) : seconds * 0.75;
            var memory = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(memoryAt), CancellationToken.None);
                return await MemoryLine(http, nodes[0]);
            });
            string killNote = "";
            if (killAt > 0 && nodeCount > 0)
            {
                var victim = nodes[^1];
                await Task.Delay(TimeSpan.FromSeconds(killAt), CancellationToken.None);
                victim.Process!.Kill(entireProcessTree: true);                       // SIGKILL: no clean stop
                await victim.Process.WaitForExitAsync();
                var killedAt = sw.Elapsed.TotalSeconds;
                await Task.Delay(TimeSpan.FromSeconds(3), CancellationToken.None);
                Start(victim, database, root, temp, fast, leaveOut);
                await WaitReady(victim, TimeSpan.FromSeconds(60));
                killNote = $"{victim.Name} killed at {killedAt:F1} s, serving again at {sw.Elapsed.TotalSeconds:F1} s";
            }
            await Task.WhenAll(loops);
            double took = sw.Elapsed.TotalSeconds;

            Report(tally, took, players, killNote);
            Console.WriteLine(await memory);
            var (findings, faults) = await Verify(database, players);
            Console.WriteLine("check of the stored data:");
            foreach (var f in findings) Console.WriteLine("  " + f);
            var (code, verdict) = Outcome(faults, selfCheck);
            Console.WriteLine(verdict);
            return code;
        }
        finally
        {
            foreach (var n in nodes)
            {
                try { if (n.Process is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } }
                catch (InvalidOperationException) { }
            }
            if (schema != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                try { await PgExec(db["postgres:".Length..], $"DROP SCHEMA {schema} CASCADE"); }
                catch (Npgsql.NpgsqlException e) { Console.Error.WriteLine($"bench load: could not drop schema {schema}: {e.Message}"); }
            }
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- nodes

    private static void Start(Node n, string database, string contentRoot, string logDir, bool fast, LeftOutEffect leaveOut)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.dll");
        var psi = new ProcessStartInfo(NodeProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var urls = n.Address.ToString().TrimEnd('/');
        // the deployed program, unless the run needs a fast clock or a left-out effect, which only the bench's own host has
        string[] command = fast || leaveOut != LeftOutEffect.None
            ? [typeof(BenchLoad).Assembly.Location, "bench", "load-node", "--urls", urls, "--db", database, "--node-name", n.Name, "--warp",
                (fast ? FastWarp : 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--leave-out", leaveOut.ToString()]
            : [serverDll, "serve", "--urls", urls, "--db", database, "--node-name", n.Name, "--rate", "0"];
        foreach (var a in command) psi.ArgumentList.Add(a);
        psi.Environment["ORVANTA_CONTENT"] = contentRoot;
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a server node");
        var log = Path.Combine(logDir, n.Name + ".log");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (n) File.AppendAllText(log, e.Data + "\n"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (n) File.AppendAllText(log, e.Data + "\n"); Console.Error.WriteLine($"  [{n.Name}] {e.Data}"); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        n.Process = p;
    }

    /// <summary>A node's memory now: /proc's resident figures beside the collector's own (from its "/metrics").</summary>
    private static async Task<string> MemoryLine(HttpClient http, Node n)
    {
        if (n.Process is not { HasExited: false } p) return $"  memory of {n.Name}: not running";
        var st = MemoryWatch.Status(p.Id);
        double committed = 0, live = 0;
        try
        {
            foreach (var line in (await http.GetStringAsync(new Uri(n.Address, "/metrics"))).Split('\n'))
            {
                var cells = line.Split(' ');
                if (cells.Length != 2 || !double.TryParse(cells[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) continue;
                if (cells[0] == "orvanta_process_gc_committed_bytes") committed = v;
                else if (cells[0] == "orvanta_process_gc_live_bytes") live = v;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        static double Mb(double kb) => kb / 1024;
        double anonKb = st.GetValueOrDefault("RssAnon"), committedKb = committed / 1024;
        return $"  memory of {n.Name} under load: resident {Mb(st.GetValueOrDefault("VmRSS")):F0} MB (highest {Mb(st.GetValueOrDefault("VmHWM")):F0} MB); "
            + $"files mapped {Mb(st.GetValueOrDefault("RssFile")):F0} MB, anonymous {Mb(anonKb):F0} MB: the collector's heap {Mb(committedKb):F0} MB committed "
            + $"({Mb(live / 1024):F0} MB live at its last collection), native {Mb(anonKb - committedKb):F0} MB; {st.GetValueOrDefault("Threads")} threads";
    }

    /// <summary>
    /// Polls about every 200 ms until the node answers 200. A refused connection or a request over
    /// 2 s just means not yet, but a process that has exited ends the wait at once with its exit
    /// code, instead of using up the whole limit.
    /// </summary>
    private static async Task WaitReady(Node n, TimeSpan within)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < within)
        {
            if (n.Process!.HasExited) throw new InvalidOperationException($"{n.Name} exited with {n.Process.ExitCode} before it was ready");
            try
            {
                using var res = await http.GetAsync(new Uri(n.Address, "/v1/ready"));
                if (res.StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException($"{n.Name} was not ready within {within.TotalSeconds:F0} s");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped again so
    /// that the node can bind that number itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // ---- players

    /// <summary>One call to the player's node; a node that does not answer sends the player to the other, as a load balancer would.</summary>
    private static async Task<JsonNode?> Call(HttpClient http, Node[] nodes, Player p, Tally t, string call, HttpMethod method, string path,
        string? body = null, string? token = null, bool acceptNotFound = false)
    {
        for (int attempt = 0; attempt < nodes.Length; attempt++)
        {
            var node = nodes[p.Home];
            using var req = new HttpRequestMessage(method, new Uri(node.Address, path));
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                using var res = await http.SendAsync(req);
                var text = await res.Content.ReadAsStringAsync();
                t.Took(call, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                int status = (int)res.StatusCode;
                if (status is >= 200 and < 300) return text.Length == 0 ? null : JsonNode.Parse(text);
                if (status == 404 && acceptNotFound) return null;
                t.Failed(status >= 500 ? $"{status} {call}" : $"{status} {call}: {Code(text)}");
                throw new CallRefused(status);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                t.Failed($"no answer ({call})");
                // the answer may be lost with the node: a submission then counts as unknown
                p.Unknown = true;
                p.Home = (p.Home + 1) % nodes.Length;
                if (nodes.Length == 1) await Task.Delay(500);
            }
        }
        throw new CallRefused(0);
    }

    /// <summary>
    /// Status 0 stands for a call that no node answered. Callers catch this type to give up the
    /// current step while the player goes on.
    /// </summary>
    private sealed class CallRefused(int status) : Exception($"refused with {status}")
    {
        public int Status { get; } = status;
    }

    /// <summary>
    /// Takes the message field of an error body. Without such a field, or when the body is not
    /// JSON, the whole text is used.
    /// </summary>
    private static string Code(string text)
    {
        try { return (string?)JsonNode.Parse(text)?["message"] ?? text; } catch (System.Text.Json.JsonException) { return text; }
    }

    private static async Task Join(HttpClient http, Node[] nodes, Player p, Tally t)
    {
        try
        {
            var login = await Call(http, nodes, p, t, "login", HttpMethod.Post, "/v1/login/anonymous", "{}");
            p.Id = (string)login!["gamer_id"]!;
            // Set last, so a player with a token also has its id.
            p.Token = (string)login["token"]!;
        }
        catch (CallRefused) { }
    }

    /// <summary>Two players become friends through the social network stand-in: sign-up, conversion, request and consent.</summary>
    private static async Task Befriend(HttpClient http, Node[] nodes, Player a, Player b, Tally t, int pair)
    {
        if (a.Token.Length == 0 || b.Token.Length == 0) return;
        try
        {
            // The random tag keeps names from clashing between runs and pairs. Pair 4 gets names
            // such as load4a and load4b, each followed by the same 8 characters.
            var tag = Guid.NewGuid().ToString("N")[..8];
            var social = new List<(string Name, string Token)>();
            foreach (var (p, side) in new[] { (a, "a"), (b, "b") })
            {
                var name = $"load{pair}{side}{tag}";
                var pw = "pw-" + tag;
                await Call(http, nodes, p, t, "social", HttpMethod.Post, "/social/users", $$"""{"name":"{{name}}","password":"{{pw}}"}""");
                var login = await Call(http, nodes, p, t, "social", HttpMethod.Post, "/social/login", $$"""{"name":"{{name}}","password":"{{pw}}"}""");
                var userId = (string)login!["user_id"]!;
                var access = (string)login["access_token"]!;
                await Call(http, nodes, p, t, "convert", HttpMethod.Post, "/v1/me/convert", $$"""{"network":"facebook","id":"{{userId}}","secret":"{{access}}"}""", p.Token);
                // Entries follow the order of the loop: index 0 belongs to a and index 1 to b.
                social.Add((name, access));
            }
            // The order matters: b can accept only after a has asked, and the game can find the
            // friendship only after the consent. These two calls carry the social tokens, while
            // the third carries the game token and passes the social one in its body.
            await Call(http, nodes, a, t, "social", HttpMethod.Post, "/social/friends", $$"""{"name":"{{social[1].Name}}"}""", social[0].Token);
            await Call(http, nodes, b, t, "social", HttpMethod.Post, "/social/friends/accept", $$"""{"name":"{{social[0].Name}}"}""", social[1].Token);
            await Call(http, nodes, a, t, "friends", HttpMethod.Post, "/v1/me/social-friends", $$"""{"token":"{{social[0].Token}}","autoMatch":true}""", a.Token);
            // Reached only when the steps before it succeeded. After a refusal on the way neither
            // player gets a friend, and both race ranked matches only.
            a.FriendId = b.Id;
            b.FriendId = a.Id;
        }
        catch (CallRefused) { }
    }

    private static async Task Play(HttpClient http, Node[] nodes, Player p, double warp, Tally t, CancellationToken stop)
    {
        var rng = new Random(p.Index);
        var runs = p.Runs;
        // players arrive spread over a race's length, so calls keep coming while others race
        try { await Task.Delay(rng.Next(0, (int)(45_000 / warp) + 1), stop); } catch (OperationCanceledException) { return; }
        int round = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Call(http, nodes, p, t, "read store", HttpMethod.Get, "/v1/me/kv/gold", token: p.Token, acceptNotFound: true);
                await Call(http, nodes, p, t, "read settings", HttpMethod.Get, "/v1/game/kv/VersionSettings", token: p.Token);
                await Call(http, nodes, p, t, "read board", HttpMethod.Get, "/v1/scores/global?count=20", token: p.Token);
                await Call(http, nodes, p, t, "GetRankData", HttpMethod.Post, "/v1/batches/GetRankData", "{}", p.Token);
                // of a pair of friends the first sends challenges and the second answers them
                if (p.FriendId != null && (p.Index % 2 == 1 || round % 2 == 1))
                {
                    await Call(http, nodes, p, t, "read friends board", HttpMethod.Get, "/v1/scores/global/friends", token: p.Token);
                    if (!await Challenge(http, nodes, p, runs, warp, t, stop)) break;
                }
                else if (!await Ranked(http, nodes, p, runs, warp, t, stop)) break;
            }
            catch (CallRefused) { }
            catch (OperationCanceledException) { break; }
            round++;
        }
    }

    /// <summary>One ranked match: matchmaking, the race (as long as the run lasts), the submission. False when time is up.</summary>
    private static async Task<bool> Ranked(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, double warp, Tally t, CancellationToken stop)
    {
        var s = (await Call(http, nodes, p, t, "StartPlaySession", HttpMethod.Post, "/v1/batches/StartPlaySession", "{}", p.Token))!["result"]!;
        int map = (int)s["mapId"]!;
        if (!runs.TryGetValue(map, out var run)) { t.Failed($"no run for map {map}"); return true; }
        if (!await Race(run, warp, stop)) return false;
        var body = $"{{\"mapData\":{run},\"coins\":0,\"sId\":\"{(string)s["sId"]!}\"}}";
        p.Submitted++;
        var sId = (string)s["sId"]!;
        JsonNode res;
        p.Unknown = false;
        try
        {
            res = (await Call(http, nodes, p, t, "EndPlaySession", HttpMethod.Post, "/v1/batches/EndPlaySession", body, p.Token))!["result"]!;
        }
        catch (CallRefused)
        {
            // no answer, or the node it was resent to found the session used: it may have counted, and is checked by itself
            p.Sent.Add(new Sent(sId, map, run, null, Refused: !p.Unknown));
            throw;
        }
        p.Sent.Add(new Sent(sId, map, run, res, Refused: false));
        return true;
    }

    /// <summary>A challenge between friends: answer one that is ready, or send one. False when time is up.</summary>
    private static async Task<bool> Challenge(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, double warp, Tally t, CancellationToken stop)
    {
        var list = (await Call(http, nodes, p, t, "GetChallenges", HttpMethod.Post, "/v1/batches/GetChallenges", "{}", p.Token))!["result"]!.AsArray();
        var ready = list.FirstOrDefault(c => (string?)c!["opponent"] == p.Id && (string?)c["challenger"] == p.FriendId && (int)c["status"]! == 3);
        string friend = $"\"opponentId\":\"{p.FriendId}\"";
        if (ready != null) return await ChallengeRun(http, nodes, p, runs, warp, t, stop, "StartDefendingRun", "EndDefendingRun", friend);
        if (p.Index % 2 == 1 || list.Any(c => (string?)c!["challenger"] == p.Id && (int)c["status"]! is 1 or 3))
            return await Ranked(http, nodes, p, runs, warp, t, stop);
        return await ChallengeRun(http, nodes, p, runs, warp, t, stop, "StartChallengeRun", "EndChallengeRun", friend);
    }

    /// <summary>The start batch names the map, the race runs, the end batch takes the run. False when time is up.</summary>
    private static async Task<bool> ChallengeRun(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, double warp, Tally t, CancellationToken stop,
        string start, string end, string friend)
    {
        JsonNode started;
        p.Unknown = false;
        try
        {
            started = (await Call(http, nodes, p, t, start, HttpMethod.Post, "/v1/batches/" + start, "{" + friend + "}", p.Token))!["result"]!;
        }
        catch (CallRefused) when (start == "StartChallengeRun" && p.Unknown)
        {
            Step(p, new ChallengeStep(start, null, 0, "", Lost: true));
            throw;
        }
        // opening a challenge replaces the pair's stored one
        if (start == "StartChallengeRun") Step(p, new ChallengeStep(start, (string?)started["challengeId"], 1, "", Lost: false));
        if (!runs.TryGetValue((int)started["mapId"]!, out var run)) return true;
        if (!await Race(run, warp, stop)) return false;
        p.Unknown = false;
        try
        {
            var res = (await Call(http, nodes, p, t, end, HttpMethod.Post, "/v1/batches/" + end, "{" + friend + $",\"mapData\":{run}}}", p.Token))!["result"]!;
            Step(p, new ChallengeStep(end, (string?)res["challengeId"], (int)res["status"]!, end == "EndChallengeRun" ? run : "", Lost: false));
        }
        catch (CallRefused) when (p.Unknown)
        {
            // no answer, or one that came after a resend: the change may have been made
            Step(p, new ChallengeStep(end, null, 0, "", Lost: true));
            throw;
        }
        p.Challenges++;
        return true;
    }

    private static void Step(Player p, ChallengeStep step)
    {
        lock (p.Pair) p.Pair.Add(step);
    }

    // a race lasts as long as the run: the server refuses a run claiming more time than has passed since its start
    private static async Task<bool> Race(string run, double warp, CancellationToken stop)
    {
        var seconds = (double)JsonNode.Parse(run)!["TimeEnd"]!;
        // on a fast clock the race is short, with a margin for a timer that fires early
        var wait = warp > 1 ? TimeSpan.FromSeconds(seconds / warp) + TimeSpan.FromMilliseconds(2) : TimeSpan.FromSeconds(seconds + 0.2);
        try { await Task.Delay(wait, stop); return true; }
        catch (OperationCanceledException) { return false; }
    }

    // ---- what it found

    private static void Report(Tally t, double took, Player[] players, string killNote)
    {
        long calls = t.Latency.Values.Sum(b => (long)b.Count);
        int acked = t.Latency.TryGetValue("EndPlaySession", out var ends) ? ends.Count : 0;
        Console.WriteLine($"  {calls:N0} answered calls in {took:F1} s: {calls / took:N0} calls/s; {acked:N0} ranked submissions answered "
            + $"({acked / took:F1}/s), {players.Sum(p => p.Challenges):N0} challenge runs");
        if (killNote.Length > 0) Console.WriteLine("  " + killNote);
        Console.WriteLine($"  {"call",-22} {"count",7} {"p50 ms",8} {"p99 ms",8}");
        foreach (var (call, bag) in t.Latency.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var l = bag.ToArray();
            Array.Sort(l);
            Console.WriteLine($"  {call,-22} {l.Length,7} {l[(int)(0.5 * (l.Length - 1))],8:F1} {l[(int)(0.99 * (l.Length - 1))],8:F1}");
        }
        int fiveXx = t.Errors.Where(e => e.Key.StartsWith('5')).Sum(e => e.Value);
        Console.WriteLine($"  errors: {(t.Errors.IsEmpty ? "none; " : "")}{fiveXx} answered 5xx in all");
        foreach (var (kind, n) in t.Errors.OrderByDescending(e => e.Value)) Console.WriteLine($"    {n,6}  {kind}");
    }

    /// <summary>
    /// Reads back every effect of every submission. Of each acknowledged ranked submission: its gold line (the amount
    /// answered), its race-entry energy line and a race-win line exactly when it was answered first place, each exactly
    /// once; of the player's last one: the rank data, the next map, the board's value and info, and the spin note as
    /// answered; the games played (one per applied submission); the ghost of each map the player raced (the last run
    /// applied there, at the rating answered). A submission whose answer was lost is accounted for by itself: applied
    /// whole (its gold line, and its win line at most once) or not at all; a refused one left nothing. The pair's
    /// challenge must be where the last answered step left it, with the challenger's run. Faults are counted by effect.
    /// </summary>
    private static async Task<(List<string> Findings, Dictionary<string, int> Faults)> Verify(string database, Player[] players)
    {
        await using var server = await GameServer.OpenAsync(new ServerOptions { Database = database, SeedBots = false });
        var store = server.Store;
        int checkedPlayers = 0, acked = 0, lostApplied = 0, lostNot = 0, refused = 0, pairs = 0, pairsUnknown = 0;
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        var findings = new List<string>();
        var faultyPlayers = new HashSet<int>();
        void Fault(Player p, string effect, string what)
        {
            faults[effect] = faults.GetValueOrDefault(effect) + 1;
            faultyPlayers.Add(p.Index);
            if (findings.Count < 20) findings.Add($"{effect}: player {p.Index}: {what}");
        }
        static string? Ref(JsonNode? n) => (string?)n;
        foreach (var p in players.Where(p => p.Sent.Count > 0))
        {
            checkedPlayers++;
            var ledger = await server.Economy.LedgerAsync(p.Id, 100_000);
            var gold = ledger.Where(l => l.Currency == Currency.Gold).ToList();
            var energy = ledger.Where(l => l.Currency == Currency.Energy).ToList();
            int Lines(List<Server.Economy.LedgerEntry> lines, string reason, string sId) => lines.Count(l => l.Reason == reason && l.Ref == sId);
            var applied = new List<Sent>();
            foreach (var sent in p.Sent)
            {
                int race = Lines(gold, Reason.Race, sent.SId), win = Lines(energy, Reason.RaceWin, sent.SId), entry = Lines(energy, Reason.RaceEntry, sent.SId);
                if (entry != 1) Fault(p, "race entry line", $"session {sent.SId} has {entry} race-entry lines");
                if (sent.Answer is { } a)
                {
                    acked++;
                    applied.Add(sent);
                    var goldLine = gold.FirstOrDefault(l => l.Reason == Reason.Race && l.Ref == sent.SId);
                    if (race != 1 || goldLine?.Amount != (long)a["goldGain"]!)
                        Fault(p, "gold line", $"session {sent.SId} answered {(long)a["goldGain"]!} gold, the ledger has {race} lines ({goldLine?.Amount})");
                    int wins = (int)a["place"]! == 0 ? 1 : 0;
                    if (win != wins) Fault(p, "race win line", $"session {sent.SId} answered place {(int)a["place"]!}, the ledger has {win} race-win lines");
                }
                else if (sent.Refused)
                {
                    refused++;
                    if (race + win > 0) Fault(p, "refused run counted", $"session {sent.SId} was refused, yet has {race} gold and {win} win lines");
                }
                else if (race == 0)
                {
                    lostNot++;
                    if (win > 0) Fault(p, "half-applied lost run", $"session {sent.SId} (answer lost) has a race-win line but no gold line");
                }
                else
                {
                    lostApplied++;
                    applied.Add(sent);
                    if (race > 1 || win > 1) Fault(p, "lost run counted twice", $"session {sent.SId} (answer lost) has {race} gold and {win} win lines");
                }
            }

            var games = await store.PlayerGetAsync(p.Id, GamesPlayed.Key);
            long gamesTotal = games == null ? 0 : (long)JsonNode.Parse(games)!["total"]!;
            if (gamesTotal != applied.Count) Fault(p, "games played", $"{applied.Count} submissions applied, {gamesTotal} games played stored");

            long balance = await server.Economy.BalanceAsync(p.Id, Currency.Gold);
            if (gold.Count > 0 && gold.MaxBy(l => l.Seq)!.Balance != balance)
                Fault(p, "gold balance", $"gold {balance}, the ledger's last balance {gold.MaxBy(l => l.Seq)!.Balance}");

            if (applied.Count == 0) continue;
            var last = applied[^1];
            var rank = await store.PlayerGetAsync(p.Id, MatchRules.RankDataKey) is { } r ? JsonNode.Parse(r) : null;
            var next = await store.PlayerGetAsync(p.Id, MatchRules.NextMapKey);
            var board = (await store.ScoreOfAsync(MatchRules.GlobalBoard, [p.Id])).FirstOrDefault();
            var spin = await store.PlayerGetAsync(p.Id, Server.Shop.BonusSpin.Key) is { } sp ? JsonNode.Parse(sp) : null;
            long? mmr = (long?)rank?["mmr"];
            if (last.Answer is { } la)
            {
                var nr = la["newRankData"]!;
                if (rank == null || mmr != (long)nr["mmr"]! || (int)rank["rank"]! != (int)nr["rank"]! || (double)rank["rankProgress"]! != (double)nr["rankProgress"]!)
                    Fault(p, "rank data", $"answered {nr.ToJsonString()}, stored {rank?.ToJsonString() ?? "nothing"}");
                if (next == null || (int)JsonNode.Parse(next)! != (int)la["nextMap"]!)
                    Fault(p, "next map", $"answered {(int)la["nextMap"]!}, stored {next ?? "nothing"}");
                if (board == null || board.Value != (long)nr["mmr"]! || (long?)JsonNode.Parse(board.Info)?["rankData"]?["mmr"] != (long)nr["mmr"]!)
                    Fault(p, "board", $"answered rating {(long)nr["mmr"]!}, the board holds {board?.Value.ToString() ?? "nothing"}");
                if (Ref(spin?["sId"]) != last.SId || (long?)spin?["gold"] != (long)la["goldGain"]!)
                    Fault(p, "spin note", $"session {last.SId} answered {(long)la["goldGain"]!} gold, the spin note is {spin?.ToJsonString() ?? "missing"}");
            }
            else
            {
                if (board == null || board.Value != mmr) Fault(p, "board", $"rating {mmr}, the board holds {board?.Value.ToString() ?? "nothing"}");
                if (Ref(spin?["sId"]) != last.SId) Fault(p, "spin note", $"the last applied session {last.SId} (answer lost), the spin note is {spin?.ToJsonString() ?? "missing"}");
            }
            foreach (var onMap in applied.GroupBy(a => a.Map))
            {
                var mine = onMap.Last();
                var ghost = await store.GhostOfAsync(onMap.Key, p.Id);
                var sentTime = (double)JsonNode.Parse(mine.Run)!["TimeEnd"]!;
                if (ghost == null) { Fault(p, "ghost", $"no ghost on map {onMap.Key} after session {mine.SId}"); continue; }
                var kept = JsonNode.Parse(ghost.Json)!;
                if ((double)kept["TimeEnd"]! != sentTime || (mine.Answer is { } ma && ghost.Mmr != (long)ma["newRankData"]!["mmr"]!))
                    Fault(p, "ghost", $"map {onMap.Key}: kept {(double)kept["TimeEnd"]!} s at {ghost.Mmr}, the last run there {sentTime} s answered at {(long?)mine.Answer?["newRankData"]?["mmr"]}");
            }
        }

        // each pair's challenge, where the last step its players saw left it
        foreach (var a in players.Where(p => p.Index % 2 == 0 && p.FriendId != null && p.Pair.Count > 0))
        {
            pairs++;
            var steps = a.Pair;
            var lastStep = steps[^1];
            if (lastStep.Lost || lastStep.ChallengeId == null) { pairsUnknown++; continue; }
            var ch = await store.ChallengeOfPairAsync(a.Id, a.FriendId!);
            if (ch == null || ch.Id != lastStep.ChallengeId || ch.Status != lastStep.Status)
            {
                Fault(a, "challenge state", $"after {lastStep.Batch} of challenge {lastStep.ChallengeId} (status {lastStep.Status}) the pair holds {ch?.Id} with status {ch?.Status}");
                continue;
            }
            // the challenger's run of this challenge, kept as sent
            var run = steps.LastOrDefault(st => st.Batch == "EndChallengeRun" && st.ChallengeId == ch.Id && !st.Lost)?.Run;
            if (ch.Status != 1 && run != null && (double)JsonNode.Parse(ch.MapData)!["TimeEnd"]! != (double)JsonNode.Parse(run)!["TimeEnd"]!)
                Fault(a, "challenge state", $"challenge {ch.Id} keeps a run of {(double)JsonNode.Parse(ch.MapData)!["TimeEnd"]!} s, not the challenger's");
        }

        findings.Insert(0, $"{checkedPlayers} players with ranked submissions checked: {acked} acknowledged, {refused} refused; "
            + $"{lostApplied + lostNot} answers lost, each accounted for by itself: {lostApplied} applied whole and {lostNot} not at all; "
            + $"{pairs} pairs' challenges checked ({pairsUnknown} left where a lost answer leaves them open)");
        findings.Insert(1, faults.Count == 0
            ? "every effect of every acknowledged submission found exactly once: 0 lost, 0 half-applied"
            : $"{faultyPlayers.Count} players with faults; by effect: " + string.Join(", ", faults.OrderByDescending(f => f.Value).Select(f => $"{f.Key} {f.Value}")));
        return (findings, faults);
    }

    private static async Task Fund(string database, IEnumerable<Player> players)
    {
        await using var server = await GameServer.OpenAsync(new ServerOptions { Database = database, SeedBots = false });
        foreach (var p in players) await server.Economy.AddAsync(p.Id, Currency.Energy, 10_000_000, Reason.Operator + ": bench load");
    }

    // ---- helpers

    private static async Task PgExec(string connection, string sql)
    {
        // Uses the connection string as the user gave it, without the search path, because the
        // schema does not exist yet at the CREATE and is itself the target of the DROP.
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The first field is the average over one minute. Where /proc does not exist, the missing file
    /// raises an IOException and a question mark is shown.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
