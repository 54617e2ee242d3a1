using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine.Content;
using Orvanta.Server.Match;
using Orvanta.Server;
using Orvanta.Simulation.Race;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// The node "bench match" measures, as a process of its own: a server on loopback whose clock runs fast, so a
/// race's wait is short. It prints one check's cost, then "listening ADDRESS", then takes one command per line
/// on its input ("fund ID...", "rate ID:RATING...", "ghosts FILE", "memory", "pool RUNS", "quit") and answers each with a line starting "done".
/// </summary>
public sealed class BenchMatchNode : ICommandVerb
{
    public Command Command { get; } = new Command("bench match-node", "The node process bench match and bench scale start and measure.")
        .Text("db", "sqlite:PATH|postgres:CONNECTION", "the node's database", required: true)
        .Text("name", "NODE", "the node's name in its log and figures (default bench)");

    public int Run(ParsedArgs o)
    {
        return RunAsync(o.Require("db"), o.Get("name") ?? "bench").GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, string name)
    {
        const double warp = BenchMatch.Warp;
        // what lasts on the server's clock is stretched to last as long on the wall clock as before
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = db, Urls = "http://127.0.0.1:0", RatePerSecond = 0, CredentialRatePerSecond = 0, NodeName = name,
            SessionLifetime = TimeSpan.FromDays(1) * warp, PlaySessionLifetime = TimeSpan.FromMilliseconds(MatchRules.SessionLifetimeMs) * warp / 1000,
        }, new BenchMatch.WarpClock(warp));
        var server = host.Server;
        var runs = BenchMatch.RunsByMap(server.Match);
        if (runs.Count > 0) OneCheck(server.Match, runs);
        Console.WriteLine($"  node: {Environment.ProcessorCount} cores, {(System.Runtime.GCSettings.IsServerGC ? "a collector per core" : "one collector thread")}, {server.Store.Engine}");
        Console.WriteLine("listening " + host.Address);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            switch (words[0])
            {
                case "fund":
                    foreach (var id in words.Skip(1))
                        await server.Economy.AddAsync(id, Server.Economy.Currency.Energy, 10_000_000, Server.Economy.Reason.Operator + ": bench");
                    Console.WriteLine("done");
                    break;
                case "rate":
                    await Rate(server, words.Skip(1));
                    Console.WriteLine("done");
                    break;
                case "ghosts":
                    await Ghosts(server, string.Join(' ', words.Skip(1)));
                    Console.WriteLine("done");
                    break;
                case "memory":
                    Console.WriteLine("done " + Memory(db));
                    break;
                case "pool":
                    var (stored, took) = await FillPool(server, runs.First().Value, int.Parse(words[1], CultureInfo.InvariantCulture));
                    Console.WriteLine($"done {stored} {took:F1}");
                    break;
                case "quit":
                    return 0;
                default:
                    Console.WriteLine("done unknown command");
                    break;
            }
        }
        return 0;
    }

    /// <summary>
    /// One check on one core, set-up included: in the thread's prepared world of the map, and in a world built and
    /// read for that check alone, taken in turn so both see the same machine; the first and the last map.
    /// </summary>
    private static void OneCheck(MatchContent content, Dictionary<int, string> runs)
    {
        // Comparing keys with the lowest and the highest visits a lone map once, not twice.
        foreach (var (map, recordJson) in runs.OrderBy(r => r.Key).Where(r => r.Key == runs.Keys.Min() || r.Key == runs.Keys.Max()))
        {
            var run = PlayerDataWrapper.FromJson(recordJson, "bench");
            // Twenty untimed rounds of both kinds come first, so that compiling the code and
            // preparing the thread's world do not count in the averages.
            for (int i = 0; i < 20; i++) { RunCheck.Check(run, map, content, "bench"); RunCheck.Check(run, map, content, "bench", freshWorld: true); }
            double prepared = 0, fresh = 0;
            int n = 0;
            var sw = Stopwatch.StartNew();
            // Runs for at least four seconds and at least three pairs. If a pair took 2 s, the
            // time would be up after two, and a third would still run.
            while (sw.Elapsed.TotalSeconds < 4 || n < 3)
            {
                long t0 = Stopwatch.GetTimestamp();
                RunCheck.Check(run, map, content, "bench");
                // One reading ends the first check and starts the second, so both kinds are timed
                // equally often and n divides both sums.
                long t1 = Stopwatch.GetTimestamp();
                RunCheck.Check(run, map, content, "bench", freshWorld: true);
                prepared += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                fresh += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                n++;
            }
            Console.WriteLine($"one check of map {map} ({run.TimeEnd:F2} s race) on one core: {prepared / n:F2} ms in the prepared world, "
                + $"{fresh / n:F2} ms in a fresh one ({fresh / prepared:F1}x)");
        }
        var first = runs.Keys.Min();
        var sample = PlayerDataWrapper.FromJson(runs[first], "bench");
        // The 20 races below share this one world, so their set-up time leaves out building it.
        var world = content.PreparedWorld(first);
        double setup = 0, step = 0;
        for (int i = 0; i < 20; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The race is disposed at the end of the loop body, after both times are taken, so
            // clearing it away counts neither as set-up nor as stepping.
            using var race = new HeadlessRace(new HeadlessRaceOptions { In = world, Taps = sample.InputTimeFrame.ToArray(), MaxFrames = 30000 });
            long t1 = Stopwatch.GetTimestamp();
            race.Run();
            setup += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            step += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        Console.WriteLine($"  prepared world of map {first}: set-up {setup / 20:F2} ms, stepping {step / 20:F2} ms");
    }

    /// <summary>Gives each player ("ID:RATING") its rating.</summary>
    private static async Task Rate(GameServer server, IEnumerable<string> players)
    {
        foreach (var p in players)
        {
            int colon = p.LastIndexOf(':');
            int mmr = int.Parse(p[(colon + 1)..], CultureInfo.InvariantCulture);
            await server.Store.PlayerSetAsync(p[..colon], MatchRules.RankDataKey, Standing.Of(mmr, server.Match.RankCount).ToBundle().ToJson());
        }
    }

    /// <summary>
    /// Stores the ghosts of a file's lines ("MAP\tRATING\tRUN..."): the runs of the map as ghosts of that rating, one
    /// account each, with their paths. Nearest of all, they are a player's opponents at that rating.
    /// </summary>
    private static async Task Ghosts(GameServer server, string file)
    {
        var content = server.Match;
        var paths = new Dictionary<string, long>(StringComparer.Ordinal);
        long entry = 0;
        foreach (var line in File.ReadLines(file))
        {
            var cells = line.Split('\t');
            int map = int.Parse(cells[0], CultureInfo.InvariantCulture), mmr = int.Parse(cells[1], CultureInfo.InvariantCulture);
            for (int k = 2; k < cells.Length; k++)
            {
                var json = cells[k];
                if (!paths.TryGetValue(json, out var path))
                {
                    var rec = PlayerDataWrapper.FromJson(json, "bench");
                    paths[json] = path = RunCheck.Check(rec, map, content, "bench", counted: false).Path;
                }
                await server.Store.GhostPutAsync(map, $"even:{mmr}:{k - 2}", bot: false, mmr, json, entry++, MatchRules.PoolPerMap, path);
            }
        }
    }

    /// <summary>
    /// "name=value" words: the collector's committed memory and heap in bytes and MB, its heap count and generations,
    /// the thread pool's threads (each keeps a prepared world per map it has checked), SQLite's files.
    /// </summary>
    private static string Memory(string db)
    {
        var info = GC.GetGCMemoryInfo();
        var config = GC.GetConfigurationVariables();
        string sqlite = "none";
        if (db.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var path = db["sqlite:".Length..];
            static double Mb(string f) => File.Exists(f) ? new FileInfo(f).Length / 1048576.0 : 0;
            sqlite = $"file_{Mb(path):F0}_MB,log_{Mb(path + "-wal"):F0}_MB";
        }
        return string.Join(' ',
            "committed=" + info.TotalCommittedBytes.ToString(CultureInfo.InvariantCulture),
            "heap=" + (info.HeapSizeBytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture),
            "heaps=" + (config.TryGetValue("HeapCount", out var h) ? Convert.ToString(h, CultureInfo.InvariantCulture) : "?")
                + (config.TryGetValue("GCDynamicAdaptationMode", out var d) && Convert.ToString(d, CultureInfo.InvariantCulture) == "1" ? "_at_most,_adapting" : ""),
            // what the collector kept at its last collection, by generation (0, 1, 2, large objects, pinned), in MB
            "generations=" + string.Join('/', Enumerable.Range(0, info.GenerationInfo.Length).Select(g => (info.GenerationInfo[g].SizeAfterBytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture))),
            "pool_threads=" + ThreadPool.ThreadCount.ToString(CultureInfo.InvariantCulture),
            "sqlite=" + sqlite);
    }

    /// <summary>
    /// Stores poolSize copies of one run, spread evenly over the maps, and returns the stored count
    /// with the seconds taken. The time includes the counting at the end.
    /// </summary>
    private static async Task<(long Stored, double Seconds)> FillPool(GameServer server, string json, int poolSize)
    {
        var fill = Stopwatch.StartNew();
        int maps = server.Match.Maps.Count;
        // The fixed seed draws the same series of ratings each time, but which entry gets which
        // rating depends on the order in which the parallel bodies reach the lock.
        var rng = new Random(5);
        await Parallel.ForEachAsync(Enumerable.Range(0, poolSize), new ParallelOptions { MaxDegreeOfParallelism = 256 }, async (i, _) =>
        {
            // Deals the entries out in turn: 1000 over 3 maps gives 334, 333 and 333.
            int m = i % maps;
            int mmr;
            // Random is not made for use by several threads at once, hence the lock. The upper
            // bound is exclusive, so ratings run from Start - 400 to Start + 2399.
            lock (rng) mmr = Rating.Start + rng.Next(-400, 2400);
            // The last argument stays above one map's share even though the division rounds down:
            // 1000 over 3 maps gives 333 + 64 = 397, against a largest share of 334.
            await server.Store.GhostPutAsync(m, "pool" + i, bot: false, mmr, json, i, Math.Max(MatchRules.PoolPerMap, poolSize / maps + 64)).ConfigureAwait(false);
        });
        long stored = 0;
        // The count is asked of the store, not taken from poolSize, so the answer tells what the
        // pool really holds.
        for (int m = 0; m < maps; m++) stored += await server.Store.RunCountAsync(m);
        return (stored, fill.Elapsed.TotalSeconds);
    }
}

