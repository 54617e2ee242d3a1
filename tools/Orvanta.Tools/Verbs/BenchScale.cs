using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Orvanta.Engine.Content;
using Orvanta.Server.Match;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Scale-out on one PostgreSQL database: two nodes ("bench match-node"), each pinned to cores of its own, in a schema
/// of the bench's own (dropped at the end). First one node alone with its clients, then both with as many clients
/// each, the same player mix throughout; prints the verified submissions per second of two nodes over one node's, and
/// what bounds them: the nodes' CPU, the database's backends' CPU and what they wait on (pg_stat_activity, sampled).
/// </summary>
public sealed class BenchScale : ICommandVerb
{
    public Command Command { get; } = new Command("bench scale", "Replayed run submissions per second of one node, then of two on one PostgreSQL database, and their ratio.")
        .Text("db", "postgres:CONNECTION", "the database both nodes share (a schema of their own, dropped at the end)", required: true)
        .Number("seconds", "S", "seconds of submissions (default 10)")
        .Integer("clients", "N", "clients at once per node (default 64)")
        .Text("node-cores", "LIST/LIST", "cores of node a and of node b (default 0-3/4-7)")
        .Text("mix", "spread|map0", "the players' ratings: spread over the ranks, or all in the first band (default spread)");

    public int Run(ParsedArgs o)
    {
        var db = o.Require("db");
        if (!db.StartsWith("postgres:", StringComparison.Ordinal)) throw new UsageException("--db is postgres:CONNECTION: nodes share a PostgreSQL database");
        double seconds = Math.Clamp(o.Double("seconds", 10), 1, 120);
        int clients = Math.Clamp(o.Int("clients", 64), 1, 256);
        var cores = (o.Get("node-cores") ?? "0-3/4-7").Split('/');
        if (cores.Length != 2 || !cores.All(BenchMatch.IsCoreList))
            throw new UsageException("--node-cores is two core lists, node a's and node b's, such as 0-3/4-7");
        var mix = o.Get("mix") ?? "spread";
        if (!PlayerMix.Names.Contains(mix)) throw new UsageException("--mix is spread or map0");
        return RunAsync(db["postgres:".Length..], seconds, clients, cores, mix).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string connection, double seconds, int clients, string[] cores, string mixName)
    {
        var content = MatchContent.Load(ContentFile.Root());
        int players = Math.Max(clients, MatchLoad.MinPlayers);
        var mix = PlayerMix.Of(mixName, players, content.RankCount, content.Maps.Count);
        // each node signs in players of its own, all in one database: every account races runs of its own
        var plan = RacePlan.Make(content, [mix, mix]);
        if (plan.Maps == 0)
        {
            Console.Error.WriteLine("bench scale: no map has a bot run that replays (content/bots/LEVEL<n>.json)");
            return 1;
        }
        Console.WriteLine("bench scale: " + plan.Describe(2 * players));
        // a schema of its own, dropped at the end, so runs never see each other's data
        var schema = "scale_" + Guid.NewGuid().ToString("N")[..12];
        await PgExec(connection, $"CREATE SCHEMA {schema}");
        var database = "postgres:" + new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 64 };
        var nodes = new List<NodeProcess>();
        try
        {
            nodes.Add(NodeProcess.Start(database, cores[0], "node-a"));
            nodes.Add(NodeProcess.Start(database, cores[1], "node-b"));
            var addresses = nodes.Select(n => n.WaitListening(TimeSpan.FromMinutes(3))).ToArray();
            return await DriveAsync(connection, nodes, addresses, seconds, clients, mix, plan);
        }
        finally
        {
            foreach (var n in nodes) { n.Quit(); n.Dispose(); }
            NpgsqlConnection.ClearAllPools();
            try { await PgExec(connection, $"DROP SCHEMA {schema} CASCADE"); }
            catch (NpgsqlException e) { Console.Error.WriteLine($"bench scale: could not drop schema {schema}: {e.Message}"); }
        }
    }

    private static async Task<int> DriveAsync(string connection, List<NodeProcess> nodes, Uri[] addresses, double seconds,
        int clients, PlayerMix mix, RacePlan plan)
    {
        var mine = BenchMatch.AllowedCores(Environment.ProcessId);
        Console.WriteLine($"bench scale: postgres, {clients} clients per node; node-a cores {BenchMatch.AllowedCores(nodes[0].Id)}, node-b {BenchMatch.AllowedCores(nodes[1].Id)}, "
            + $"clients {mine}, the database's wherever it runs; {MachineCpu.Cores()} cores, load average {BenchMatch.LoadAverage()}");
        var http = addresses.Select(a => MatchLoad.Client(a, clients)).ToArray();
        try
        {
            Console.WriteLine($"mix {mix.Describe()}, for each node");
            var tokens = new string[2][];
            for (int i = 0; i < 2; i++) tokens[i] = await MatchLoad.PlayersAsync(http[i], nodes[i], mix);
            // the nodes share the database: one stores the ghosts for both
            plan.StoreGhosts(nodes[0], Path.GetTempPath());
            // a short warm-up of both nodes first, so neither phase pays for the code's first compilations
            await Task.WhenAll(Enumerable.Range(0, 2).Select(i => MatchLoad.RunAsync(http[i], tokens[i], clients, Math.Min(3, seconds), plan, i)));

            // one node, then both, in turns of a few seconds each, so a change in the machine's load meets both alike
            var phases = new[] { new ScalePhase(1), new ScalePhase(2) };
            foreach (var p in phases) p.Db = await PgSampler.OpenAsync(connection);
            int rounds = Math.Max(1, (int)Math.Round(seconds / SliceSeconds));
            double slice = seconds / rounds;
            for (int round = 0; round < rounds; round++)
                foreach (var p in phases) await SliceAsync(p, nodes, http, tokens, clients, slice, plan, last: round == rounds - 1);
            foreach (var p in phases)
            {
                Console.WriteLine(p.Count == 1 ? $"one node, in {rounds} turns of {slice:F1} s:" : $"two nodes, in {rounds} turns of {slice:F1} s:");
                p.Print(mix);
                await p.Db!.DisposeAsync();
            }
            double one = phases[0].Total.Rate, two = phases[1].Total.Rate;
            Console.WriteLine($"two nodes over one: {(one == 0 ? 0 : two / one):F2}x ({two:N0} / {one:N0} verified submissions/s); load average {BenchMatch.LoadAverage()}");
            return 0;
        }
        finally
        {
            foreach (var h in http) h.Dispose();
        }
    }

    private const double SliceSeconds = 2;

    /// <summary>One node or two: what their turns added up to.</summary>
    private sealed class ScalePhase(int count)
    {
        public int Count { get; } = count;
        public MatchTally Total { get; } = new();
        public MatchTally[] PerNode { get; } = Enumerable.Range(0, count).Select(_ => new MatchTally()).ToArray();
        public NodeFigures[] Figures { get; } = Enumerable.Range(0, count).Select(_ => NodeFigures.Zero).ToArray();
        public List<string> Memory { get; } = [];
        public PgSampler? Db { get; set; }
        public double MachineBusy;

        public void Print(PlayerMix mix)
        {
            Total.Sort();
            foreach (var t in PerNode) t.Sort();
            Total.PrintTotal($", {Count} node{(Count > 1 ? "s" : "")}");
            if (Count > 1)
                for (int i = 0; i < Count; i++)
                    Console.WriteLine($"  node-{(char)('a' + i)}: {PerNode[i].Rate:N0} submissions/s, p50 {MatchTally.Ms(PerNode[i].End, 0.5):F2} ms, p99 {MatchTally.Ms(PerNode[i].End, 0.99):F2} ms");
            if (Count > 1) Total.PrintMaps(mix.ExpectedShares());
            for (int i = 0; i < Count; i++) NodeFigures.Report(NodeFigures.Zero, Figures[i], PerNode[i].End.Count, PerNode[i].Seconds, $"node-{(char)('a' + i)}");
            foreach (var line in Memory) Console.WriteLine(line);
            Console.WriteLine($"  machine: {MachineBusy / Total.Seconds:F1} of {MachineCpu.Cores()} cores busy (everyone's)");
            Db!.Print(Total.End.Count);
        }
    }

    private static async Task SliceAsync(ScalePhase p, List<NodeProcess> nodes, HttpClient[] http, string[][] tokens, int clients, double seconds,
        RacePlan plan, bool last)
    {
        int count = p.Count;
        var before = new NodeFigures[count];
        for (int i = 0; i < count; i++) before[i] = await NodeFigures.TakeAsync(http[i], nodes[i]);
        var machine = MachineCpu.Take();
        await p.Db!.BeginAsync();
        var memory = Enumerable.Range(0, count).Select(i => new MemoryWatch(nodes[i].Id)).ToArray();
        var loads = Enumerable.Range(0, count).Select(i => MatchLoad.RunAsync(http[i], tokens[i], clients, seconds, plan, i)).ToArray();
        if (last)
        {
            // the nodes' memory while they are loaded, three quarters of the way into the last turn
            await Task.WhenAny(Task.WhenAll(loads), Task.Delay(TimeSpan.FromSeconds(seconds * 0.75)));
            if (!loads.All(l => l.IsCompleted))
                for (int i = 0; i < count; i++) p.Memory.Add(memory[i].Line(nodes[i], $" of node-{(char)('a' + i)} under load"));
        }
        var tallies = await Task.WhenAll(loads);
        double took = tallies.Max(t => t.Seconds);
        p.MachineBusy += MachineCpu.Take().BusySince(machine) * took;
        await p.Db.EndAsync(took);
        foreach (var m in memory) await m.DisposeAsync();
        for (int i = 0; i < count; i++)
        {
            p.Figures[i] = p.Figures[i].Plus(before[i], await NodeFigures.TakeAsync(http[i], nodes[i]));
            p.PerNode[i].Add(tallies[i]);
            p.PerNode[i].Seconds += tallies[i].Seconds;
            p.Total.Add(tallies[i]);
        }
        p.Total.Seconds += took;
    }

    private static async Task PgExec(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>The whole machine's busy time (/proc/stat), to say how loaded it was by everyone.</summary>
internal readonly record struct MachineCpu(long Busy, long Total)
{
    public static MachineCpu Take()
    {
        try
        {
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(long.Parse).ToArray();
            long idle = f[3] + f[4];
            return new MachineCpu(f.Take(8).Sum() - idle, f.Take(8).Sum());
        }
        catch (IOException) { return default; }
    }

    /// <summary>The machine's cores, whichever this process may run on.</summary>
    public static int Cores()
    {
        try { return Math.Max(1, File.ReadLines("/proc/stat").Count(l => l.StartsWith("cpu", StringComparison.Ordinal) && char.IsAsciiDigit(l[3]))); }
        catch (IOException) { return Environment.ProcessorCount; }
    }

    /// <summary>Cores busy on average since <paramref name="a"/>.</summary>
    public double BusySince(MachineCpu a) => Total == a.Total ? 0 : (double)(Busy - a.Busy) / (Total - a.Total) * Cores();
}

/// <summary>
/// Samples what the backends of this bench's database do (pg_stat_activity, every 20 ms) and reads their CPU time
/// from /proc at the start and the end of each stretch, adding the stretches up.
/// </summary>
internal sealed class PgSampler : IAsyncDisposable
{
    private readonly NpgsqlConnection conn;
    private CancellationTokenSource stop = new();
    private readonly HashSet<int> backends = [];
    private readonly Dictionary<string, int> waits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> running = new(StringComparer.Ordinal);
    private readonly Dictionary<int, long> cpuAtStart = [];
    private Task? sampling;
    private int samples;
    private int ownPid;

    private long ticks;
    private double seconds;
    private long commits, commitsAtStart;

    /// <summary>Transactions committed in this database so far, everyone's (the bench's schema is its only user).</summary>
    private async Task<long> CommitsAsync()
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_stat_clear_snapshot(); SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()", conn);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.NextResultAsync();
        return await r.ReadAsync() ? r.GetInt64(0) : 0;
    }

    private PgSampler(NpgsqlConnection conn) => this.conn = conn;

    public static async Task<PgSampler> OpenAsync(string connection)
    {
        var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
        await c.OpenAsync();
        var s = new PgSampler(c);
        await using (var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", c)) s.ownPid = (int)(await cmd.ExecuteScalarAsync())!;
        return s;
    }

    /// <summary>Starts a stretch: notes the backends' CPU time and samples until <see cref="EndAsync"/>.</summary>
    public async Task BeginAsync()
    {
        commitsAtStart = await CommitsAsync();
        cpuAtStart.Clear();
        foreach (var (pid, _, _) in await SampleAsync()) cpuAtStart[pid] = Ticks(pid);
        stop = new CancellationTokenSource();
        sampling = Task.Run(LoopAsync);
    }

    public async Task EndAsync(double took)
    {
        stop.Cancel();
        if (sampling != null) await sampling;
        stop.Dispose();
        ticks += cpuAtStart.Sum(kv => Math.Max(0, Ticks(kv.Key) - kv.Value));
        commits += await CommitsAsync() - commitsAtStart;
        seconds += took;
        foreach (var pid in cpuAtStart.Keys) backends.Add(pid);
    }

    private async Task LoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            foreach (var (pid, what, query) in await SampleAsync())
            {
                // a backend that started meanwhile: all of its time is this stretch's
                cpuAtStart.TryAdd(pid, 0);
                if (what != null) waits[what] = waits.GetValueOrDefault(what) + 1;
                if (query != null) running[query] = running.GetValueOrDefault(query) + 1;
            }
            samples++;
            try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { }
        }
    }

    /// <summary>
    /// Each backend of this database other than the sampler's: its pid, what it is doing ("CPU" when running, none
    /// when idle) and, when it runs or waits inside a statement, the statement's start.
    /// </summary>
    private async Task<List<(int Pid, string? What, string? Query)>> SampleAsync()
    {
        var list = new List<(int, string?, string?)>();
        await using var cmd = new NpgsqlCommand(
            "SELECT pid, state, wait_event_type, wait_event, left(regexp_replace(query, '\\s+', ' ', 'g'), 60) FROM pg_stat_activity "
            + "WHERE datname = current_database() AND pid <> @me AND backend_type = 'client backend'", conn);
        cmd.Parameters.AddWithValue("me", ownPid);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            int pid = r.GetInt32(0);
            string state = r.IsDBNull(1) ? "?" : r.GetString(1);
            if (state == "idle") { list.Add((pid, null, null)); continue; }
            string what = r.IsDBNull(2) ? "CPU" : r.GetString(2) + ":" + r.GetString(3);
            list.Add((pid, (state == "active" ? "" : state + ", ") + what, state == "active" && !r.IsDBNull(4) ? r.GetString(4) : null));
        }
        return list;
    }

    /// <summary>A process's user and system time in clock ticks (1/100 s), 0 when it is gone.</summary>
    private static long Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    public void Print(int submissions)
    {
        double cores = ticks / 100.0 / Math.Max(seconds, 1e-9);
        Console.WriteLine($"  the database: {backends.Count} backends of this database, {cores:F1} cores busy, {(submissions == 0 ? 0 : ticks * 10.0 / submissions):F2} ms of CPU per submission "
            + $"(its shared writers and checkpointer not counted), {(submissions == 0 ? 0 : (double)commits / submissions):F1} commits per submission");
        if (samples == 0) return;
        // on average how many backends were in each state at a moment: running, waiting for the node (ClientRead), for a lock, for the log's sync
        Console.WriteLine("  its backends at a moment, on average: " + string.Join(", ",
            waits.OrderByDescending(w => w.Value).Take(8).Select(w => $"{w.Key} {(double)w.Value / samples:F1}")) + $" ({samples} samples)");
        Console.WriteLine("  statements running or waiting at a moment, on average:");
        foreach (var (q, n) in running.OrderByDescending(w => w.Value).Take(6)) Console.WriteLine($"    {(double)n / samples,5:F2}  {q}");
    }

    public async ValueTask DisposeAsync() => await conn.DisposeAsync();
}
