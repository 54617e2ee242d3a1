namespace Orvanta.Server;

/// <summary>Settings of one server node.</summary>
public sealed class ServerOptions
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION".</summary>
    public required string Database { get; init; }
    public string Urls { get; init; } = "http://127.0.0.1:5080";
    /// <summary>Largest accepted request body.</summary>
    public long MaxBodyBytes { get; init; } = 256 * 1024;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(1);
    /// <summary>How long a ranked play session takes its run: the longest race plus a margin.</summary>
    public TimeSpan PlaySessionLifetime { get; init; } = TimeSpan.FromMilliseconds(Match.MatchRules.SessionLifetimeMs);
    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromDays(30);
    public int HashIterations { get; init; } = Security.Secrets.DefaultIterations;
    /// <summary>Requests per second allowed to one session token (or one address without a token); 0 turns the limit off.</summary>
    public int RatePerSecond { get; init; } = 200;
    /// <summary>Account creations and password checks per second from one address (they cost a slow hash); 0 turns the limit off.</summary>
    public int CredentialRatePerSecond { get; init; } = 10;
    /// <summary>New accounts (and social users) one address may create per hour; 0, or a request limit of 0, turns it off.</summary>
    public int SignUpsPerAddressPerHour { get; init; } = 30;
    /// <summary>Requests per second one address may make across all its accounts; 0, or a request limit of 0, turns it off.</summary>
    public int AddressRatePerSecond { get; init; } = 1000;
    /// <summary>Keys one account may keep in its player store (the server's own not counted); 0 turns it off.</summary>
    public int MaxPlayerKeys { get; init; } = 100;
    /// <summary>Bytes of keys and values one account may keep in its player store; 0 turns it off.</summary>
    public long MaxPlayerBytes { get; init; } = 1024 * 1024;
    /// <summary>Folder of the default game-store values (one KEY.json each); null: the content folder's "server".</summary>
    public string? DefaultsDirectory { get; init; }
    /// <summary>The game's content folder (tracks, ranks, bot runs) the match batches race on; null: the installed one.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Write the content's bot runs into the ghost pool at start (tests of other things turn it off).</summary>
    public bool SeedBots { get; init; } = true;
    /// <summary>
    /// The key the store signs its receipts with (setting "--store-key-file" or ORVANTA_STORE_KEY); nodes behind one
    /// load balancer share it. Unset: the key kept in <see cref="StoreKeyFile"/>, made there once.
    /// </summary>
    public string? StoreReceiptKey { get; init; } = Environment.GetEnvironmentVariable("ORVANTA_STORE_KEY");
    /// <summary>Where a node without a configured key keeps the one it made; null: beside the SQLite file, else the working folder.</summary>
    public string? StoreKeyFile { get; init; }
    /// <summary>
    /// The store of our own is a sandbox that takes no payment: it sells only where an operator switched it on
    /// ("--store-sandbox"; the game's embedded backend does); off, every order is refused.
    /// </summary>
    public bool StoreSandbox { get; init; }
    /// <summary>This node's name in its logs and figures (several nodes may serve one database).</summary>
    public string NodeName { get; init; } = Environment.MachineName;
    /// <summary>Log each request (off for benchmarks).</summary>
    public bool LogRequests { get; init; }
    /// <summary>
    /// One effect a ranked submission leaves out (<see cref="Match.LeftOutEffect"/>), so that the data check of
    /// "bench load --self-check" can show it finds such a fault. Set only by that bench's own node host: no command-line
    /// option, setting or request reaches it.
    /// </summary>
    public Match.LeftOutEffect LeaveOut { get; init; }
}
