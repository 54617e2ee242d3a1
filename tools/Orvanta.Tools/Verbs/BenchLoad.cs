/*
 * Runs server nodes as child processes and drives them with simulated players, then compares what
 * the players were told with what the database holds. Run settles the options and RunAsync owns
 * the order: create the database, start the nodes, sign players up, let the Play loops run, kill
 * and restart one node, report, verify, clean up. All player traffic goes through Call, which
 * times it, counts failures in the shared Tally and moves a player to the next node when one does
 * not answer. Each Player keeps the acknowledgements and lost answers it met, and Verify takes
 * these as the truth to check against.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Engine;
using Orvanta.Server;
using Orvanta.Server.Match;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Load and fault run on loopback: server nodes as processes of their own on one database, simulated players
/// playing the whole loop (login, store and board reads, matchmaking, a race of the run's own length, the
/// submission, challenges between friends), one node killed with SIGKILL midway and started again, and at the
/// end a check in the database that every acknowledged submission is stored whole and none half-applied.
/// Bounded in time and count; it stops by itself.
/// </summary>
public sealed class BenchLoad : IVerb
{
    public string Name => "bench load";
    public string Usage => "bench load [--db sqlite|postgres:CONNECTION] [--nodes 1|2] [--players N] [--seconds S] [--kill-at S] [--no-kill]";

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
    /// The fields need no lock, because one task at a time works on a player: Join, then Befriend,
    /// then its own Play loop, and Verify only after the loops have ended.
    /// </summary>
    private sealed class Player(int index)
    {
        public readonly int Index = index;
        /// <summary>
        /// An empty Token means the sign-up failed. Befriend and the start of the Play loops pass
        /// over such a player.
        /// </summary>
        public string Id = "", Token = "";
        /// <summary>
        /// Index into the node array. Call moves it on when the node gives no answer, and the
        /// player then stays with the new node.
        /// </summary>
        public int Home;
        public string? FriendId;
        /// <summary>The last submission the server acknowledged: the rating and next map it answered.</summary>
        public (long Mmr, int NextMap)? Acked;
        /// <summary>A submission sent after the last acknowledgement whose answer never came (a killed node).</summary>
        public bool Unknown;
        /// <summary>Sessions whose submission was acknowledged, and those whose answer was lost.</summary>
        public readonly List<string> AckedSessions = [], LostAnswers = [];
        public int Submitted, Challenges;
    }

    public int Run(string[] args)
    {
        var o = new Options(args, "no-kill");
        var db = o.Get("db") ?? "sqlite";
        int players = Math.Clamp(o.Int("players", 200), 1, 2000);
        double seconds = Math.Clamp(o.Double("seconds", 120), 10, 1800);
        bool postgres = db.StartsWith("postgres:", StringComparison.Ordinal);
        if (!postgres && db != "sqlite") throw new UsageException("--db is sqlite or postgres:CONNECTION");
        // SQLite is held to one node whatever was asked for, while postgres takes one or two and
        // defaults to two.
        int nodes = Math.Clamp(o.Int("nodes", postgres ? 2 : 1), 1, postgres ? 2 : 1);
        // Without --kill-at the kill falls at 40 percent of the run, 48 s of the default 120. As
        // seconds is at least 10, the upper bound is at least 5 and never drops below the lower
        // one, which Math.Clamp would answer with an exception. A value of -1 switches the kill
        // off.
        double killAt = o.Flag("no-kill") ? -1 : Math.Clamp(o.Double("kill-at", seconds * 0.4), 1, seconds - 5);
        return RunAsync(db, postgres, nodes, players, seconds, killAt).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, bool postgres, int nodeCount, int playerCount, double seconds, double killAt)
    {
        var root = ContentFile.Root();
        var content = MatchContent.Load(root);
        var runs = BenchMatch.RunsByMap(content);
        // This check comes before the directory and the schema are created, so an early return
        // leaves nothing to clean up.
        if (!runs.ContainsKey(0)) { Console.Error.WriteLine("bench load: map 0 has no bot run that replays"); return 1; }
        var temp = Path.Combine(Path.GetTempPath(), "orvanta-bench-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        string? schema = null;
        string database;
        if (postgres)
        {
            // a schema of its own, dropped at the end, so runs never see each other's data
            var conn = db["postgres:".Length..];
            // A prefix and 12 hex digits form a plain identifier that can stand unquoted in the
            // CREATE and DROP statements.
            schema = "load_" + Guid.NewGuid().ToString("N")[..12];
            await PgExec(conn, $"CREATE SCHEMA {schema}");
            // The search path travels inside the connection string, so the nodes and Verify reach
            // the same schema without naming it. The pool limit of 40 holds for each process that
            // opens the string.
            database = "postgres:" + new Npgsql.NpgsqlConnectionStringBuilder(conn) { SearchPath = schema, MaxPoolSize = 40 };
        }
        else database = "sqlite:" + Path.Combine(temp, "load.db");

        var nodes = Enumerable.Range(0, nodeCount).Select(i => new Node("node-" + (char)('a' + i), FreePort())).ToArray();
        var tally = new Tally();
        // Players are dealt out in turn: with two nodes, even indexes start on node-a and odd ones
        // on node-b, so the two friends of a pair start on different nodes.
        var players = Enumerable.Range(0, playerCount).Select(i => new Player(i) { Home = i % nodeCount }).ToArray();
        Console.WriteLine($"bench load: {playerCount} players on {nodeCount} node(s), {(postgres ? "postgres" : "sqlite")}, {seconds:F0} s"
            + (killAt > 0 ? $", SIGKILL of {nodes[^1].Name} at {killAt:F0} s" : "") + $"; {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        try
        {
            foreach (var n in nodes) Start(n, database, root, temp);
            // All nodes are started first and awaited afterwards, so their start-up times overlap.
            foreach (var n in nodes) await WaitReady(n, TimeSpan.FromSeconds(90));

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
                { Timeout = TimeSpan.FromSeconds(30) };
            var sw = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            // The time limit starts counting here, so signing up uses part of it. The sign-up
            // calls themselves do not watch this token.
            using var stop = new CancellationTokenSource(deadline);

            // sign-ups and friendships first, a few at a time, as players trickle in
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) => await Join(http, nodes, p, tally));
            // Neighbours are paired, (0,1), (2,3) and so on, one pair after another. With an odd
            // count the last player has no friend and only races ranked matches.
            for (int i = 0; i + 1 < players.Length; i += 2) await Befriend(http, nodes, players[i], players[i + 1], tally, i);
            Console.WriteLine($"  {players.Count(p => p.Token.Length > 0)} players signed in, {players.Count(p => p.FriendId != null) / 2} pairs of friends, in {sw.Elapsed.TotalSeconds:F1} s");

            // The loops are started but not awaited yet, so they keep calling the nodes during the
            // kill and restart below.
            var loops = players.Where(p => p.Token.Length > 0).Select(p => Task.Run(() => Play(http, nodes, p, runs, tally, stop.Token))).ToList();
            string killNote = "";
            if (killAt > 0 && nodeCount > 0)
            {
                // The last node is the victim. With two nodes its players move to the first, and
                // with one node their calls fail until it is back.
                var victim = nodes[^1];
                await Task.Delay(TimeSpan.FromSeconds(killAt), CancellationToken.None);
                victim.Process!.Kill(entireProcessTree: true);                       // SIGKILL: no clean stop
                // The old process must be gone before Start, since the new one binds the same
                // port.
                await victim.Process.WaitForExitAsync();
                var killedAt = sw.Elapsed.TotalSeconds;
                await Task.Delay(TimeSpan.FromSeconds(3), CancellationToken.None);
                Start(victim, database, root, temp);
                await WaitReady(victim, TimeSpan.FromSeconds(60));
                // Both times are read from the stopwatch rather than from the option, so the note
                // shows when the kill and the recovery really happened.
                killNote = $"{victim.Name} killed at {killedAt:F1} s, serving again at {sw.Elapsed.TotalSeconds:F1} s";
            }
            // The stop token ends waits and rounds but is not passed to Call, so a submission
            // already sent still gets its answer recorded. Verify relies on that: nothing may
            // change a Player once it reads them.
            await Task.WhenAll(loops);
            double took = sw.Elapsed.TotalSeconds;

            Report(tally, took, players, killNote);
            var findings = await Verify(database, players);
            Console.WriteLine("check of the stored data:");
            foreach (var f in findings) Console.WriteLine("  " + f);
            return 0;
        }
        finally
        {
            // Cleanup goes from the nodes to their data. They are killed first so that they no
            // longer hold connections to the schema or files in the directory when these are
            // removed.
            foreach (var n in nodes)
            {
                // The process may end between the HasExited test and Kill, and the resulting
                // InvalidOperationException must not stop the rest of the cleanup.
                try { if (n.Process is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } }
                catch (InvalidOperationException) { }
            }
            if (schema != null)
            {
                // Verify ran in this process, so its idle pooled connections to the schema are
                // closed before the drop. A failed drop is reported with the schema's name so it
                // can be removed by hand.
                Npgsql.NpgsqlConnection.ClearAllPools();
                try { await PgExec(db["postgres:".Length..], $"DROP SCHEMA {schema} CASCADE"); }
                catch (Npgsql.NpgsqlException e) { Console.Error.WriteLine($"bench load: could not drop schema {schema}: {e.Message}"); }
            }
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- nodes

    private static void Start(Node n, string database, string contentRoot, string logDir)
    {
        // The server is expected beside this tool's own binaries and is run through the dotnet
        // host.
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Orvanta.Server.dll");
        var psi = new ProcessStartInfo(NodeProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each argument is added by itself, so a connection string containing spaces or quotes
        // arrives as one value.
        foreach (var a in new[] { serverDll, "serve", "--urls", n.Address.ToString().TrimEnd('/'), "--db", database, "--node-name", n.Name, "--rate", "0" })
            psi.ArgumentList.Add(a);
        psi.Environment["ORVANTA_CONTENT"] = contentRoot;
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a server node");
        var log = Path.Combine(logDir, n.Name + ".log");
        // Output must be read all the time, or a full pipe would block the server. The two
        // handlers can run on different threads and append to one file, so both lock the node.
        // Null data marks the end of the stream. Lines from standard error are also shown on the
        // console.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (n) File.AppendAllText(log, e.Data + "\n"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (n) File.AppendAllText(log, e.Data + "\n"); Console.Error.WriteLine($"  [{n.Name}] {e.Data}"); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        n.Process = p;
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
        // Each node gets at most one try per call. With one node there is thus a single attempt,
        // and the player's next round serves as the retry.
        for (int attempt = 0; attempt < nodes.Length; attempt++)
        {
            var node = nodes[p.Home];
            // Built anew for each attempt, because HttpClient refuses to send the same request
            // message twice.
            using var req = new HttpRequestMessage(method, new Uri(node.Address, path));
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                using var res = await http.SendAsync(req);
                var text = await res.Content.ReadAsStringAsync();
                // Taken after the body has arrived and before the status is looked at, so the
                // figure spans the whole answer.
                t.Took(call, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                int status = (int)res.StatusCode;
                if (status is >= 200 and < 300) return text.Length == 0 ? null : JsonNode.Parse(text);
                if (status == 404 && acceptNotFound) return null;
                // The status leads the key, and Report counts server errors by a leading 5. Other
                // refusals also carry the server's message, so different reasons are counted
                // apart.
                t.Failed(status >= 500 ? $"{status} {call}" : $"{status} {call}: {Code(text)}");
                // The catch below does not match this type, so a refusal goes straight to the
                // caller. Only a missing answer is tried on another node.
                throw new CallRefused(status);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The failure is counted per attempt, so a call that succeeds on the second node
                // still leaves one entry here.
                t.Failed($"no answer ({call})");
                // the answer may be lost with the node: a submission then counts as unknown
                if (call is "EndPlaySession") p.Unknown = true;
                p.Home = (p.Home + 1) % nodes.Length;
                // With no other node to go to, the pause keeps the player from hammering a node
                // that is down.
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

    /// <summary>
    /// One player's life until the token is cancelled. A refused call ends only the current round,
    /// while a false result or a cancelled wait ends the loop.
    /// </summary>
    private static async Task Play(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, Tally t, CancellationToken stop)
    {
        // Seeding with the index gives a player the same arrival delay in each run.
        var rng = new Random(p.Index);
        // players arrive spread over a race's length, so calls keep coming while others race
        try { await Task.Delay(rng.Next(0, 45_000), stop); } catch (OperationCanceledException) { return; }
        int round = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // A 404 counts as a normal answer here, so a player without a stored gold value
                // does not add to the errors.
                await Call(http, nodes, p, t, "read store", HttpMethod.Get, "/v1/me/kv/gold", token: p.Token, acceptNotFound: true);
                await Call(http, nodes, p, t, "read settings", HttpMethod.Get, "/v1/game/kv/VersionSettings", token: p.Token);
                await Call(http, nodes, p, t, "read board", HttpMethod.Get, "/v1/scores/global?count=20", token: p.Token);
                await Call(http, nodes, p, t, "GetRankData", HttpMethod.Post, "/v1/batches/GetRankData", "{}", p.Token);
                // of a pair of friends the first sends challenges and the second answers them
                if (p.FriendId != null && (p.Index % 2 == 1 || round % 2 == 1))
                {
                    // Odd players with a friend come here in each round and even ones in every
                    // second: player 0 races ranked in rounds 0 and 2 and turns to challenges in 1
                    // and 3.
                    await Call(http, nodes, p, t, "read friends board", HttpMethod.Get, "/v1/scores/global/friends", token: p.Token);
                    if (!await Challenge(http, nodes, p, runs, t, stop)) break;
                }
                else if (!await Ranked(http, nodes, p, runs, t, stop)) break;
            }
            catch (CallRefused) { }
            catch (OperationCanceledException) { break; }
            round++;
        }
    }

    /// <summary>One ranked match: matchmaking, the race (as long as the run lasts), the submission. False when time is up.</summary>
    private static async Task<bool> Ranked(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, Tally t, CancellationToken stop)
    {
        var s = (await Call(http, nodes, p, t, "StartPlaySession", HttpMethod.Post, "/v1/batches/StartPlaySession", "{}", p.Token))!["result"]!;
        int map = (int)s["mapId"]!;
        // Without a run for the map nothing can be submitted. The session is left open, the case
        // is counted, and true lets the player go on with a new round.
        if (!runs.TryGetValue(map, out var run)) { t.Failed($"no run for map {map}"); return true; }
        if (!await Race(run, stop)) return false;
        // The run is already JSON text and goes in as an object, not as a quoted string.
        var body = $"{{\"mapData\":{run},\"coins\":0,\"sId\":\"{(string)s["sId"]!}\"}}";
        p.Submitted++;
        var sId = (string)s["sId"]!;
        JsonNode res;
        try
        {
            res = (await Call(http, nodes, p, t, "EndPlaySession", HttpMethod.Post, "/v1/batches/EndPlaySession", body, p.Token))!["result"]!;
        }
        catch (CallRefused)
        {
            // Unknown says that an answer has gone missing since the last acknowledgement. The
            // session then joins LostAnswers, for which Verify accepts either no ledger line or
            // one. A plain refusal with no lost answer is not listed.
            if (p.Unknown) p.LostAnswers.Add(sId);
            throw;
        }
        // Only the newest standing is kept, since each acknowledged race replaces the one before.
        // That also settles earlier doubts, so Unknown is cleared, even when this very submission
        // was answered only on its second attempt.
        p.Acked = ((long)res["newRankData"]!["mmr"]!, (int)res["nextMap"]!);
        p.AckedSessions.Add(sId);
        p.Unknown = false;
        return true;
    }

    /// <summary>A challenge between friends: answer one that is ready, or send one. False when time is up.</summary>
    private static async Task<bool> Challenge(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, Tally t, CancellationToken stop)
    {
        var list = (await Call(http, nodes, p, t, "GetChallenges", HttpMethod.Post, "/v1/batches/GetChallenges", "{}", p.Token))!["result"]!.AsArray();
        // Looks for a challenge that the friend sent to this player and that stands at status 3.
        // Such a one is answered before a new one is considered.
        var ready = list.FirstOrDefault(c => (string?)c!["opponent"] == p.Id && (string?)c["challenger"] == p.FriendId && (int)c["status"]! == 3);
        // A bare property without braces, so that ChallengeRun can use it alone in the start body
        // and beside the run in the end body.
        string friend = $"\"opponentId\":\"{p.FriendId}\"";
        if (ready != null) return await ChallengeRun(http, nodes, p, runs, t, stop, "StartDefendingRun", "EndDefendingRun", friend);
        // Odd players never open a challenge, and an even one waits while one of its own is at
        // status 1 or 3. Both race a ranked match instead, so the round still puts load on the
        // server.
        if (p.Index % 2 == 1 || list.Any(c => (string?)c!["challenger"] == p.Id && (int)c["status"]! is 1 or 3))
            return await Ranked(http, nodes, p, runs, t, stop);
        return await ChallengeRun(http, nodes, p, runs, t, stop, "StartChallengeRun", "EndChallengeRun", friend);
    }

    /// <summary>The start batch names the map, the race runs, the end batch takes the run. False when time is up.</summary>
    private static async Task<bool> ChallengeRun(HttpClient http, Node[] nodes, Player p, Dictionary<int, string> runs, Tally t, CancellationToken stop,
        string start, string end, string friend)
    {
        var started = (await Call(http, nodes, p, t, start, HttpMethod.Post, "/v1/batches/" + start, "{" + friend + "}", p.Token))!["result"]!;
        if (!runs.TryGetValue((int)started["mapId"]!, out var run)) return true;
        if (!await Race(run, stop)) return false;
        // Call marks Unknown only for EndPlaySession, so a lost answer here shows up among the
        // errors but does not alter what Verify expects of the player.
        await Call(http, nodes, p, t, end, HttpMethod.Post, "/v1/batches/" + end, "{" + friend + $",\"mapData\":{run}}}", p.Token);
        p.Challenges++;
        return true;
    }

    // a race lasts as long as the run: the server refuses a run claiming more time than has passed since its start
    private static async Task<bool> Race(string run, CancellationToken stop)
    {
        // The length is read from the run itself, and 0.2 s are added as a margin: a run of 30 s
        // waits 30.2 s.
        var seconds = (double)JsonNode.Parse(run)!["TimeEnd"]!;
        try { await Task.Delay(TimeSpan.FromSeconds(seconds + 0.2), stop); return true; }
        catch (OperationCanceledException) { return false; }
    }

    // ---- what it found

    private static void Report(Tally t, double took, Player[] players, string killNote)
    {
        long calls = t.Latency.Values.Sum(b => (long)b.Count);
        // Counts the answers to EndPlaySession, including refusals, because Call enters the
        // latency before it looks at the status.
        int acked = t.Latency.TryGetValue("EndPlaySession", out var ends) ? ends.Count : 0;
        Console.WriteLine($"  {calls:N0} answered calls in {took:F1} s: {calls / took:N0} calls/s; {acked:N0} ranked submissions answered "
            + $"({acked / took:F1}/s), {players.Sum(p => p.Challenges):N0} challenge runs");
        if (killNote.Length > 0) Console.WriteLine("  " + killNote);
        Console.WriteLine($"  {"call",-22} {"count",7} {"p50 ms",8} {"p99 ms",8}");
        foreach (var (call, bag) in t.Latency.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var l = bag.ToArray();
            Array.Sort(l);
            // The percentile is the element at the truncated index. Of 200 sorted values, p50 is
            // index 99 and p99 is index 197. A bag is created together with its first value, so it
            // is not empty here.
            Console.WriteLine($"  {call,-22} {l.Length,7} {l[(int)(0.5 * (l.Length - 1))],8:F1} {l[(int)(0.99 * (l.Length - 1))],8:F1}");
        }
        int fiveXx = t.Errors.Where(e => e.Key.StartsWith('5')).Sum(e => e.Value);
        Console.WriteLine($"  errors: {(t.Errors.IsEmpty ? "none" : "")}{fiveXx} answered 5xx in all");
        foreach (var (kind, n) in t.Errors.OrderByDescending(e => e.Value)) Console.WriteLine($"    {n,6}  {kind}");
    }

    /// <summary>
    /// Reads every player's stored standing: the rating and next map must be those of its last acknowledged
    /// submission (or of one sent later whose answer was lost with a node); the rating and the board must agree;
    /// every acknowledged session has exactly one gold line in the ledger (a lost answer at most one), and the
    /// balance is the ledger's last; so no submission is lost or half-applied.
    /// </summary>
    private static async Task<List<string>> Verify(string database, Player[] players)
    {
        // Opens the same database through the server's own code in this process, so the values are
        // read by the rules that wrote them. Bot seeding is off, so the check does not add bots.
        await using var server = await GameServer.OpenAsync(new ServerOptions { Database = database, SeedBots = false });
        var store = server.Store;
        int checkedPlayers = 0, lost = 0, half = 0, unknownApplied = 0, unknownNot = 0, goldLines = 0;
        var findings = new List<string>();
        // Players who never had a submission acknowledged or left in doubt have nothing to
        // compare.
        foreach (var p in players.Where(p => p.Acked != null || p.Unknown))
        {
            checkedPlayers++;
            var rank = await store.PlayerGetAsync(p.Id, "_rankData");
            var next = await store.PlayerGetAsync(p.Id, "nextMap");
            var board = (await store.ScoreOfAsync(MatchRules.GlobalBoard, [p.Id])).FirstOrDefault();
            // A missing entry becomes null, which the checks below tell apart from a real rating
            // or map.
            long? mmr = rank == null ? null : (long?)JsonNode.Parse(rank)!["mmr"];
            int? nextMap = next == null ? null : (int?)JsonNode.Parse(next);
            // the gold of a race is credited in the same change as the rating: one ledger line per acknowledged session
            var ledger = (await server.Economy.LedgerAsync(p.Id, 1000)).Where(l => l.Currency == Orvanta.Server.Economy.Currency.Gold).ToList();
            var raceLines = ledger.Where(l => l.Reason == Orvanta.Server.Economy.Reason.Race).ToList();
            goldLines += raceLines.Count;
            // An acknowledged session with no line lost its gold, and one with two lines was
            // credited twice, so both are bad. For a lost answer only a second line is wrong.
            var badGold = p.AckedSessions.Where(sId => raceLines.Count(l => l.Ref == sId) != 1)
                .Concat(p.LostAnswers.Where(sId => raceLines.Count(l => l.Ref == sId) > 1)).ToList();
            long balance = await server.Economy.BalanceAsync(p.Id, Orvanta.Server.Economy.Currency.Gold);
            // The line with the highest Seq holds the balance after the latest change and must
            // equal the stored balance. An empty ledger gives nothing to compare.
            if (badGold.Count > 0 || (ledger.Count > 0 && ledger.MaxBy(l => l.Seq)!.Balance != balance))
            {
                half++;
                if (findings.Count < 20) findings.Add($"half-applied: player {p.Index}: gold {balance}, ledger lines of sessions {string.Join(", ", badGold)} not one each");
                // Going on to the next player keeps the tallies apart: one found half-applied is
                // not also counted as lost or unknown.
                continue;
            }
            if (mmr != null && (board == null || board.Value != mmr))
            {
                half++;
                if (findings.Count < 20) findings.Add($"half-applied: player {p.Index}: rating {mmr} but the board holds {board?.Value.ToString() ?? "nothing"}");
                continue;
            }
            // With no answer outstanding the stored standing must match exactly. Otherwise both
            // outcomes are allowed and only counted: after an acknowledged rating of 1200 and next
            // map 3, finding the same pair means the lost submission was not applied, and any
            // other pair means it was. For a player never acknowledged, a missing rating means not
            // applied.
            if (p.Acked is { } a && !p.Unknown)
            {
                if (mmr != a.Mmr || nextMap != a.NextMap)
                {
                    lost++;
                    if (findings.Count < 20) findings.Add($"lost: player {p.Index}: acknowledged rating {a.Mmr} and next map {a.NextMap}, stored {mmr} and {nextMap}");
                }
            }
            else if (p.Acked is { } before ? (mmr == before.Mmr && nextMap == before.NextMap) : mmr == null) unknownNot++;
            else unknownApplied++;
        }
        // The summary goes in front of the details. Details stop being added at 20, but the counts
        // cover all players checked.
        findings.Insert(0, $"{checkedPlayers} players with submissions checked ({goldLines} race gold lines in the ledger): {lost} acknowledged submissions lost, {half} half-applied; "
            + $"of the submissions whose answer was lost with a node, {unknownApplied} were applied whole and {unknownNot} not at all");
        return findings;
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
