using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orvanta.Server.Storage;

/// <summary>
/// The store over SQL: the same statements run on SQLite and PostgreSQL (text, 64-bit integers,
/// ON CONFLICT upserts). SQLite has one writer: its writes queue to one connection that commits
/// whatever is waiting in one transaction (each write in its own savepoint), so a burst of writers
/// costs one commit instead of one each, and none spins on a busy database.
/// </summary>
public sealed class SqlStore : IStore
{
    private readonly DbDataSource source;
    private readonly bool sqlite;
    private readonly Channel<WriteOp>? writes;
    private readonly Task? writerLoop;

    private sealed record WriteOp(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

    private const int MaxWritesPerCommit = 256;

    private SqlStore(DbDataSource source, bool sqlite)
    {
        this.source = source;
        this.sqlite = sqlite;
        if (sqlite)
        {
            writes = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
            writerLoop = Task.Run(WriterLoop);
        }
    }

    public string Engine => sqlite ? "sqlite" : "postgres";

    /// <summary>Opens "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public static SqlStore Open(string database)
    {
        if (database.StartsWith("sqlite:", StringComparison.Ordinal)) return OpenSqlite(database["sqlite:".Length..]);
        if (database.StartsWith("postgres:", StringComparison.Ordinal)) return OpenPostgres(database["postgres:".Length..]);
        throw new ArgumentException($"Unknown database '{database}': use sqlite:PATH or postgres:CONNECTION.");
    }

    public static SqlStore OpenSqlite(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The SQLite database needs a file path.");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new SqlStore(SqliteFactory.Instance.CreateDataSource(cs), sqlite: true);
    }

    public static SqlStore OpenPostgres(string connection)
    {
        var b = new NpgsqlDataSourceBuilder(connection);
        return new SqlStore(b.Build(), sqlite: false);
    }

    // ---- plumbing

    private async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync().ConfigureAwait(false);

    private static DbCommand Command(DbConnection c, string sql, object?[] args, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        for (int i = 0; i < args.Length; i++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@p" + i;
            p.Value = args[i] ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs a write atomically: in the SQLite writer's next commit, or in its own PostgreSQL transaction.</summary>
    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (writes != null)
        {
            var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!writes.Writer.TryWrite(new WriteOp(async (c, tx) => await work(c, tx).ConfigureAwait(false), done)))
                throw new ObjectDisposedException(nameof(SqlStore));
            return (T)(await done.Task.ConfigureAwait(false))!;
        }
        await using var conn = await OpenAsync().ConfigureAwait(false);
        await using var t = await conn.BeginTransactionAsync().ConfigureAwait(false);
        var result = await work(conn, t).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
        return result;
    }

    private async Task WriterLoop()
    {
        try
        {
            await WriteBatches().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // the writer cannot go on (the file cannot be opened, say): fail every waiting and later write
            writes!.Writer.TryComplete(e);
            while (writes.Reader.TryRead(out var op)) op.Done.TrySetException(e);
        }
    }

    private async Task WriteBatches()
    {
        var reader = writes!.Reader;
        await using var conn = await OpenAsync().ConfigureAwait(false);
        await using (var setup = Command(conn, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;", []))
            await setup.ExecuteNonQueryAsync().ConfigureAwait(false);
        var batch = new List<WriteOp>(MaxWritesPerCommit);
        var results = new object?[MaxWritesPerCommit];
        var errors = new Exception?[MaxWritesPerCommit];
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && reader.TryRead(out var op)) batch.Add(op);
            Array.Clear(results);
            Array.Clear(errors);
            try
            {
                await using var tx = await conn.BeginTransactionAsync().ConfigureAwait(false);
                for (int i = 0; i < batch.Count; i++)
                {
                    await tx.SaveAsync("w").ConfigureAwait(false);
                    try
                    {
                        results[i] = await batch[i].Work(conn, tx).ConfigureAwait(false);
                        await tx.ReleaseAsync("w").ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        // this write is undone; the others of the commit stand
                        errors[i] = e;
                        await tx.RollbackAsync("w").ConfigureAwait(false);
                        await tx.ReleaseAsync("w").ConfigureAwait(false);
                    }
                }
                await tx.CommitAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                for (int i = 0; i < batch.Count; i++) errors[i] ??= e;
            }
            for (int i = 0; i < batch.Count; i++)
            {
                if (errors[i] is { } error) batch[i].Done.TrySetException(error);
                else batch[i].Done.TrySetResult(results[i]);
            }
        }
    }

    private Task<int> Exec(string sql, params object?[] args) => Write(async (c, tx) =>
    {
        await using var cmd = Command(c, sql, args, tx);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    private async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> read, params object?[] args)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(c, sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(read(r));
        return list;
    }

    private async Task<T?> One<T>(string sql, Func<DbDataReader, T> read, params object?[] args) where T : class
    {
        var l = await Query(sql, read, args).ConfigureAwait(false);
        return l.Count > 0 ? l[0] : null;
    }

    private async Task<long> Long(string sql, params object?[] args)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(c, sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: "23505" };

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
    ];

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    public async Task MigrateAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        {
            if (sqlite)
            {
                await using var wal = Command(c, "PRAGMA journal_mode=WAL;", []);
                await wal.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            if (!sqlite)
            {
                // several nodes may start at once on one cluster
                await using var l = Command(c, "SELECT pg_advisory_xact_lock(7341)", [], tx);
                await l.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", [], tx))
                await create.ExecuteNonQueryAsync().ConfigureAwait(false);
            long version;
            await using (var get = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version", [], tx))
                version = Convert.ToInt64(await get.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"The database has schema version {version}, newer than this server ({Migrations.Length}).");
            for (long v = version; v < Migrations.Length; v++)
            {
                await using (var m = Command(c, Migrations[v], [], tx))
                    await m.ExecuteNonQueryAsync().ConfigureAwait(false);
                await using var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@p0)", [v + 1], tx);
                await mark.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            await tx.CommitAsync().ConfigureAwait(false);
        }
    }

    // ---- accounts

    private static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4));

    private const string AccountCols = "id, secret_hash, display_name, is_operator, created_ms";

    public Task CreateAccountAsync(Account a, string network, string networkId) => Write<int>(async (c, tx) =>
    {
        await using (var ins = Command(c, $"INSERT INTO accounts ({AccountCols}) VALUES (@p0, @p1, @p2, @p3, @p4)",
                         [a.Id, a.SecretHash, a.DisplayName, a.IsOperator ? 1L : 0L, a.CreatedMs], tx))
            await ins.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var link = Command(c, "INSERT INTO account_links (network, network_id, account_id) VALUES (@p0, @p1, @p2)",
                         [network, networkId, a.Id], tx))
            await link.ExecuteNonQueryAsync().ConfigureAwait(false);
        return 0;
    });

