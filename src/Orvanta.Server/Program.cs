using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Orvanta.Server.Storage;

namespace Orvanta.Server;

/// <summary>The server program: serve, and the operator's commands on the same database.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          serve [--urls URL] [--db sqlite:PATH|postgres:CONNECTION] [--node-name NAME] [--rate N] [--credential-rate N] [--max-body BYTES] [--log] [--store-key-file FILE] [--store-sandbox]
                [--signups-per-hour N] [--address-rate N] [--max-keys N] [--max-store-bytes BYTES]
          settings get KEY [--db ...]              print a game-store value
          settings set KEY FILE [--db ...]         store FILE's JSON under KEY
          settings list [--db ...]                 list game-store keys
          settings defaults [--db ...]             write the default values of keys not yet stored
          operator create [NAME] [--db ...]        create an operator account and print its identifier and secret
          players list [--limit N] [--offset N] [--db ...]
          players show ID [--limit N] [--db ...]   a player's balances and newest ledger lines
          players grant ID gold|diamonds|energy N --reason TEXT [--db ...]
                                                   add N (negative to take) with the reason in the ledger
          analytics report [--days N] [--out DIR] [--db ...]   funnel, races, maps and transactions of the last N days (7); charts in DIR
        The database defaults to sqlite:orvanta.db.
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var (words, opts) = Split(args);
            var db = opts.GetValueOrDefault("db") ?? "sqlite:orvanta.db";
            switch (words)
            {
                case ["serve"]:
                    return await Serve(db, opts).ConfigureAwait(false);
                case ["settings", "get", var key]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    var v = await s.Store.GameGetAsync(key).ConfigureAwait(false);
                    if (v == null) { Console.Error.WriteLine($"No game-store key \"{key}\"."); return 1; }
                    Console.WriteLine(JsonNode.Parse(v)!.ToJsonString(new() { WriteIndented = true }));
                    return 0;
                }
                case ["settings", "set", var key, var file]:
                {
                    JsonNode node;
                    try { node = JsonNode.Parse(await File.ReadAllTextAsync(file).ConfigureAwait(false)) ?? throw new FormatException("the value is null"); }
                    catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException)
                    {
                        Console.Error.WriteLine($"{file}: not usable JSON ({e.Message}); nothing stored.");
                        return 1;
                    }
                    Api.GameKeys.Check(Api.Json.Key(key), node);
                    await using var s = await Open(db).ConfigureAwait(false);
                    await s.Store.GameSetAsync(key, node.ToJsonString()).ConfigureAwait(false);
                    Console.WriteLine($"Stored \"{key}\".");
                    return 0;
                }
                case ["settings", "list"]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    foreach (var k in await s.Store.GameKeysAsync().ConfigureAwait(false)) Console.WriteLine(k);
                    return 0;
                }
                case ["settings", "defaults"]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    Console.WriteLine("Defaults are written when missing at every start; all present now.");
                    return 0;
                }
                case ["operator", "create", ..]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    var name = words.Length > 2 ? words[2] : "Operator";
                    var (account, secret) = await s.CreateAnonymousAsync(isOperator: true, displayName: name).ConfigureAwait(false);
                    Console.WriteLine($"id: {account.Id}");
                    Console.WriteLine($"secret: {secret}");
                    Console.WriteLine("Log in on network \"anonymous\" with these; the secret is not shown again.");
                    return 0;
                }
                case ["players", "list"]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    int limit = int.Parse(opts.GetValueOrDefault("limit") ?? "100", System.Globalization.CultureInfo.InvariantCulture);
                    int offset = int.Parse(opts.GetValueOrDefault("offset") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
                    Console.WriteLine($"{await s.Store.CountAccountsAsync().ConfigureAwait(false)} players");
                    foreach (var a in await s.Store.ListAccountsAsync(offset, limit).ConfigureAwait(false))
                    {
                        var links = await s.Store.LinksOfAsync(a.Id).ConfigureAwait(false);
                        Console.WriteLine($"{a.Id}  {a.DisplayName}  {string.Join(",", links.Select(l => l.Network).Distinct())}{(a.IsOperator ? "  operator" : "")}  {DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedMs):u}");
                    }
                    return 0;
                }
                case ["players", "show", var id]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    int limit = int.Parse(opts.GetValueOrDefault("limit") ?? "50", System.Globalization.CultureInfo.InvariantCulture);
                    return await Economy.PlayerCommands.Show(s, id, limit, Console.Out).ConfigureAwait(false);
                }
                case ["players", "grant", var id, var currency, var amount]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    return await Economy.PlayerCommands.Grant(s, id, currency, amount, opts.GetValueOrDefault("reason"), Console.Out).ConfigureAwait(false);
                }
                case ["analytics", "report"]:
                {
                    await using var s = await Open(db).ConfigureAwait(false);
                    int days = int.Parse(opts.GetValueOrDefault("days") ?? "7", System.Globalization.CultureInfo.InvariantCulture);
                    var report = await Operator.AnalyticsReport.BuildAsync(await s.AnalyticsAsync().ConfigureAwait(false), days, s.Clock.GetUtcNow()).ConfigureAwait(false);
                    Console.Write(report.ToText());
                    if (opts.GetValueOrDefault("out") is { } outDir)
                        foreach (var chart in report.WriteCharts(outDir)) Console.WriteLine("chart: " + chart);
                    return 0;
                }
                default:
                    Console.Error.WriteLine(Usage);
                    return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or Api.ApiError)
        {
            Console.Error.WriteLine("error: " + (e is Api.ApiError a ? a.Info : e.Message));
            return 1;
        }
    }

    private static async Task<int> Serve(string db, Dictionary<string, string> opts)
    {
        var options = new ServerOptions
        {
            Database = db,
            Urls = opts.GetValueOrDefault("urls") ?? "http://127.0.0.1:5080",
            RatePerSecond = opts.TryGetValue("rate", out var r) ? int.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 200,
            CredentialRatePerSecond = opts.TryGetValue("credential-rate", out var cr) ? int.Parse(cr, System.Globalization.CultureInfo.InvariantCulture) : 10,
            MaxBodyBytes = opts.TryGetValue("max-body", out var m) ? long.Parse(m, System.Globalization.CultureInfo.InvariantCulture) : 256 * 1024,
            LogRequests = opts.ContainsKey("log"),
            SignUpsPerAddressPerHour = opts.TryGetValue("signups-per-hour", out var su) ? int.Parse(su, System.Globalization.CultureInfo.InvariantCulture) : 30,
            AddressRatePerSecond = opts.TryGetValue("address-rate", out var ar) ? int.Parse(ar, System.Globalization.CultureInfo.InvariantCulture) : 1000,
            MaxPlayerKeys = opts.TryGetValue("max-keys", out var mk) ? int.Parse(mk, System.Globalization.CultureInfo.InvariantCulture) : 100,
            MaxPlayerBytes = opts.TryGetValue("max-store-bytes", out var mb) ? long.Parse(mb, System.Globalization.CultureInfo.InvariantCulture) : 1024 * 1024,
            StoreSandbox = opts.ContainsKey("store-sandbox"),
            StoreReceiptKey = opts.TryGetValue("store-key-file", out var keyFile) ? File.ReadAllText(keyFile).Trim() : Environment.GetEnvironmentVariable("ORVANTA_STORE_KEY"),
            NodeName = opts.GetValueOrDefault("node-name") is { Length: > 0 } node ? node : Environment.MachineName,
        };
        await using var host = await ServerHost.StartAsync(options).ConfigureAwait(false);
        foreach (var note in host.StartNotes) Console.WriteLine(note);
        Console.WriteLine($"Orvanta server on {host.Address} ({host.Server.Store.Engine}), node {options.NodeName}; Ctrl+C stops it.");
        // SIGTERM (a service manager) and SIGINT (Ctrl+C) both stop the node: no new requests, those in flight
        // finish, the database closes, exit 0
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        await Task.WhenAny(Task.Delay(Timeout.Infinite, stop.Token), host.WaitForShutdownAsync()).ConfigureAwait(false);
        Console.WriteLine("Stopping: finishing the requests in flight.");
        // whatever a client does (an upload that stalls, a request that will not end), the node is gone within 5 s
        var stopped = host.DisposeAsync().AsTask();
        if (await Task.WhenAny(stopped, Task.Delay(StopDeadline)).ConfigureAwait(false) != stopped)
            Console.Error.WriteLine($"warning: [{options.NodeName}] the stop took longer than {StopDeadline.TotalSeconds:0.0} s; exiting with work unfinished.");
        else
            await stopped.ConfigureAwait(false);
        Console.WriteLine("Stopped.");
        return 0;
    }

    private static readonly TimeSpan StopDeadline = TimeSpan.FromSeconds(4.5);

    // operator commands leave the ghost pool alone; a serving node seeds its bots
    private static Task<GameServer> Open(string db) => GameServer.OpenAsync(new ServerOptions { Database = db, SeedBots = false });

    private static (string[] Words, Dictionary<string, string> Options) Split(string[] args)
    {
        var words = new List<string>();
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { words.Add(args[i]); continue; }
            var name = args[i][2..];
            if (name is "log" or "store-sandbox") { opts[name] = "1"; continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"option --{name} needs a value");
            opts[name] = args[++i];
        }
        return (words.ToArray(), opts);
    }
}
