/*
 * Defines the command line of the game server: a table of commands, each paired with the handler
 * that runs it and returns the process exit code. Main hands the arguments to that table and turns
 * the expected kinds of exception into one error line and exit code 1. The operator commands open
 * the database through Open, do one piece of work and close it again when the handler returns.
 * Serve instead builds the full options, starts the HTTP host and holds the process until a signal
 * or the host itself ends it, then drains within a deadline. Both routes take the database from
 * Db, so they share one default.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Orvanta.CommandLine;

namespace Orvanta.Server;

/// <summary>The server program: serve, and the operator's commands on the same database.</summary>
public static class Program
{
    private const string Overview = """
        The game backend, and the operator's commands on the same database (sqlite:orvanta.db unless --db).
        The analytics report and its charts are the operator program's: dotnet run --project src/Orvanta.Operator -- analytics report
        """;

    /// <summary>
    /// Wraps a command so that it accepts --db. A command registered without it could not be
    /// pointed at another database, as Db reads the option by this same name.
    /// </summary>
    private static Command WithDb(Command c) =>
        c.Text("db", "sqlite:PATH|postgres:CONNECTION", "the database (default sqlite:orvanta.db)");

    /// <summary>
    /// The defaults named in these help texts are only words: the values that apply are the
    /// fallbacks in Serve and in the handlers, so change both together. For example, "default
    /// 262144" here is 256 * 1024 there.
    /// </summary>
    public static CommandSet Commands() => new CommandSet("orvanta-server", Overview)
        .Add(WithDb(new Command("serve", "Serve the game's HTTP API until SIGTERM or Ctrl+C."))
                .Text("urls", "URL", "the address to listen on (default http://127.0.0.1:5080)")
                .Text("node-name", "NAME", "this node's name in logs and figures (default the machine's)")
                .Integer("rate", "N", "requests per second per session or address; 0 turns the limit off (default 200)")
                .Integer("credential-rate", "N", "account creations and password checks per second per address (default 10)")
                .Integer("max-body", "BYTES", "largest accepted request body (default 262144)")
                .Flag("log", "log each request")
                .Text("store-key-file", "FILE", "the key the store signs receipts with (default ORVANTA_STORE_KEY, else one kept beside the database)")
                .Flag("store-sandbox", "sell through the stand-in store, which takes no payment (off unless given)")
                .Integer("signups-per-hour", "N", "new accounts per address and hour (default 30)")
                .Integer("address-rate", "N", "requests per second per address across its accounts (default 1000)")
                .Integer("max-keys", "N", "keys one account may store (default 100)")
                .Integer("max-store-bytes", "BYTES", "bytes of keys and values one account may store (default 1048576)"),
            Serve)
        .Add(WithDb(new Command("settings get", "Print a game-store value.")).Argument("KEY", "the game-store key"), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            // KEY is not declared optional, so the "!" relies on the parser refusing a command
            // line without it. Compare NAME in "operator create", which is optional and gets a
            // fallback.
            var key = o.Argument("KEY")!;
            var v = await s.Store.GameGetAsync(key).ConfigureAwait(false);
            // The message goes to standard error, so output piped to a file stays empty when the
            // key is missing; exit code 1 tells a script.
            if (v == null) { Console.Error.WriteLine($"No game-store key \"{key}\"."); return 1; }
            Console.WriteLine(JsonNode.Parse(v)!.ToJsonString(new() { WriteIndented = true }));
            return 0;
        })
        .Add(WithDb(new Command("settings set", "Store a JSON file's value under a game-store key."))
            .Argument("KEY", "the game-store key").Argument("FILE", "a JSON file"), async o =>
        {
            var (key, file) = (o.Argument("KEY")!, o.Argument("FILE")!);
            JsonNode node;
            // JsonNode.Parse returns null for the JSON text "null", which would leave nothing to
            // store. Throwing FormatException sends that case through the same handler as
            // malformed JSON and an unreadable file.
            try { node = JsonNode.Parse(await File.ReadAllTextAsync(file).ConfigureAwait(false)) ?? throw new FormatException("the value is null"); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException)
            {
                Console.Error.WriteLine($"{file}: not usable JSON ({e.Message}); nothing stored.");
                return 1;
            }
            // Runs before the database is opened, so a value refused here by an exception leaves
            // the store untouched. An ApiError passes up to Main, which prints its Info and
            // returns 1.
            Api.GameKeys.Check(Api.Json.Key(key), node);
            await using var s = await Open(o).ConfigureAwait(false);
            // Stores the parsed value written out again, not the file's text, so the file's
            // indentation is not kept.
            await s.Store.GameSetAsync(key, node.ToJsonString()).ConfigureAwait(false);
            Console.WriteLine($"Stored \"{key}\".");
            return 0;
        })
        .Add(WithDb(new Command("settings list", "List the game-store keys.")), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            // keys starting with "_" are the server's own records (the defaults it wrote), not settings
            foreach (var k in await s.Store.GameKeysAsync().ConfigureAwait(false)) if (!k.StartsWith('_')) Console.WriteLine(k);
            return 0;
        })
        .Add(WithDb(new Command("settings defaults", "Write the default values of keys not yet stored.")), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            Console.WriteLine("Defaults are written when missing at every start; all present now.");
            return 0;
        })
        .Add(WithDb(new Command("operator create", "Create an operator account and print its identifier and secret."))
            .Argument("NAME", "its display name (default Operator)", optional: true), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            // Only an absent NAME becomes "Operator"; an empty one is passed on as given.
            var name = o.Argument("NAME") ?? "Operator";
            var (account, secret) = await s.CreateAnonymousAsync(isOperator: true, displayName: name).ConfigureAwait(false);
            Console.WriteLine($"id: {account.Id}");
            Console.WriteLine($"secret: {secret}");
            Console.WriteLine("Log in on network \"anonymous\" with these; the secret is not shown again.");
            return 0;
        })
        .Add(WithDb(new Command("players list", "List the players."))
            .Integer("limit", "N", "at most this many (default 100)").Integer("offset", "N", "skip this many (default 0)"), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            int limit = o.Int("limit", 100);
            int offset = o.Int("offset", 0);
            // Counts the accounts in the store, not the page below: with 250 accounts and the
            // default limit, this says 250 and at most 100 lines follow.
            Console.WriteLine($"{await s.Store.CountAccountsAsync().ConfigureAwait(false)} players");
            foreach (var a in await s.Store.ListAccountsAsync(offset, limit).ConfigureAwait(false))
            {
                // One query per listed account, so a large --limit costs that many reads. Distinct
                // prints a network once even when the account has several links on it.
                var links = await s.Store.LinksOfAsync(a.Id).ConfigureAwait(false);
                Console.WriteLine($"{a.Id}  {a.DisplayName}  {string.Join(",", links.Select(l => l.Network).Distinct())}{(a.IsOperator ? "  operator" : "")}  {DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedMs):u}");
            }
            return 0;
        })
        .Add(WithDb(new Command("players show", "A player's balances and newest ledger lines."))
            .Argument("ID", "the player").Integer("limit", "N", "ledger lines (default 50)"), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            return await Economy.PlayerCommands.Show(s, o.Argument("ID")!, o.Int("limit", 50), Console.Out).ConfigureAwait(false);
        })
        .Add(WithDb(new Command("players grant", "Add N (negative to take) with the reason in the ledger."))
            .Argument("ID", "the player").Argument("CURRENCY", "gold, diamonds or energy").Argument("N", "the amount")
            .Text("reason", "TEXT", "why, for the ledger"), async o =>
        {
            await using var s = await Open(o).ConfigureAwait(false);
            // N goes on as text, so parsing it is left to Grant; the reason is null when --reason
            // is not given.
            return await Economy.PlayerCommands.Grant(s, o.Argument("ID")!, o.Argument("CURRENCY")!, o.Argument("N")!, o.Get("reason"), Console.Out).ConfigureAwait(false);
        });

    /// <summary>
    /// The return value is the exit code. Exceptions outside the filter are not caught and end the
    /// process with the runtime's own report.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            return await Commands().RunAsync(args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or Api.ApiError)
        {
            Console.Error.WriteLine("error: " + (e is Api.ApiError a ? a.Info : e.Message));
            return 1;
        }
    }

    private static async Task<int> Serve(ParsedArgs opts)
    {
        // A key file wins over the environment variable, and its text is trimmed so that a
        // trailing newline does not become part of the key. An empty --node-name counts as absent
        // and falls back to the machine's name.
        var options = new ServerOptions
        {
            Database = Db(opts),
            Urls = opts.Get("urls") ?? "http://127.0.0.1:5080",
            RatePerSecond = opts.Int("rate", 200),
            CredentialRatePerSecond = opts.Int("credential-rate", 10),
            MaxBodyBytes = opts.Long("max-body", 256 * 1024),
            LogRequests = opts.Flag("log"),
            SignUpsPerAddressPerHour = opts.Int("signups-per-hour", 30),
            AddressRatePerSecond = opts.Int("address-rate", 1000),
            MaxPlayerKeys = opts.Int("max-keys", 100),
            MaxPlayerBytes = opts.Long("max-store-bytes", 1024 * 1024),
            StoreSandbox = opts.Flag("store-sandbox"),
            StoreReceiptKey = opts.Get("store-key-file") is { } keyFile ? File.ReadAllText(keyFile).Trim() : Environment.GetEnvironmentVariable("ORVANTA_STORE_KEY"),
            NodeName = opts.Get("node-name") is { Length: > 0 } node ? node : Environment.MachineName,
        };
        await using var host = await ServerHost.StartAsync(options).ConfigureAwait(false);
        foreach (var note in host.StartNotes) Console.WriteLine(note);
        Console.WriteLine($"Orvanta server on {host.Address} ({host.Server.Store.Engine}), node {options.NodeName}; Ctrl+C stops it.");
        // SIGTERM (a service manager) and SIGINT (Ctrl+C) both stop the node: no new requests, those in flight
        // finish, the database closes, exit 0
        using var stop = new CancellationTokenSource();
        // Runs on a signal, apart from the flow of Serve, so it only cancels the token that Serve
        // waits on. A second signal during the drain finds the token already cancelled and changes
        // nothing.
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // requests in flight could finish.
            context.Cancel = true;
            stop.Cancel();
        }
        // Both registrations must stay referenced until Serve returns, since disposing one
        // restores the default handling. Being declared after the token source, they are disposed
        // before it.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        // The infinite delay ends only by cancellation. WhenAny does not rethrow that, so a signal
        // and a host that shuts down by itself both continue to the same stop sequence.
        await Task.WhenAny(Task.Delay(Timeout.Infinite, stop.Token), host.WaitForShutdownAsync()).ConfigureAwait(false);
        Console.WriteLine("Stopping: finishing the requests in flight.");
        // whatever a client does (an upload that stalls, a request that will not end), the node is gone within 5 s
        var stopped = host.DisposeAsync().AsTask();
        // WhenAny returns the task that finished first, so any other than "stopped" means the
        // deadline passed. In the other branch the finished task is awaited once more, so that a
        // failure while closing is thrown instead of lost.
        if (await Task.WhenAny(stopped, Task.Delay(StopDeadline)).ConfigureAwait(false) != stopped)
            Console.Error.WriteLine($"warning: [{options.NodeName}] the stop took longer than {StopDeadline.TotalSeconds:0.0} s; exiting with work unfinished.");
        else
            await stopped.ConfigureAwait(false);
        Console.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>
    /// Kept below the 5 s promised above: 4.5 s for the drain leaves about half a second for the
    /// process to exit.
    /// </summary>
    private static readonly TimeSpan StopDeadline = TimeSpan.FromSeconds(4.5);

    private static string Db(ParsedArgs o) => o.Get("db") ?? "sqlite:orvanta.db";

    // operator commands leave the ghost pool alone; a serving node seeds its bots
    public static Task<GameServer> Open(ParsedArgs o) => GameServer.OpenAsync(new ServerOptions { Database = Db(o), SeedBots = false });
}
