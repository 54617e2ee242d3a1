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
    /// <summary>Folder of the default game-store values (one KEY.json each); null: the content folder's "server".</summary>
    public string? DefaultsDirectory { get; init; }
    /// <summary>The game's content folder (tracks, ranks, bot runs) the match batches race on; null: the installed one.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Write the content's bot runs into the ghost pool at start (tests of other things turn it off).</summary>
    public bool SeedBots { get; init; } = true;
    /// <summary>
    /// The key the store signs its receipts with (setting "--store-key-file" or ORVANTA_STORE_KEY); nodes behind one
    /// load balancer share it. Unset: each node signs with a random key of its own.
    /// </summary>
    public string? StoreReceiptKey { get; init; } = Environment.GetEnvironmentVariable("ORVANTA_STORE_KEY");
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
