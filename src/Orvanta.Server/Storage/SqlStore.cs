using System.Data.Common;

namespace Orvanta.Server.Storage;

/// <summary>
/// The store over SQL: the statements (<see cref="SqlUnit"/>) and the logic are shared; what differs between
/// SQLite and PostgreSQL (connections, how writes commit, locks, error codes) is the <see cref="SqlDialect"/>.
/// </summary>
public sealed class SqlStore : IStore
{
    /// <summary>
    /// Owned by this store: DisposeAsync disposes it, so nothing may use the store or its Dialect
    /// afterwards.
    /// </summary>
    private readonly SqlDialect dialect;

    /// <summary>
    /// Private, so a store comes from one of the Open methods and has its dialect from the start.
    /// </summary>
    private SqlStore(SqlDialect dialect) => this.dialect = dialect;

    public string Engine => dialect.Engine;
    /// <summary>The connections and write queue, shared by the server's other tables (analytics).</summary>
    internal SqlDialect Dialect => dialect;

    /// <summary>Opens "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public static SqlStore Open(string database)
    {
        // The prefix is matched by exact case and cut off: "sqlite:data/game.db" opens the path
        // "data/game.db", while "SQLite:data/game.db" matches neither prefix and ends in the
        // exception below.
        if (database.StartsWith("sqlite:", StringComparison.Ordinal)) return OpenSqlite(database["sqlite:".Length..]);
        if (database.StartsWith("postgres:", StringComparison.Ordinal)) return OpenPostgres(database["postgres:".Length..]);
        throw new ArgumentException($"Unknown database '{database}': use sqlite:PATH or postgres:CONNECTION.");
    }

    public static SqlStore OpenSqlite(string path) => new(SqliteDialect.Open(path));

    /// <summary>
    /// Building the Npgsql data source does not connect yet, so a wrong host or password shows up
    /// at the first call that opens a connection, normally MigrateAsync.
    /// </summary>
    public static SqlStore OpenPostgres(string connection) => new(new PostgresDialect(connection));

    // ---- plumbing

    /// <summary>Told how long each piece of database work took ("read", "write", "transaction"), waiting for a connection included.</summary>
    public Action<string, double>? Timed { get; set; }

    /// <summary>Told of each commit of SQLite's one writer: its time and the writes it held (see <see cref="SqlDialect.Committed"/>).</summary>
    public Action<double, int>? Committed
    {
        // Passed straight to the dialect, whose writer makes the calls; the store keeps no copy
        // that could differ from it.
        get => dialect.Committed;
        set => dialect.Committed = value;
    }

    /// <summary>
    /// Wraps a piece of database work and reports its label and its duration in seconds to Timed.
    /// Opening the connection happens inside run, which is why waiting for one counts.
    /// </summary>
    private async Task<T> Time<T>(string work, Func<Task<T>> run)
    {
        // Without a listener the work runs directly and no clock is read.
        if (Timed == null) return await run().ConfigureAwait(false);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The report sits in finally, so work that throws is timed too and its exception still
        // reaches the caller.
        try { return await run().ConfigureAwait(false); }
        finally { Timed(work, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds); }
    }

    private Task<T> Read<T>(Func<SqlUnit, Task<T>> read) => Time("read", () => dialect.ReadAsync(c => read(new SqlUnit(c, null))));

    private Task<T> Write<T>(Func<SqlUnit, Task<T>> work) => Time("write", () => dialect.WriteAsync((c, tx) => work(new SqlUnit(c, tx, dialect.OneWriter))));

    /// <summary>
    /// For statements without a result: the 0 only fills the result type that the generic overload
    /// needs and is dropped.
    /// </summary>
    private Task Write(Func<SqlUnit, Task> work) => Write<int>(async u => { await work(u).ConfigureAwait(false); return 0; });

    /// <summary>Times a unit refused by the ledger's one line per reference is run again before it is given up.</summary>
    internal const int LedgerRetries = 2;

