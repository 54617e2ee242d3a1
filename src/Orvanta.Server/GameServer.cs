using System.Reflection;
using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Security;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server;

/// <summary>The backend's logic over one store: accounts, sessions, logins and batches.</summary>
public sealed partial class GameServer : IAsyncDisposable
{
    public const string AppName = "orvanta";

    public GameServer(ServerOptions options, IStore store, TimeProvider? clock = null)
    {
        Options = options;
        Store = store;
        Clock = clock ?? TimeProvider.System;
        Secrets = new Secrets(options.HashIterations);
        Batches = new BatchRegistry(typeof(GameServer).Assembly);
        Metrics = new ServerMetrics(options.NodeName, store.Engine);
        if (store is SqlStore sql)
        {
            sql.Timed = Metrics.DatabaseWork;
            sql.Committed = Metrics.WriterCommitted;
        }
        Economy = new Economy.EconomyService(this, store as SqlStore
            ?? throw new ArgumentException("The balances are kept in the SQL store.", nameof(store)));
    }

    /// <summary>Whether the content was read whole (null until readiness first asks).</summary>
    internal (bool Ok, string? Error)? ContentVerified { get; set; }

    /// <summary>Bot runs this node wrote into the ghost pool as it started (0 when another node had written them).</summary>
    public int BotsSeeded { get; private set; }

    /// <summary>This node's figures ("/metrics").</summary>
    public ServerMetrics Metrics { get; }

    /// <summary>Every balance: gold, diamonds, energy and ads tokens, with their ledger.</summary>
    public Economy.EconomyService Economy { get; }

    public ServerOptions Options { get; }
    public IStore Store { get; }
    public TimeProvider Clock { get; }
    public Secrets Secrets { get; }
    public BatchRegistry Batches { get; }
    /// <summary>Accounts for the power-up a submitted run carries.</summary>
    public Match.IPowerUpInventory PowerUps { get; set; } = new Match.TakenPowerUps();
    /// <summary>The outfit draws (hero creation's outfit, gift boxes): a number in [0, n). Tests set a seeded one.</summary>
    public Func<int, int> Draws { get; set; } = System.Security.Cryptography.RandomNumberGenerator.GetInt32;
    /// <summary>Bounds how many runs each player may have replayed.</summary>
    public Match.SubmissionRate Submissions { get; } = new(Orvanta.Server.Match.MatchRules.SubmissionBurst, Orvanta.Server.Match.MatchRules.SubmissionRefillMs);

    private Match.MatchContent? match;
    /// <summary>The ranked tracks and rank table the match batches race on.</summary>
    public Match.MatchContent Match => match ??= LoadMatch();

    private Match.MatchContent LoadMatch()
    {
        var content = Orvanta.Server.Match.MatchContent.Load(Options.ContentRoot ?? Orvanta.Engine.Content.ContentFile.Root());
        content.Metrics = Metrics;
        return content;
    }

    private Shop.Store? receipts;
    private readonly object receiptsLock = new();
    /// <summary>Where the store's key came from (set when the signer is first made).</summary>
    public string? ReceiptsNote { get; private set; }

    /// <summary>The store's receipt signer, keyed from the node's settings (or the key file it keeps), made when first needed.</summary>
    public Shop.Store Receipts
    {
        get
        {
            if (receipts != null) return receipts;
            lock (receiptsLock)
            {
                if (receipts != null) return receipts;
                var store = Orvanta.Server.Shop.Store.Open(Options, out var note);
                store.KeyMismatch = why => Console.Error.WriteLine($"warning: [{Options.NodeName}] store: {why}");
                ReceiptsNote = note;
                return receipts = store;
            }
        }
    }

    private Shop.ShopContent? shop;
    /// <summary>The shop's offers and power-up prices, read from the content once.</summary>
    public Shop.ShopContent Shop => shop ??= new Shop.ShopContent(Options.ContentRoot ?? Orvanta.Engine.Content.ContentFile.Root());

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static async Task<GameServer> OpenAsync(ServerOptions options, TimeProvider? clock = null)
    {
        var store = SqlStore.Open(options.Database);
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            var server = new GameServer(options, store, clock);
            await server.WriteDefaultSettingsAsync().ConfigureAwait(false);
            if (options.SeedBots) server.BotsSeeded = await Orvanta.Server.Match.GhostPool.SeedBotsAsync(store, server.Match, server.NowMs).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The folder of the default game-store values and the pages the node serves.</summary>
    public string DefaultsFolder => Options.DefaultsDirectory ?? Path.Combine(Orvanta.Engine.Content.ContentFile.Root(), "server");

    /// <summary>
    /// Defaults of earlier releases that no operator chose: a store still holding one of them gets
    /// today's default, as if the key had never been written.
    /// </summary>
    private static readonly Dictionary<string, string[]> RetiredDefaults = new(StringComparer.Ordinal)
    {
        ["PrivacyPolicy"] = ["{\"Address\":\"https://orvanta.example/privacy\"}"],
    };

    /// <summary>Where the server keeps the default it last wrote under a key, to tell it from an operator's value.</summary>
    private static string WrittenDefaultKey(string key) => "_default." + key;

    /// <summary>
    /// Writes each default game-store value whose key is not stored yet, holds a retired default, or still holds
    /// the default this server wrote before (no operator changed it): a new release's default then replaces it, so
    /// a player's own backend asks for the version of the game that now runs on it.
    /// </summary>
    public async Task<IReadOnlyList<string>> WriteDefaultSettingsAsync()
    {
        var dir = DefaultsFolder;
        var written = new List<string>();
        if (!Directory.Exists(dir)) return written;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileNameWithoutExtension(file);
            var json = JsonNode.Parse(await File.ReadAllTextAsync(file).ConfigureAwait(false))
                ?? throw new InvalidDataException($"{file}: the default value is null.");
            // the version a new server asks for is the product's own, kept in one place with the game's
            if (key == "VersionSettings" && json is JsonObject version && !version.ContainsKey("VersionNumber"))
                version["VersionNumber"] = Orvanta.Engine.Diagnostics.BuildInfo.Version;
            var stored = await Store.GameGetAsync(key).ConfigureAwait(false);
            if (stored != null)
            {
                var now = JsonNode.Parse(stored);
                if (JsonNode.DeepEquals(now, json))
                {
                    // a store from before the record was kept learns it is today's default
                    if (await Store.GameGetAsync(WrittenDefaultKey(key)).ConfigureAwait(false) == null)
                        await Store.GameSetAsync(WrittenDefaultKey(key), json.ToJsonString()).ConfigureAwait(false);
                    continue;
                }
                bool retired = RetiredDefaults.TryGetValue(key, out var old) && old.Any(r => JsonNode.DeepEquals(JsonNode.Parse(r), now));
                bool ours = await Store.GameGetAsync(WrittenDefaultKey(key)).ConfigureAwait(false) is { } mine && JsonNode.DeepEquals(JsonNode.Parse(mine), now);
                if (!retired && !ours) continue;
            }
            await Store.GameSetAsync(key, json.ToJsonString()).ConfigureAwait(false);
            await Store.GameSetAsync(WrittenDefaultKey(key), json.ToJsonString()).ConfigureAwait(false);
            written.Add(key);
        }
        return written;
    }