    public Task<Account?> GetAccountAsync(string id) =>
        One($"SELECT {AccountCols} FROM accounts WHERE id = @p0", ReadAccount, id);

    public async Task<string?> FindLinkAsync(string network, string networkId) =>
        (await Query("SELECT account_id FROM account_links WHERE network = @p0 AND network_id = @p1",
            r => r.GetString(0), network, networkId).ConfigureAwait(false)).FirstOrDefault();

    public async Task<bool> AddLinkAsync(string network, string networkId, string accountId) =>
        await Exec("INSERT INTO account_links (network, network_id, account_id) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            network, networkId, accountId).ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<(string Network, string NetworkId)>> LinksOfAsync(string accountId) =>
        await Query("SELECT network, network_id FROM account_links WHERE account_id = @p0 ORDER BY network",
            r => (r.GetString(0), r.GetString(1)), accountId).ConfigureAwait(false);

    public Task SetDisplayNameAsync(string id, string name) =>
        Exec("UPDATE accounts SET display_name = @p1 WHERE id = @p0", id, name);

    public Task SetOperatorAsync(string id, bool isOperator) =>
        Exec("UPDATE accounts SET is_operator = @p1 WHERE id = @p0", id, isOperator ? 1L : 0L);

    public async Task<IReadOnlyList<Account>> ListAccountsAsync(int offset, int limit) =>
        await Query($"SELECT {AccountCols} FROM accounts ORDER BY created_ms, id LIMIT @p0 OFFSET @p1",
            ReadAccount, (long)limit, (long)offset).ConfigureAwait(false);

    public Task<long> CountAccountsAsync() => Long("SELECT COUNT(*) FROM accounts");

    // ---- sessions

    public Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs) =>
        Exec("INSERT INTO sessions (token_hash, account_id, expires_ms) VALUES (@p0, @p1, @p2)", tokenHash, accountId, expiresMs);