/// <summary>The node process of "bench match": started pinned to its cores, spoken to over its input and output.</summary>
internal sealed class NodeProcess : IDisposable
{
    /// <summary>
    /// Owned by this object from Start on, and released in Dispose.
    /// </summary>
    private readonly Process process;

    private NodeProcess(Process process) => this.process = process;

    public int Id => process.Id;

    /// <summary>CPU time the node has used so far, all its threads.</summary>
    public TimeSpan Cpu
    {
        get
        {
            // Process keeps the figures it has read; without Refresh a second reading could repeat
            // the first, and the difference between two NodeFigures would be wrong.
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// The dotnet host that runs a .dll: this process's own when it is one, else the SDK's (under "dotnet run" this
    /// process is the tool's launcher, which would take the .dll for a verb).
    /// </summary>
    public static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static NodeProcess Start(string db, string cores, string name = "bench")
    {
        var dotnet = DotnetHost();
        var psi = new ProcessStartInfo(cores == "all" ? dotnet : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cores != "all") foreach (var a in new[] { "-c", cores, dotnet }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { typeof(BenchMatchNode).Assembly.Location, "bench", "match-node", "--db", db, "--name", name }) psi.ArgumentList.Add(a);
        psi.Environment["ORVANTA_CONTENT"] = ContentFile.Root();
        psi.Environment["DOTNET_gcServer"] = "1";
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the node");
        }
        catch (Win32Exception e) when (cores != "all")
        {
            throw new UsageException($"bench match: could not start the node with taskset ({e.Message}); --node-cores all runs it unpinned");
        }
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  [node] " + e.Data); };
        p.BeginErrorReadLine();
        return new NodeProcess(p);
    }

    /// <summary>Shows the node's lines until it names its address.</summary>
    public Uri WaitListening(TimeSpan within)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < within)
        {
            // Each read gets only what is left of the whole limit, so a node that keeps printing
            // cannot stretch it. A null line means that the output has ended.
            var line = ReadLine(within - deadline.Elapsed) ?? throw new InvalidOperationException($"the node stopped before it listened (exit code {ExitCode()})");
            if (line.StartsWith("listening ", StringComparison.Ordinal)) return new Uri(line["listening ".Length..]);
            Console.WriteLine(line);
        }
        throw new TimeoutException($"the node did not listen within {within.TotalSeconds:F0} s");
    }

    /// <summary>Sends one command; returns what follows "done" in its answer.</summary>
    public string Command(string line)
    {
        // Answers carry no number that ties them to a command, so a command must be answered
        // before the next one is sent.
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
        while (true)
        {
            // The five minutes hold for each line, not for the whole command: a line of progress
            // starts them again.
            var answer = ReadLine(TimeSpan.FromMinutes(5)) ?? throw new InvalidOperationException($"the node stopped (exit code {ExitCode()})");
            // "done 20000 12.3" returns "20000 12.3", and a bare "done" returns an empty string.
            if (answer.StartsWith("done", StringComparison.Ordinal)) return answer[4..].Trim();
            Console.WriteLine(answer);
        }
    }

    private string? ReadLine(TimeSpan within)
    {
        var read = process.StandardOutput.ReadLineAsync();
        // Giving up does not cancel the read. It stays pending on the stream, which allows one at
        // a time, so a timeout here is the end of the conversation.
        if (!read.Wait(within)) throw new TimeoutException("the node did not answer");
        return read.Result;
    }

    /// <summary>
    /// Process.ExitCode throws while the process runs, and the output can end shortly before the
    /// process does, hence "none yet".
    /// </summary>
    private string ExitCode() => process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none yet";

    /// <summary>Asks the node to stop; kills it if it does not within a few seconds.</summary>
    public void Quit()
    {
        try
        {
            if (process.HasExited) return;
            // The node can exit between the check above and this write; the exception that follows
            // is swallowed below, because a stopped node is what was wanted.
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Flush();
            if (!process.WaitForExit(15_000)) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        // After a Quit that worked there is nothing left to kill. Without one, the node is killed
        // at once, with no "quit" sent.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>The node's CPU time and figures ("/metrics") at one moment; two of them tell what a stretch of load cost.</summary>
internal sealed record NodeFigures(TimeSpan Cpu, Dictionary<string, double> Metrics)
{
    /// <summary>Figures that count from nothing: add stretches to it with <see cref="Plus"/>, report it against <see cref="Zero"/>.</summary>
    public static NodeFigures Zero => new(TimeSpan.Zero, new Dictionary<string, double>(StringComparer.Ordinal));

    /// <summary>These figures with what the stretch from <paramref name="a"/> to <paramref name="b"/> added.</summary>
    public NodeFigures Plus(NodeFigures a, NodeFigures b)
    {
        var m = new Dictionary<string, double>(Metrics, StringComparer.Ordinal);
        foreach (var (k, v) in b.Metrics) m[k] = m.GetValueOrDefault(k) + v - a.Metrics.GetValueOrDefault(k);
        return new NodeFigures(Cpu + (b.Cpu - a.Cpu), m);
    }

    public static async Task<NodeFigures> TakeAsync(HttpClient http, NodeProcess node)
    {
        var text = await http.GetStringAsync("/metrics");
        var metrics = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.LastIndexOf(' ');
            if (space > 0 && double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) metrics[line[..space]] = v;
        }
        return new NodeFigures(node.Cpu, metrics);
    }

    private double Sum(string name, string? label = null) =>
        Metrics.Where(m => (m.Key == name || m.Key.StartsWith(name + "{", StringComparison.Ordinal)) && (label == null || m.Key.Contains(label, StringComparison.Ordinal))).Sum(m => m.Value);

    private static double MeanMs(NodeFigures a, NodeFigures b, string histogram, string? label = null)
    {
        double n = b.Sum(histogram + "_count", label) - a.Sum(histogram + "_count", label);
        return n <= 0 ? 0 : (b.Sum(histogram + "_sum", label) - a.Sum(histogram + "_sum", label)) * 1000 / n;
    }

    public static void Report(NodeFigures a, NodeFigures b, int submissions, double seconds, string who = "node")
    {
        double cpu = (b.Cpu - a.Cpu).TotalSeconds;
        double replays = b.Sum("orvanta_replay_duration_seconds_count") - a.Sum("orvanta_replay_duration_seconds_count");
        double replaySeconds = b.Sum("orvanta_replay_duration_seconds_sum") - a.Sum("orvanta_replay_duration_seconds_sum");
        Console.WriteLine($"  {who}: {cpu / seconds:F1} cores busy, {(submissions == 0 ? 0 : cpu * 1000 / submissions):F2} ms of CPU per submission (its session's start included); "
            + $"replays {replays:N0}, {(replays == 0 ? 0 : replaySeconds * 1000 / replays):F2} ms each ({(cpu == 0 ? 0 : 100 * replaySeconds / cpu):F0}% of the node's CPU)");
        const string answer = "orvanta_http_request_duration_seconds";
        Console.WriteLine($"  in the node: EndPlaySession {MeanMs(a, b, answer, "batch=\"EndPlaySession\""):F2} ms, StartPlaySession {MeanMs(a, b, answer, "batch=\"StartPlaySession\""):F2} ms on average; "
            + $"a change in the database {MeanMs(a, b, "orvanta_database_duration_seconds", "work=\"transaction\""):F2} ms (its wait for the writer included), "
            + $"a read {MeanMs(a, b, "orvanta_database_duration_seconds", "work=\"read\""):F2} ms");
        if (submissions > 0)
        {
            // counted, not timed: the same whatever the machine's load
            double Per(string name, string? label = null) => (b.Sum(name, label) - a.Sum(name, label)) / submissions;
            const string db = "orvanta_database_duration_seconds_count";
            Console.WriteLine($"  per submission (its start included): {Per("orvanta_database_statements"):F1} statements, "
                + $"{Per(db, "work=\"read\"") + Per(db, "work=\"write\"") + Per(db, "work=\"transaction\""):F1} database units "
                + $"({Per(db, "work=\"read\""):F1} reads, {Per(db, "work=\"write\""):F1} writes, {Per(db, "work=\"transaction\""):F1} changes), "
                + $"{Per("orvanta_process_allocated_bytes") / 1024:F0} KiB allocated");
        }
        double commits = b.Sum("orvanta_database_writer_commits_total") - a.Sum("orvanta_database_writer_commits_total");
        if (commits > 0)
        {
            double busy = b.Sum("orvanta_database_writer_busy_seconds_total") - a.Sum("orvanta_database_writer_busy_seconds_total");
            double writes = b.Sum("orvanta_database_writer_writes_total") - a.Sum("orvanta_database_writer_writes_total");
            Console.WriteLine($"  the one writer: busy {100 * busy / seconds:F0}% of the time, {commits / seconds:N0} commits/s of {writes / commits:F1} writes, "
                + $"{busy * 1e6 / writes:F0} us per write");
        }
    }
}