    // ---- accounts

    public async Task<(Account Account, string Secret)> CreateAnonymousAsync(bool isOperator = false, string? displayName = null)
    {
        var id = Secrets.NewId();
        var secret = Secrets.NewSecret();
        var account = new Account(id, Secrets.Hash(secret), displayName ?? "Guest " + id[..6], isOperator, NowMs);
        await Store.CreateAccountAsync(account, Cloud.AnonymousNetwork, id).ConfigureAwait(false);
        return (account, secret);
    }

    public async Task<string> CreateSessionAsync(string accountId)
    {
        var token = Secrets.NewToken();
        await Store.CreateSessionAsync(Secrets.TokenHash(token), accountId, NowMs + (long)Options.SessionLifetime.TotalMilliseconds).ConfigureAwait(false);
        return token;
    }

    /// <summary>The account of a bearer token, or a 401.</summary>
    public async Task<Account> AuthenticateAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            throw ApiError.Unauthorized("This call needs a session token (Authorization: Bearer TOKEN).");
        // the session and its account in one read: every call of a player starts here
        var found = await Store.SessionAccountAsync(Secrets.TokenHash(token)).ConfigureAwait(false);
        if (found is not var (session, account) || session.ExpiresMs < NowMs)
            throw ApiError.Unauthorized("The session token is unknown or has expired; log in again.");
        return account ?? throw ApiError.Unauthorized("The session's account no longer exists.");
    }

    /// <summary>The social user a social access token belongs to, or null.</summary>
    public async Task<string?> SocialUserOfTokenAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var row = await Store.SocialTokenGetAsync(Secrets.TokenHash(token)).ConfigureAwait(false);
        return row == null || row.ExpiresMs < NowMs ? null : row.AccountId;
    }

    /// <summary>Checks that <paramref name="token"/> is a live access token of social user <paramref name="userId"/>.</summary>
    public async Task RequireSocialTokenAsync(string userId, string token)
    {
        if (await SocialUserOfTokenAsync(token).ConfigureAwait(false) != userId)
            throw new ApiError(401, ApiError.InvalidCredentials, "The social access token is not valid for this user.");
    }

    public async Task<JsonObject> AccountJsonAsync(Account a, string network)
    {
        var links = await Store.LinksOfAsync(a.Id).ConfigureAwait(false);
        return new JsonObject
        {
            ["gamer_id"] = a.Id,
            ["network"] = network,
            ["networks"] = new JsonArray(links.Select(l => (JsonNode)JsonValue.Create(l.Network)!).Distinct().ToArray()),
            ["profile"] = new JsonObject { ["displayName"] = a.DisplayName },
            ["operator"] = a.IsOperator,
            // "appid" and "ts" (when the player first played) are what the client's division report reads
            ["games"] = new JsonArray(new JsonObject
            {
                ["name"] = AppName, ["appid"] = AppName, ["createdAt"] = a.CreatedMs,
                ["ts"] = DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedMs).UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            }),
        };
    }

    // ---- batches

    /// <summary>Runs a batch on the argument object's JSON; answers the result's JSON.</summary>
    public async Task<byte[]> RunBatchAsync(Account player, string name, ReadOnlyMemory<byte> args, bool afterLogin = false)
    {
        var batch = Batches.Find(name) ?? throw ApiError.NotFound("BatchNotFound", $"There is no batch named \"{name}\".");
        if (batch.OperatorOnly && !player.IsOperator)
            throw ApiError.Forbidden($"Batch \"{name}\" may be run only by an operator account.");
        if (afterLogin && batch.OperatorOnly)
            throw ApiError.BadArgument($"Batch \"{name}\" cannot run after a login.");
        var result = await batch.RunAsync(new BatchContext(player, Store, this), args).ConfigureAwait(false);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        await DisposeAnalyticsAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