    public Task<SessionRow?> GetSessionAsync(string tokenHash) =>
        One("SELECT account_id, expires_ms FROM sessions WHERE token_hash = @p0", r => new SessionRow(r.GetString(0), r.GetInt64(1)), tokenHash);

    public async Task<long> CountActiveSessionsAsync(long nowMs) =>
        (await Query("SELECT COUNT(*) FROM sessions WHERE expires_ms >= @p0", r => r.GetInt64(0), nowMs).ConfigureAwait(false)).FirstOrDefault();

    public async Task<int> DeleteExpiredSessionsAsync(long nowMs) =>
        await Exec("DELETE FROM sessions WHERE expires_ms < @p0", nowMs).ConfigureAwait(false)
        + await Exec("DELETE FROM social_tokens WHERE expires_ms < @p0", nowMs).ConfigureAwait(false);

    // ---- key-value stores

    public async Task<string?> PlayerGetAsync(string accountId, string key) =>
        (await Query("SELECT v FROM player_kv WHERE account_id = @p0 AND k = @p1", r => r.GetString(0), accountId, key).ConfigureAwait(false)).FirstOrDefault();

    public Task PlayerSetAsync(string accountId, string key, string json) =>
        Exec("INSERT INTO player_kv (account_id, k, v) VALUES (@p0, @p1, @p2) ON CONFLICT (account_id, k) DO UPDATE SET v = excluded.v",
            accountId, key, json);