    /// <summary>
    /// A unit under the key's lock. One refused by the ledger's one line per reference met a change of the same
    /// thing committed meanwhile (another node's, say): it rolled back, and runs again on the state that change
    /// left, where its own checks find the thing done (a purchase owned, a quest claimed) and answer so.
    /// </summary>
    private Task<T> Locked<T>(string lockKey, Func<SqlUnit, Task<T>> work) => Time("transaction", async () =>
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await dialect.WriteAsync(async (c, tx) =>
                {
                    await dialect.LockAsync(c, tx, lockKey).ConfigureAwait(false);
                    return await work(new SqlUnit(c, tx, dialect.OneWriter)).ConfigureAwait(false);
                }).ConfigureAwait(false);
            }
            catch (Exception e) when (dialect.IsLedgerRepeat(e))
            {
                // the same change again and again: the ledger holds it already, a conflict and not a fault of the node
                if (attempt == LedgerRetries)
                    throw new Api.ApiError(409, "AlreadyDone", "This change was made already.", "AlreadyDone");
            }
        }
    });

    /// <summary>
    /// The caller's function takes an IStoreTransaction and SqlUnit is one, so it can be passed on
    /// as it is. Inside it, use only the unit it receives: calls on the store itself run as
    /// separate reads and writes, outside this change.
    /// </summary>
    public Task<T> TransactAsync<T>(string lockKey, Func<IStoreTransaction, Task<T>> work) => Locked(lockKey, work);

    /// <summary>A connection for reads outside a write (the balances and their ledger).</summary>
    internal Task<DbConnection> OpenReadAsync() => dialect.OpenAsync();

    // ---- schema

    private static readonly string[] Migrations =
    [
        // 1: everything of the first release
        """
        CREATE TABLE accounts (id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, display_name TEXT NOT NULL,
            is_operator BIGINT NOT NULL DEFAULT 0, created_ms BIGINT NOT NULL);
        CREATE TABLE account_links (network TEXT NOT NULL, network_id TEXT NOT NULL, account_id TEXT NOT NULL,
            PRIMARY KEY (network, network_id));
        CREATE INDEX account_links_account ON account_links (account_id);
        CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_ms BIGINT NOT NULL);
        CREATE INDEX sessions_expiry ON sessions (expires_ms);
        CREATE TABLE player_kv (account_id TEXT NOT NULL, k TEXT NOT NULL, v TEXT NOT NULL, PRIMARY KEY (account_id, k));
        CREATE TABLE game_kv (k TEXT PRIMARY KEY, v TEXT NOT NULL);
        CREATE TABLE runs (map BIGINT NOT NULL, entry BIGINT NOT NULL, account_id TEXT NOT NULL, v TEXT NOT NULL,
            PRIMARY KEY (map, entry));
        CREATE TABLE scores (board TEXT NOT NULL, account_id TEXT NOT NULL, value BIGINT NOT NULL, info TEXT NOT NULL,
            updated_ms BIGINT NOT NULL, PRIMARY KEY (board, account_id));
        CREATE INDEX scores_rank ON scores (board, value DESC, updated_ms);
        CREATE TABLE friends (account_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (account_id, friend_id));
        CREATE TABLE converted (social_id TEXT PRIMARY KEY, account_id TEXT NOT NULL);
        CREATE TABLE social_users (id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL);
        CREATE TABLE social_tokens (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_ms BIGINT NOT NULL);
        CREATE TABLE social_friends (user_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (user_id, friend_id));
        """,
        // 2: runs carry the runner's rating and become the ghost pool; challenges
        """
        ALTER TABLE runs ADD COLUMN mmr BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE runs ADD COLUMN bot BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE runs ADD COLUMN updated_ms BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX runs_rating ON runs (map, bot, mmr);
        CREATE INDEX runs_runner ON runs (map, account_id, entry);
        CREATE INDEX runs_age ON runs (map, bot, updated_ms);
        CREATE TABLE challenges (id TEXT PRIMARY KEY, pair TEXT NOT NULL UNIQUE, challenger TEXT NOT NULL,
            opponent TEXT NOT NULL, map BIGINT NOT NULL, map_data TEXT NOT NULL, status BIGINT NOT NULL, ts BIGINT NOT NULL);
        CREATE INDEX challenges_challenger ON challenges (challenger);
        CREATE INDEX challenges_opponent ON challenges (opponent);
        """,
        // 3: collision-free entry numbers; matchmaking reads players' and bots' ghosts by rating together; friend requests
        """
        CREATE TABLE run_counters (map BIGINT PRIMARY KEY, next_entry BIGINT NOT NULL);
        INSERT INTO run_counters (map, next_entry) SELECT map, MAX(entry) + 1 FROM runs GROUP BY map;
        CREATE INDEX runs_near ON runs (map, mmr);
        CREATE TABLE social_requests (from_id TEXT NOT NULL, to_id TEXT NOT NULL, PRIMARY KEY (from_id, to_id));
        CREATE INDEX social_requests_to ON social_requests (to_id);
        """,
        // 4: balances kept by the server, and their ledger
        Economy.EconomyStore.Schema,
        // 5: matchmaking reads ghosts through runs_near and the trim through runs_age; runs_rating only cost every ghost's write
        "DROP INDEX IF EXISTS runs_rating;",
        // 6: each ghost's path print, so a submission that copies a held run is found through an index
        """
        ALTER TABLE runs ADD COLUMN path BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX runs_path ON runs (map, path);
        """,
    ];

    public async Task MigrateAsync()
    {
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        await dialect.PrepareAsync(c).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await dialect.LockSchemaAsync(c, tx).ConfigureAwait(false);
        var u = new SqlUnit(c, tx);
        await u.Exec("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)").ConfigureAwait(false);
        long version = await u.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false);
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {version}, newer than this server ({Migrations.Length}).");
        for (long v = version; v < Migrations.Length; v++)
        {
            await u.Exec(Migrations[v]).ConfigureAwait(false);
            await u.Exec("INSERT INTO schema_version (version) VALUES (@p0)", v + 1).ConfigureAwait(false);
        }
        // the time boards' table keeps out of the numbered steps: it is made when missing, under the same lock
        await u.Exec(Match.TrackBoards.Schema).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    // ---- accounts and sessions

    public Task CreateAccountAsync(Account account, string network, string networkId) => Write(u => u.CreateAccountAsync(account, network, networkId));
    public Task<Account?> GetAccountAsync(string id) => Read(u => u.GetAccountAsync(id));
    public Task<string?> FindLinkAsync(string network, string networkId) => Read(u => u.FindLinkAsync(network, networkId));
    public Task<bool> AddLinkAsync(string network, string networkId, string accountId) => Write(u => u.AddLinkAsync(network, networkId, accountId));

    public Task<LinkOutcome> LinkOnceAsync(string network, string networkId, string accountId) => Locked("link:" + accountId, async u =>
    {
        if ((await u.LinksOfAsync(accountId).ConfigureAwait(false)).Any(l => l.Network == network)) return LinkOutcome.AccountLinked;
        return await u.AddLinkAsync(network, networkId, accountId).ConfigureAwait(false) ? LinkOutcome.Linked : LinkOutcome.IdentityTaken;
    });
    public Task<IReadOnlyList<(string Network, string NetworkId)>> LinksOfAsync(string accountId) => Read(u => u.LinksOfAsync(accountId));
    public Task SetDisplayNameAsync(string id, string name) => Write(u => u.SetDisplayNameAsync(id, name));
    public Task SetOperatorAsync(string id, bool isOperator) => Write(u => u.SetOperatorAsync(id, isOperator));
    public Task<IReadOnlyList<Account>> ListAccountsAsync(int offset, int limit) => Read(u => u.ListAccountsAsync(offset, limit));
    public Task<long> CountAccountsAsync() => Read(u => u.CountAccountsAsync());
    public Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs) => Write(u => u.CreateSessionAsync(tokenHash, accountId, expiresMs));
    public Task<SessionRow?> GetSessionAsync(string tokenHash) => Read(u => u.GetSessionAsync(tokenHash));
    public Task<int> DeleteExpiredSessionsAsync(long nowMs) => Write(u => u.DeleteExpiredSessionsAsync(nowMs));
    public Task<long> CountActiveSessionsAsync(long nowMs) => Read(u => u.CountActiveSessionsAsync(nowMs));
    public Task<(SessionRow Session, Account? Account)?> SessionAccountAsync(string tokenHash) => Read(u => u.SessionAccountAsync(tokenHash));

    // ---- key-value stores

    public Task<string?> PlayerGetAsync(string accountId, string key) => Read(u => u.PlayerGetAsync(accountId, key));
    public Task PlayerSetAsync(string accountId, string key, string json) => Write(u => u.PlayerSetAsync(accountId, key, json));
    public Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId) => Read(u => u.PlayerListAsync(accountId));
    public Task<IReadOnlyDictionary<string, string>> PlayerGetManyAsync(string accountId, IReadOnlyList<string> keys) => Read(u => u.PlayerGetManyAsync(accountId, keys));
    public Task<bool> PlayerTakeAsync(string accountId, string key, string expectedJson) => Write(u => u.PlayerTakeAsync(accountId, key, expectedJson));
    public Task<string?> GameGetAsync(string key) => Read(u => u.GameGetAsync(key));
    public Task GameSetAsync(string key, string json) => Write(u => u.GameSetAsync(key, json));
    public Task<IReadOnlyList<string>> GameKeysAsync() => Read(u => u.GameKeysAsync());

    // ---- runs and the ghost pool

    public Task<int> RunAddAsync(int map, string accountId, string json) => Write(u => u.RunAddAsync(map, accountId, json));
    public Task<(string AccountId, string Json)?> RunGetAsync(int map, int entry) => Read(u => u.RunGetAsync(map, entry));
    public Task<int> RunCountAsync(int map) => Read(u => u.RunCountAsync(map));
    /// <summary>
    /// Deletes the runs and resets the numbering in one transaction, so no new run can be numbered
    /// from 0 while old rows are still there.
    /// </summary>
    public Task<int> RunClearAsync(int map) => Write(u => u.RunClearAsync(map));

    public Task GhostPutAsync(int map, string accountId, bool bot, long mmr, string json, long nowMs, int cap, long path = 0) =>
        Write(u => u.GhostPutAsync(map, accountId, bot, mmr, json, nowMs, cap, path));

    public Task<bool> GhostCopyOfAsync(int map, long path, string excludeAccountId) => Read(u => u.GhostCopyOfAsync(map, path, excludeAccountId));
    public Task<bool> RunCopyOfAsync(int map, long path, string excludeAccountId) => Read(u => u.RunCopyOfAsync(map, path, excludeAccountId));
    public Task<GhostRow?> GhostOfAsync(int map, string accountId) => Read(u => u.GhostOfAsync(map, accountId));

    public async Task<IReadOnlyList<GhostRow>> GhostNearAsync(int map, long mmr, string excludeAccountId, int limit)
    {
        // nearest from above and from below, each through the rating index, in one read; then merged
        var (up, down) = await Read(u => u.GhostsAroundAsync(map, mmr, excludeAccountId, limit * 2L)).ConfigureAwait(false);
        var picked = new List<GhostRow>(limit);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0, j = 0;
        while (picked.Count < limit && (i < up.Count || j < down.Count))
        {
            bool takeUp;
            if (j >= down.Count) takeUp = true;
            else if (i >= up.Count) takeUp = false;
            else
            {
                long du = up[i].Mmr - mmr, dd = mmr - down[j].Mmr;
                // as near either way: a player's run before a bot's, then the higher one
                takeUp = du < dd || (du == dd && (!up[i].Bot || down[j].Bot));
            }
            var row = takeUp ? up[i++] : down[j++];
            if (seen.Add(row.AccountId)) picked.Add(row);
        }
        return picked;
    }

    // ---- scores

    public Task<bool> ScorePostAsync(string board, string accountId, long value, string info, long nowMs) => Write(u => u.ScorePostAsync(board, accountId, value, info, nowMs));
    public Task<IReadOnlyList<ScoreRow>> ScoreBestAsync(string board, int offset, int limit) => Read(u => u.ScoreBestAsync(board, offset, limit));
    public Task<IReadOnlyList<ScoreRow>> ScoreOfAsync(string board, IReadOnlyList<string> accountIds) => Read(u => u.ScoreOfAsync(board, accountIds));
    public Task<long> ScorePositionAsync(string board, long value) => Read(u => u.ScorePositionAsync(board, value));
    /// <summary>
    /// Overwrites even a higher stored score; ScorePostAsync is the call that keeps the best.
    /// </summary>
    public Task ScoreSetAsync(string board, string accountId, long value, string info, long nowMs) => Write(u => u.ScoreSetAsync(board, accountId, value, info, nowMs));

    // ---- challenges, friends, the converted index

    public Task ChallengePutAsync(ChallengeRow challenge) => Write(u => u.ChallengePutAsync(challenge));
    public Task<ChallengeRow?> ChallengeOfPairAsync(string a, string b) => Read(u => u.ChallengeOfPairAsync(a, b));
    public Task<IReadOnlyList<ChallengeRow>> ChallengesOfAsync(string accountId) => Read(u => u.ChallengesOfAsync(accountId));
    /// <summary>
    /// Acts as a guarded step from one status to another: when two callers expect the same status
    /// and move it on, the second matches no row and gets false.
    /// </summary>
    public Task<bool> ChallengeUpdateAsync(string id, int expectedStatus, int status, string mapData) => Write(u => u.ChallengeUpdateAsync(id, expectedStatus, status, mapData));
    public Task ChallengeDeleteAsync(string id) => Write(u => u.ChallengeDeleteAsync(id));
    public Task FriendAddAsync(string a, string b) => Write(u => u.FriendAddAsync(a, b));
    public Task<IReadOnlyList<FriendRow>> FriendListAsync(string accountId) => Read(u => u.FriendListAsync(accountId));
    public Task ConvertedSetAsync(string socialId, string accountId) => Write(u => u.ConvertedSetAsync(socialId, accountId));
    public Task<string?> ConvertedGetAsync(string socialId) => Read(u => u.ConvertedGetAsync(socialId));
    public Task<int> ConvertedClearAsync() => Write(u => u.ConvertedClearAsync());

    // ---- the social network

    public Task<bool> SocialCreateAsync(SocialUser user) => Write(u => u.SocialCreateAsync(user));
    public Task<SocialUser?> SocialByNameAsync(string name) => Read(u => u.SocialByNameAsync(name));
    public Task<SocialUser?> SocialByIdAsync(string id) => Read(u => u.SocialByIdAsync(id));
    public Task SocialTokenCreateAsync(string tokenHash, string userId, long expiresMs) => Write(u => u.SocialTokenCreateAsync(tokenHash, userId, expiresMs));
    public Task<SessionRow?> SocialTokenGetAsync(string tokenHash) => Read(u => u.SocialTokenGetAsync(tokenHash));
    public Task SocialFriendAddAsync(string a, string b) => Write(u => u.SocialFriendAddAsync(a, b));
    public Task<IReadOnlyList<SocialUser>> SocialFriendsAsync(string userId) => Read(u => u.SocialFriendsAsync(userId));
    /// <summary>
    /// Locked on the pair, because the unit looks for the opposite request before storing its own.
    /// If two users asked each other at the same moment without the lock, both could find nothing
    /// and leave two open requests instead of a friendship.
    /// </summary>
    public Task<bool> SocialRequestAsync(string from, string to) => Locked("social:" + PairKey(from, to), u => u.SocialRequestAsync(from, to));
    public Task<IReadOnlyList<SocialUser>> SocialRequestsToAsync(string userId) => Read(u => u.SocialRequestsToAsync(userId));
    /// <summary>
    /// Removing the request and adding the friendship commit together, so a failure cannot lose the
    /// request without making the friends.
    /// </summary>
    public Task<bool> SocialAcceptAsync(string from, string to) => Write(u => u.SocialAcceptAsync(from, to));

    /// <summary>
    /// Orders the two identifiers so that both directions give one key: ("b", "a") and ("a", "b")
    /// both become "a|b". Ordinal comparison keeps that order the same on every node, whatever its
    /// culture.
    /// </summary>
    private static string PairKey(string a, string b) => string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a;

    /// <summary>
    /// Releases the dialect's data source, so it belongs at shutdown, after running calls have
    /// ended.
    /// </summary>
    public ValueTask DisposeAsync() => dialect.DisposeAsync();
}