    public async Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId) =>
        await Query("SELECT k, v FROM player_kv WHERE account_id = @p0 ORDER BY k", r => (r.GetString(0), r.GetString(1)), accountId).ConfigureAwait(false);

    public async Task<string?> GameGetAsync(string key) =>
        (await Query("SELECT v FROM game_kv WHERE k = @p0", r => r.GetString(0), key).ConfigureAwait(false)).FirstOrDefault();

    public Task GameSetAsync(string key, string json) =>
        Exec("INSERT INTO game_kv (k, v) VALUES (@p0, @p1) ON CONFLICT (k) DO UPDATE SET v = excluded.v", key, json);

    public async Task<IReadOnlyList<string>> GameKeysAsync() =>
        await Query("SELECT k FROM game_kv ORDER BY k", r => r.GetString(0)).ConfigureAwait(false);

    // ---- runs

    public async Task<int> RunAddAsync(int map, string accountId, string json)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await Write(async (c, tx) =>
                {
                    await using var cmd = Command(c,
                        "INSERT INTO runs (map, entry, account_id, v) SELECT @p0, COALESCE(MAX(entry) + 1, 0), @p1, @p2 FROM runs WHERE map = @p0 RETURNING entry",
                        [(long)map, accountId, json], tx);
                    return Convert.ToInt32(await cmd.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
                }).ConfigureAwait(false);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 8)
            {
                // another node took the same entry number: take the next one
            }
        }
    }

    public async Task<(string AccountId, string Json)?> RunGetAsync(int map, int entry)
    {
        var l = await Query("SELECT account_id, v FROM runs WHERE map = @p0 AND entry = @p1", r => (r.GetString(0), r.GetString(1)), (long)map, (long)entry).ConfigureAwait(false);
        return l.Count > 0 ? l[0] : null;
    }

    public async Task<int> RunCountAsync(int map) => (int)await Long("SELECT COUNT(*) FROM runs WHERE map = @p0", (long)map).ConfigureAwait(false);

    public Task<int> RunClearAsync(int map) => Exec("DELETE FROM runs WHERE map = @p0", (long)map);

    private const int TrimEvery = 32;

    public Task GhostPutAsync(int map, string accountId, bool bot, long mmr, string json, long nowMs, int cap) => Write<int>(async (c, tx) =>
    {
        long entry = -1;
        await using (var find = Command(c, "SELECT MIN(entry) FROM runs WHERE map = @p0 AND account_id = @p1", [(long)map, accountId], tx))
            if (await find.ExecuteScalarAsync().ConfigureAwait(false) is { } v and not DBNull)
                entry = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        if (entry >= 0)
        {
            await using (var del = Command(c, "DELETE FROM runs WHERE map = @p0 AND account_id = @p1 AND entry <> @p2", [(long)map, accountId, entry], tx))
                await del.ExecuteNonQueryAsync().ConfigureAwait(false);
            await using var up = Command(c, "UPDATE runs SET v = @p2, mmr = @p3, bot = @p4, updated_ms = @p5 WHERE map = @p0 AND entry = @p1",
                [(long)map, entry, json, mmr, bot ? 1L : 0L, nowMs], tx);
            await up.ExecuteNonQueryAsync().ConfigureAwait(false);
            return 0; // the pool did not grow
        }
        else
        {
            await using var ins = Command(c, """
                INSERT INTO runs (map, entry, account_id, v, mmr, bot, updated_ms)
                SELECT @p0, COALESCE((SELECT entry FROM runs WHERE map = @p0 ORDER BY entry DESC LIMIT 1) + 1, 0), @p1, @p2, @p3, @p4, @p5
                RETURNING entry
                """, [(long)map, accountId, json, mmr, bot ? 1L : 0L, nowMs], tx);
            entry = Convert.ToInt64(await ins.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            // counting the map's ghosts costs a pass over them: trim on every TrimEvery-th new entry, so the pool stays within cap + TrimEvery
            if (bot || entry % TrimEvery != 0) return 0;
        }
        long count;
        await using (var cnt = Command(c, "SELECT COUNT(*) FROM runs WHERE map = @p0 AND bot = 0", [(long)map], tx))
            count = Convert.ToInt64(await cnt.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        if (count <= cap) return 0;
        await using var trim = Command(c, """
            DELETE FROM runs WHERE map = @p0 AND bot = 0 AND entry IN (
                SELECT entry FROM runs WHERE map = @p0 AND bot = 0 ORDER BY updated_ms, entry LIMIT @p1)
            """, [(long)map, count - cap], tx);
        return await trim.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    public async Task<IReadOnlyList<GhostRow>> GhostNearAsync(int map, long mmr, string excludeAccountId, bool bot, int limit)
    {
        // nearest from above and from below, each through the rating index, then merged
        static GhostRow Read(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2));
        long fetch = limit * 2L;
        var upQuery = Query("""
            SELECT account_id, mmr, v FROM runs WHERE map = @p0 AND bot = @p1 AND mmr >= @p2 AND account_id <> @p3
            ORDER BY mmr, entry LIMIT @p4
            """, Read, (long)map, bot ? 1L : 0L, mmr, excludeAccountId, fetch);
        var downQuery = Query("""
            SELECT account_id, mmr, v FROM runs WHERE map = @p0 AND bot = @p1 AND mmr < @p2 AND account_id <> @p3
            ORDER BY mmr DESC, entry LIMIT @p4
            """, Read, (long)map, bot ? 1L : 0L, mmr, excludeAccountId, fetch);
        var up = await upQuery.ConfigureAwait(false);
        var down = await downQuery.ConfigureAwait(false);
        var picked = new List<GhostRow>(limit);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0, j = 0;
        while (picked.Count < limit && (i < up.Count || j < down.Count))
        {
            bool takeUp = j >= down.Count || (i < up.Count && up[i].Mmr - mmr <= mmr - down[j].Mmr);
            var row = takeUp ? up[i++] : down[j++];
            if (seen.Add(row.AccountId)) picked.Add(row);
        }
        return picked;
    }

    // ---- scores

    public async Task<bool> ScorePostAsync(string board, string accountId, long value, string info, long nowMs) =>
        await Exec("""
            INSERT INTO scores (board, account_id, value, info, updated_ms) VALUES (@p0, @p1, @p2, @p3, @p4)
            ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, info = excluded.info, updated_ms = excluded.updated_ms
            WHERE excluded.value > scores.value
            """, board, accountId, value, info, nowMs).ConfigureAwait(false) == 1;

    private static ScoreRow ReadScore(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3));

    public async Task<IReadOnlyList<ScoreRow>> ScoreBestAsync(string board, int offset, int limit) =>
        await Query("""
            SELECT s.account_id, a.display_name, s.value, s.info FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @p0 ORDER BY s.value DESC, s.updated_ms, s.account_id LIMIT @p1 OFFSET @p2
            """, ReadScore, board, (long)limit, (long)offset).ConfigureAwait(false);

    public async Task<IReadOnlyList<ScoreRow>> ScoreOfAsync(string board, IReadOnlyList<string> accountIds)
    {
        if (accountIds.Count == 0) return [];
        var marks = string.Join(", ", accountIds.Select((_, i) => "@p" + (i + 1)));
        var args = new object?[accountIds.Count + 1];
        args[0] = board;
        for (int i = 0; i < accountIds.Count; i++) args[i + 1] = accountIds[i];
        return await Query($"""
            SELECT s.account_id, a.display_name, s.value, s.info FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @p0 AND s.account_id IN ({marks}) ORDER BY s.value DESC, s.updated_ms, s.account_id
            """, ReadScore, args).ConfigureAwait(false);
    }

    public async Task<long> ScorePositionAsync(string board, long value) =>
        await Long("SELECT COUNT(*) FROM scores WHERE board = @p0 AND value > @p1", board, value).ConfigureAwait(false) + 1;

    public Task ScoreSetAsync(string board, string accountId, long value, string info, long nowMs) =>
        Exec("""
            INSERT INTO scores (board, account_id, value, info, updated_ms) VALUES (@p0, @p1, @p2, @p3, @p4)
            ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, info = excluded.info, updated_ms = excluded.updated_ms
            """, board, accountId, value, info, nowMs);

    public async Task<bool> PlayerTakeAsync(string accountId, string key, string expectedJson) =>
        await Exec("DELETE FROM player_kv WHERE account_id = @p0 AND k = @p1 AND v = @p2", accountId, key, expectedJson).ConfigureAwait(false) == 1;

    // ---- challenges

    private const string ChallengeCols = "id, challenger, opponent, map, map_data, status, ts";

    private static ChallengeRow ReadChallenge(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3), r.GetString(4), (int)r.GetInt64(5), r.GetInt64(6));

    private static string PairOf(string a, string b) => string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a;

    public Task ChallengePutAsync(ChallengeRow ch) =>
        Exec($"""
            INSERT INTO challenges (pair, {ChallengeCols}) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)
            ON CONFLICT (pair) DO UPDATE SET id = excluded.id, challenger = excluded.challenger, opponent = excluded.opponent,
                map = excluded.map, map_data = excluded.map_data, status = excluded.status, ts = excluded.ts
            """, PairOf(ch.Challenger, ch.Opponent), ch.Id, ch.Challenger, ch.Opponent, (long)ch.Map, ch.MapData, (long)ch.Status, ch.StartMs);

    public Task<ChallengeRow?> ChallengeOfPairAsync(string a, string b) =>
        One($"SELECT {ChallengeCols} FROM challenges WHERE pair = @p0", ReadChallenge, PairOf(a, b));

    public async Task<IReadOnlyList<ChallengeRow>> ChallengesOfAsync(string accountId) =>
        await Query($"SELECT {ChallengeCols} FROM challenges WHERE challenger = @p0 OR opponent = @p0 ORDER BY ts, id",
            ReadChallenge, accountId).ConfigureAwait(false);

    public async Task<bool> ChallengeUpdateAsync(string id, int expectedStatus, int status, string mapData) =>
        await Exec("UPDATE challenges SET status = @p2, map_data = @p3 WHERE id = @p0 AND status = @p1",
            id, (long)expectedStatus, (long)status, mapData).ConfigureAwait(false) == 1;

    public Task ChallengeDeleteAsync(string id) => Exec("DELETE FROM challenges WHERE id = @p0", id);

    // ---- friends

    public Task FriendAddAsync(string a, string b) => Write<int>(async (c, tx) =>
    {
        await using var cmd = Command(c,
            "INSERT INTO friends (account_id, friend_id) VALUES (@p0, @p1), (@p1, @p0) ON CONFLICT DO NOTHING", [a, b], tx);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    public async Task<IReadOnlyList<FriendRow>> FriendListAsync(string accountId) =>
        await Query("""
            SELECT f.friend_id, a.display_name FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.account_id = @p0 ORDER BY a.display_name, f.friend_id
            """, r => new FriendRow(r.GetString(0), r.GetString(1)), accountId).ConfigureAwait(false);

    // ---- converted index

    public Task ConvertedSetAsync(string socialId, string accountId) =>
        Exec("INSERT INTO converted (social_id, account_id) VALUES (@p0, @p1) ON CONFLICT (social_id) DO UPDATE SET account_id = excluded.account_id",
            socialId, accountId);

    public async Task<string?> ConvertedGetAsync(string socialId) =>
        (await Query("SELECT account_id FROM converted WHERE social_id = @p0", r => r.GetString(0), socialId).ConfigureAwait(false)).FirstOrDefault();

    public Task<int> ConvertedClearAsync() => Exec("DELETE FROM converted");

    // ---- social network

    private static SocialUser ReadSocial(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));

    public async Task<bool> SocialCreateAsync(SocialUser u) =>
        await Exec("INSERT INTO social_users (id, name, password_hash) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            u.Id, u.Name, u.PasswordHash).ConfigureAwait(false) == 1;

    public Task<SocialUser?> SocialByNameAsync(string name) =>
        One("SELECT id, name, password_hash FROM social_users WHERE name = @p0", ReadSocial, name);

    public Task<SocialUser?> SocialByIdAsync(string id) =>
        One("SELECT id, name, password_hash FROM social_users WHERE id = @p0", ReadSocial, id);

    public Task SocialTokenCreateAsync(string tokenHash, string userId, long expiresMs) =>
        Exec("INSERT INTO social_tokens (token_hash, user_id, expires_ms) VALUES (@p0, @p1, @p2)", tokenHash, userId, expiresMs);

    public Task<SessionRow?> SocialTokenGetAsync(string tokenHash) =>
        One("SELECT user_id, expires_ms FROM social_tokens WHERE token_hash = @p0", r => new SessionRow(r.GetString(0), r.GetInt64(1)), tokenHash);

    public Task SocialFriendAddAsync(string a, string b) => Write<int>(async (c, tx) =>
    {
        await using var cmd = Command(c,
            "INSERT INTO social_friends (user_id, friend_id) VALUES (@p0, @p1), (@p1, @p0) ON CONFLICT DO NOTHING", [a, b], tx);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    public async Task<IReadOnlyList<SocialUser>> SocialFriendsAsync(string userId) =>
        await Query("""
            SELECT u.id, u.name, u.password_hash FROM social_friends f JOIN social_users u ON u.id = f.friend_id
            WHERE f.user_id = @p0 ORDER BY u.name
            """, ReadSocial, userId).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        if (writes != null)
        {
            writes.Writer.TryComplete();
            await writerLoop!.ConfigureAwait(false);
            while (writes.Reader.TryRead(out var op)) op.Done.TrySetException(new ObjectDisposedException(nameof(SqlStore)));
        }
        await source.DisposeAsync().ConfigureAwait(false);
        if (sqlite) SqliteConnection.ClearAllPools();
    }
}
