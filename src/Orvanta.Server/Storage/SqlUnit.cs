/*
 * Turns the store's operations into parameterised SQL and maps the rows back to records. A SqlUnit
 * is made for one connection and, in a write, one transaction; its methods go through Exec, Query,
 * One or Long, and those get their command from Command. Command asks the connection's
 * StatementCache for a kept command, or makes one, and wraps it in a Statement whose disposal
 * hands it back or disposes it. A unit also holds player values read ahead, which the methods that
 * write or delete player values must keep in step with the table. Methods with several statements
 * rely on the caller's transaction to commit or undo them together.
 */
using System.Data.Common;
using System.Globalization;

namespace Orvanta.Server.Storage;

/// <summary>
/// The store's statements on one connection, inside a write's transaction or, for reads, on their own.
/// They run unchanged on SQLite and PostgreSQL (text, 64-bit integers, ON CONFLICT upserts, RETURNING).
/// </summary>
internal sealed class SqlUnit(DbConnection c, DbTransaction? tx, bool oneWriter = false) : IStoreTransaction
{
    /// <summary>The unit's connection and transaction, for statements of other parts of the server (the balances).</summary>
    internal DbConnection Connection => c;
    /// <summary>
    /// Null in a unit made for reads, where each statement stands on its own; PrefetchAsync does
    /// nothing then.
    /// </summary>
    internal DbTransaction? Transaction => tx;
    /// <summary>True when the database has one writer (SQLite): a row read in a write cannot change before its commit.</summary>
    internal bool OneWriter => oneWriter;

    /// <summary>
    /// A command for one statement with its arguments: the connection's kept command for that text when the
    /// connection keeps them (<see cref="StatementCache"/>), else one made for this use and disposed after it.
    /// </summary>
    internal static Statement Command(DbConnection c, string sql, object?[] args, DbTransaction? tx = null)
    {
        // Null unless Keep was called for this connection; every command is then made here and
        // disposed after its use.
        var cache = StatementCache.Of(c);
        // Take removes the command from the cache, so a second statement of the same text started
        // meanwhile gets none and falls through to a new command.
        if (cache?.Take(sql, args.Length) is { } kept)
        {
            // A kept command still refers to the transaction of its last use, which has ended by
            // now; it must join the current one, or none.
            kept.Transaction = tx;
            // Values go in by position. That fits because a kept command got its parameters in the
            // loop below, in the same order, and Take has checked their number. A null argument
            // must become DBNull to be sent as SQL NULL.
            for (int i = 0; i < args.Length; i++) kept.Parameters[i].Value = args[i] ?? DBNull.Value;
            return new Statement(kept, cache);
        }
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
        // The new command carries the cache too, so when its use ends it can become the kept one
        // for its text.
        return new Statement(cmd, cache);
    }

    /// <summary>
    /// Returns the number of rows changed, which many callers use as their answer: after ON
    /// CONFLICT DO NOTHING or a conditional UPDATE or DELETE, 1 means this call did it and 0 means
    /// there was nothing to do.
    /// </summary>
    public async Task<int> Exec(string sql, params object?[] args)
    {
        await using var cmd = Command(c, sql, args, tx);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Reads all rows into a list before returning, so the reader is closed and the caller can run
    /// its next statement on the same connection, even while looping over the result.
    /// </summary>
    public async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> read, params object?[] args)
    {
        await using var cmd = Command(c, sql, args, tx);
        // Declared after the command and so disposed before it: the reader is closed by the time
        // the command goes back to the cache for another use.
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(read(r));
        return list;
    }

    /// <summary>
    /// Null when no row matches. The whole result is read, so the SQL itself has to keep it small,
    /// by a unique key or LIMIT 1.
    /// </summary>
    public async Task<T?> One<T>(string sql, Func<DbDataReader, T> read, params object?[] args) where T : class =>
        (await Query(sql, read, args).ConfigureAwait(false)).FirstOrDefault();

    public async Task<long> Long(string sql, params object?[] args)
    {
        await using var cmd = Command(c, sql, args, tx);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        // No row (null) and SQL NULL (DBNull) both count as 0, so a caller cannot tell them from a
        // stored 0. Other values are converted to long from whichever numeric type the driver
        // returns.
        return v is null or DBNull ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    // ---- accounts

    private static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4));

    /// <summary>
    /// The order is a contract: ReadAccount reads these columns by position and CreateAccountAsync
    /// passes its values in the same order. SessionAccountAsync lists them again by hand, starting
    /// at position 2.
    /// </summary>
    private const string AccountCols = "id, secret_hash, display_name, is_operator, created_ms";

    /// <summary>
    /// Needs a write's transaction: neither insert tolerates a conflict, so an identity that is
    /// already linked makes the second one throw, and the rollback takes the new account with it.
    /// </summary>
    public async Task CreateAccountAsync(Account a, string network, string networkId)
    {
        await Exec($"INSERT INTO accounts ({AccountCols}) VALUES (@p0, @p1, @p2, @p3, @p4)",
            a.Id, a.SecretHash, a.DisplayName, a.IsOperator ? 1L : 0L, a.CreatedMs).ConfigureAwait(false);
        await Exec("INSERT INTO account_links (network, network_id, account_id) VALUES (@p0, @p1, @p2)",
            network, networkId, a.Id).ConfigureAwait(false);
    }

    public Task<Account?> GetAccountAsync(string id) =>
        One($"SELECT {AccountCols} FROM accounts WHERE id = @p0", ReadAccount, id);

    public async Task<string?> FindLinkAsync(string network, string networkId) =>
        (await Query("SELECT account_id FROM account_links WHERE network = @p0 AND network_id = @p1",
            r => r.GetString(0), network, networkId).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// False when this identity of the network is linked already, whether to another account or to
    /// this one; the existing link stays as it is.
    /// </summary>
    public async Task<bool> AddLinkAsync(string network, string networkId, string accountId) =>
        await Exec("INSERT INTO account_links (network, network_id, account_id) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            network, networkId, accountId).ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<(string Network, string NetworkId)>> LinksOfAsync(string accountId) =>
        await Query("SELECT network, network_id FROM account_links WHERE account_id = @p0 ORDER BY network",
            r => (r.GetString(0), r.GetString(1)), accountId).ConfigureAwait(false);

    public Task SetDisplayNameAsync(string id, string name) =>
        Exec("UPDATE accounts SET display_name = @p1 WHERE id = @p0", id, name);

    /// <summary>
    /// Flags are stored as 0 or 1 in a 64-bit column, which both databases handle alike. An unknown
    /// id changes no row and raises no error.
    /// </summary>
    public Task SetOperatorAsync(string id, bool isOperator) =>
        Exec("UPDATE accounts SET is_operator = @p1 WHERE id = @p0", id, isOperator ? 1L : 0L);

    /// <summary>
    /// Accounts made in the same millisecond are ordered by id, so pages do not overlap through
    /// ties: limit 10 with offset 20 gives the 21st to the 30th account.
    /// </summary>
    public async Task<IReadOnlyList<Account>> ListAccountsAsync(int offset, int limit) =>
        await Query($"SELECT {AccountCols} FROM accounts ORDER BY created_ms, id LIMIT @p0 OFFSET @p1",
            ReadAccount, (long)limit, (long)offset).ConfigureAwait(false);

    public Task<long> CountAccountsAsync() => Long("SELECT COUNT(*) FROM accounts");

    // ---- sessions

    public Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs) =>
        Exec("INSERT INTO sessions (token_hash, account_id, expires_ms) VALUES (@p0, @p1, @p2)", tokenHash, accountId, expiresMs);

    /// <summary>
    /// Does not look at the expiry: a session past its time is returned until
    /// DeleteExpiredSessionsAsync removes it, with its expiry for the caller to compare.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(string tokenHash) =>
        One("SELECT account_id, expires_ms FROM sessions WHERE token_hash = @p0", r => new SessionRow(r.GetString(0), r.GetInt64(1)), tokenHash);

    /// <summary>
    /// Gets session and account in one round trip. The LEFT JOIN keeps a session whose account row
    /// is missing, so there are three results: null for no session, a session with a null account,
    /// or both.
    /// </summary>
    public async Task<(SessionRow Session, Account? Account)?> SessionAccountAsync(string tokenHash)
    {
        var rows = await Query($"""
            SELECT s.account_id, s.expires_ms, a.id, a.secret_hash, a.display_name, a.is_operator, a.created_ms
            FROM sessions s LEFT JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @p0
            """, r => (new SessionRow(r.GetString(0), r.GetInt64(1)),
                r.IsDBNull(2) ? null : new Account(r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5) != 0, r.GetInt64(6))),
            tokenHash).ConfigureAwait(false);
        // The row is a value tuple, for which FirstOrDefault would give a tuple of defaults and
        // not null; the count is what tells that no session was found.
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// A session whose expiry equals nowMs still counts as active, and the deletion below, which
    /// uses a strict comparison, leaves it in place.
    /// </summary>
    public async Task<long> CountActiveSessionsAsync(long nowMs) => await Long("SELECT COUNT(*) FROM sessions WHERE expires_ms >= @p0", nowMs).ConfigureAwait(false);

    /// <summary>
    /// Clears the sessions of accounts and the tokens of social users, and returns the sum of both,
    /// so 3 sessions and 2 tokens give 5.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(long nowMs) =>
        await Exec("DELETE FROM sessions WHERE expires_ms < @p0", nowMs).ConfigureAwait(false)
        + await Exec("DELETE FROM social_tokens WHERE expires_ms < @p0", nowMs).ConfigureAwait(false);

    // ---- key-value stores

    /// <summary>Values read ahead (<see cref="PrefetchAsync"/>), by player and key: null for a key that holds none.</summary>
    private Dictionary<(string Account, string Key), string?>? ahead;

    /// <summary>
    /// Reads several keys in one statement so that later PlayerGetAsync calls of this unit need no
    /// round trip. From then on those keys are answered from memory, so a change another connection
    /// commits afterwards is not seen through them.
    /// </summary>
    public async Task PrefetchAsync(string accountId, IReadOnlyList<string> keys)
    {
        // the one writer's look-ups are compiled statements without a round trip: one each costs it less than one for all
        if (oneWriter || tx == null || keys.Count == 0) return;
        var found = await PlayerGetManyAsync(accountId, keys).ConfigureAwait(false);
        ahead ??= [];
        // A key without a row is remembered as null, which spares the later look-up of a missing
        // value as well.
        foreach (var k in keys) ahead[(accountId, k)] = found.GetValueOrDefault(k);
    }

    /// <summary>
    /// Brings a read-ahead value up to date with a write of this unit. Keys that were not read
    /// ahead are left out: PlayerGetAsync fetches those from the table, which already shows the
    /// unit's own writes.
    /// </summary>
    private void Wrote(string accountId, string key, string? json)
    {
        if (ahead != null && ahead.ContainsKey((accountId, key))) ahead[(accountId, key)] = json;
    }

    public async Task<string?> PlayerGetAsync(string accountId, string key)
    {
        // Finding the key is what counts, not its value: a null found here means the table was
        // asked and holds no such row.
        if (ahead != null && ahead.TryGetValue((accountId, key), out var known)) return known;
        return (await Query("SELECT v FROM player_kv WHERE account_id = @p0 AND k = @p1", r => r.GetString(0), accountId, key).ConfigureAwait(false)).FirstOrDefault();
    }

    public Task PlayerSetAsync(string accountId, string key, string json)
    {
        // Without this, a key read ahead would go on giving its old value to the rest of the unit.
        Wrote(accountId, key, json);
        return Exec("INSERT INTO player_kv (account_id, k, v) VALUES (@p0, @p1, @p2) ON CONFLICT (account_id, k) DO UPDATE SET v = excluded.v",
            accountId, key, json);
    }

    /// <summary>Stores several values of one player in one statement (a key given twice keeps its last value).</summary>
    public Task PlayerSetManyAsync(string accountId, IReadOnlyList<(string Key, string Json)> values)
    {
        // Holds each key once, in the place of its first appearance with its last value: a=1, b=2,
        // a=3 becomes a=3, b=2. The search is linear, which suits short lists.
        var last = new List<(string Key, string Json)>(values.Count);
        foreach (var kv in values)
        {
            int at = last.FindIndex(e => e.Key == kv.Key);
            if (at >= 0) last[at] = kv;
            else last.Add(kv);
        }
        // With no values the text would end in an empty VALUES list, which is not valid SQL.
        if (last.Count == 0) return Task.CompletedTask;
        foreach (var (k, v) in last) Wrote(accountId, k, v);
        // one upsert may not touch a row twice (PostgreSQL refuses it), hence the keys made distinct above
        var args = new object?[last.Count * 2 + 1];
        args[0] = accountId;
        // Lays out keys and values in turn after the account: two values give account, key 0,
        // value 0, key 1, value 1, the numbering MakePlayerSetMany writes into the text.
        for (int i = 0; i < last.Count; i++) (args[2 * i + 1], args[2 * i + 2]) = (last[i].Key, last[i].Json);
        return Exec(PlayerSetManySql(last.Count), args);
    }

    // the texts by count, made once: the writer keeps one compiled statement per text
    private static readonly string[] playerSetMany = new string[8];

    /// <summary>
    /// Counts from 1 to 7 reuse a stored text, larger ones build it on each call. No lock is needed
    /// for the shared array: two threads that fill a slot at once both make the same text.
    /// </summary>
    private static string PlayerSetManySql(int n) => n < playerSetMany.Length
        ? playerSetMany[n] ??= MakePlayerSetMany(n)
        : MakePlayerSetMany(n);

    private static string MakePlayerSetMany(int n) =>
        "INSERT INTO player_kv (account_id, k, v) VALUES "
        + string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@p0, @p{2 * i + 1}, @p{2 * i + 2})"))
        + " ON CONFLICT (account_id, k) DO UPDATE SET v = excluded.v";

    public async Task<IReadOnlyList<(string Key, string Json)>> PlayerListAsync(string accountId) =>
        await Query("SELECT k, v FROM player_kv WHERE account_id = @p0 ORDER BY k", r => (r.GetString(0), r.GetString(1)), accountId).ConfigureAwait(false);

    /// <summary>
    /// Goes to the table and not to the values read ahead, since PrefetchAsync fills those from
    /// here. Keys without a row are absent from the result.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> PlayerGetManyAsync(string accountId, IReadOnlyList<string> keys)
    {
        var found = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        // Also avoids an empty IN list, which PostgreSQL rejects.
        if (keys.Count == 0) return found;
        var args = new object?[keys.Count + 1];
        args[0] = accountId;
        for (int i = 0; i < keys.Count; i++) args[i + 1] = keys[i];
        foreach (var (k, v) in await Query(PlayerGetManySql(keys.Count), r => (r.GetString(0), r.GetString(1)), args).ConfigureAwait(false))
            found[k] = v;
        return found;
    }

    /// <summary>
    /// Texts by number of keys, kept in the same way as those of PlayerSetManySql: slots 1 to 7 are
    /// used.
    /// </summary>
    private static readonly string[] playerGetMany = new string[8];

    private static string PlayerGetManySql(int n) => n < playerGetMany.Length
        ? playerGetMany[n] ??= MakePlayerGetMany(n)
        : MakePlayerGetMany(n);

    private static string MakePlayerGetMany(int n) =>
        "SELECT k, v FROM player_kv WHERE account_id = @p0 AND k IN (" + string.Join(", ", Enumerable.Range(1, n).Select(i => "@p" + i)) + ")";

    /// <summary>
    /// Removes the player's values other than the given keys; an empty collection removes them all.
    /// Kept keys that have no row are simply not met.
    /// </summary>
    public async Task PlayerDeleteExceptAsync(string accountId, IReadOnlyCollection<string> keep)
    {
        // The deletes below do not go through Wrote, so everything read ahead is dropped and later
        // look-ups ask the table again.
        ahead = null;
        foreach (var (key, _) in await PlayerListAsync(accountId).ConfigureAwait(false))
            if (!keep.Contains(key))
                await Exec("DELETE FROM player_kv WHERE account_id = @p0 AND k = @p1", accountId, key).ConfigureAwait(false);
    }

    /// <summary>
    /// Deletes the value if it is still exactly the expected text, comparing and deleting in one
    /// statement: of two callers that take the same value, one gets true and the other false.
    /// </summary>
    public async Task<bool> PlayerTakeAsync(string accountId, string key, string expectedJson)
    {
        // Forgets the value instead of noting it as missing, because the delete may not match; the
        // next look-up then finds out from the table.
        ahead?.Remove((accountId, key));
        return await Exec("DELETE FROM player_kv WHERE account_id = @p0 AND k = @p1 AND v = @p2", accountId, key, expectedJson).ConfigureAwait(false) == 1;
    }

    public async Task<string?> GameGetAsync(string key) =>
        (await Query("SELECT v FROM game_kv WHERE k = @p0", r => r.GetString(0), key).ConfigureAwait(false)).FirstOrDefault();

    public Task GameSetAsync(string key, string json) =>
        Exec("INSERT INTO game_kv (k, v) VALUES (@p0, @p1) ON CONFLICT (k) DO UPDATE SET v = excluded.v", key, json);

    public async Task<IReadOnlyList<string>> GameKeysAsync() =>
        await Query("SELECT k FROM game_kv ORDER BY k", r => r.GetString(0)).ConfigureAwait(false);

    // ---- runs

    /// <summary>
    /// The map's next entry number from its counter row: the row's lock makes writers of one map take turns,
    /// so no two ever get the same number, on one node or many.
    /// </summary>
    private Task<long> NextEntryAsync(int map) =>
        Long("""
            INSERT INTO run_counters (map, next_entry) VALUES (@p0, 1)
            ON CONFLICT (map) DO UPDATE SET next_entry = run_counters.next_entry + 1
            RETURNING next_entry - 1
            """, (long)map);

    /// <summary>
    /// Adds a new row on every call, even for an account that already has a run on the map. Rating,
    /// bot flag, time and path keep their column default of 0.
    /// </summary>
    public async Task<int> RunAddAsync(int map, string accountId, string json)
    {
        // A map's first run creates its counter at 1 and gets entry 0; the next raises it to 2 and
        // gets 1. Counter and run change in the same transaction, so a rollback gives the number
        // back.
        long entry = await NextEntryAsync(map).ConfigureAwait(false);
        await Exec("INSERT INTO runs (map, entry, account_id, v) VALUES (@p0, @p1, @p2, @p3)", (long)map, entry, accountId, json).ConfigureAwait(false);
        return (int)entry;
    }

    public async Task<(string AccountId, string Json)?> RunGetAsync(int map, int entry)
    {
        var l = await Query("SELECT account_id, v FROM runs WHERE map = @p0 AND entry = @p1", r => (r.GetString(0), r.GetString(1)), (long)map, (long)entry).ConfigureAwait(false);
        return l.Count > 0 ? l[0] : null;
    }

    /// <summary>
    /// Counts players' and bots' rows alike, unlike the count GhostPutAsync trims by.
    /// </summary>
    public async Task<int> RunCountAsync(int map) => (int)await Long("SELECT COUNT(*) FROM runs WHERE map = @p0", (long)map).ConfigureAwait(false);

    /// <summary>Empties the map; its entries number from 0 again.</summary>
    public async Task<int> RunClearAsync(int map)
    {
        int n = await Exec("DELETE FROM runs WHERE map = @p0", (long)map).ConfigureAwait(false);
        // With the counter gone, the next NextEntryAsync inserts it afresh and returns 0. It must
        // go together with the runs: a restarted counter beside surviving rows would run into
        // their primary keys.
        await Exec("DELETE FROM run_counters WHERE map = @p0", (long)map).ConfigureAwait(false);
        return n;
    }

    /// <summary>
    /// A new player's ghost leads to a count when its entry number divides evenly by this: 0, 32,
    /// 64 and so on.
    /// </summary>
    private const int TrimEvery = 32;

    /// <summary>
    /// Keeps one ghost per account and map: tries an update first and inserts if there was nothing
    /// to update. A new row may then trigger a trim that removes the players' ghosts updated
    /// longest ago.
    /// </summary>
    public async Task GhostPutAsync(int map, string accountId, bool bot, long mmr, string json, long nowMs, int cap, long path = 0)
    {
        // the runner's ghost changed in place, in one statement; a second one (two first ghosts at once) goes
        var kept = await Query("""
            UPDATE runs SET v = @p2, mmr = @p3, bot = @p4, updated_ms = @p5, path = @p6 WHERE map = @p0 AND account_id = @p1
            RETURNING entry
            """, r => r.GetInt64(0), (long)map, accountId, json, mmr, bot ? 1L : 0L, nowMs, path).ConfigureAwait(false);
        // The UPDATE returns the entry of each row it changed, so an empty list means that the
        // account has no run on this map yet.
        if (kept.Count > 0)
        {
            // The rows now have equal contents, and the one with the lowest entry stays, which is
            // also the one GhostOfAsync picks.
            if (kept.Count > 1)
                await Exec("DELETE FROM runs WHERE map = @p0 AND account_id = @p1 AND entry <> @p2", (long)map, accountId, kept.Min()).ConfigureAwait(false);
            return; // the pool did not grow
        }
        long entry = await NextEntryAsync(map).ConfigureAwait(false);
        await Exec("INSERT INTO runs (map, entry, account_id, v, mmr, bot, updated_ms, path) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)",
            (long)map, entry, accountId, json, mmr, bot ? 1L : 0L, nowMs, path).ConfigureAwait(false);
        // counting the map's ghosts costs a pass over them: trim on every TrimEvery-th new entry, so the pool stays within cap + TrimEvery
        if (bot || entry % TrimEvery != 0) return;
        // The new row is already included, and bots are neither counted nor removed: cap limits
        // players' ghosts.
        long count = await Long("SELECT COUNT(*) FROM runs WHERE map = @p0 AND bot = 0", (long)map).ConfigureAwait(false);
        if (count <= cap) return;
        // Removes just the surplus, oldest update first: with a cap of 1000 and 1010 ghosts, 10
        // go. Rows that RunAddAsync added have an update time of 0 and so go before the others.
        await Exec("""
            DELETE FROM runs WHERE map = @p0 AND bot = 0 AND entry IN (
                SELECT entry FROM runs WHERE map = @p0 AND bot = 0 ORDER BY updated_ms, entry LIMIT @p1)
            """, (long)map, count - cap).ConfigureAwait(false);
    }

    /// <summary>
    /// Expects account_id, mmr, v, bot, path in this order. GhostsAroundAsync has its own mapping,
    /// because a marker column in front shifts each position by one.
    /// </summary>
    private static GhostRow ReadGhost(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4));

    /// <summary>
    /// Where an account has several runs on the map, the lowest entry is taken, so the answer does
    /// not vary between calls.
    /// </summary>
    public Task<GhostRow?> GhostOfAsync(int map, string accountId) =>
        One("SELECT account_id, mmr, v, bot, path FROM runs WHERE map = @p0 AND account_id = @p1 ORDER BY entry LIMIT 1", ReadGhost, (long)map, accountId);

    /// <summary>
    /// The inner LIMIT 1 ends the search at the first match, so the count is 0 or 1 however many
    /// copies there are. Rows stored without a path hold 0, so a path of 0 matches those.
    /// </summary>
    public async Task<bool> GhostCopyOfAsync(int map, long path, string excludeAccountId) =>
        await Long("SELECT COUNT(*) FROM (SELECT 1 FROM runs WHERE map = @p0 AND path = @p1 AND account_id <> @p2 LIMIT 1) AS copy",
            (long)map, path, excludeAccountId).ConfigureAwait(false) > 0;

    /// <summary>Another account's ghost or time-board best on the map with this path print, both looked up through their indexes.</summary>
    public async Task<bool> RunCopyOfAsync(int map, long path, string excludeAccountId) =>
        await Long("""
            SELECT (SELECT COUNT(*) FROM (SELECT 1 FROM runs WHERE map = @p0 AND path = @p1 AND account_id <> @p2 LIMIT 1) AS ghost)
                 + (SELECT COUNT(*) FROM (SELECT 1 FROM track_bests WHERE map = @p0 AND path = @p1 AND account_id <> @p2 LIMIT 1) AS best)
            """, (long)map, path, excludeAccountId).ConfigureAwait(false) > 0;

    /// <summary>
    /// <see cref="GhostsFromAsync"/> both ways in one statement: each half still walks the rating index from
    /// <paramref name="mmr"/> and stops at its limit.
    /// </summary>
    public async Task<(List<GhostRow> Up, List<GhostRow> Down)> GhostsAroundAsync(int map, long mmr, string excludeAccountId, long limit)
    {
        // The first column marks the half a row came from, and entry is selected for the sorting
        // below. A rating equal to mmr belongs to the upper half alone, so no row comes twice. The
        // limit holds for each half: a limit of 10 can return 20 rows.
        var rows = await Query("""
            SELECT 1, account_id, mmr, v, bot, path, entry FROM (SELECT account_id, mmr, v, bot, path, entry FROM runs
                WHERE map = @p0 AND mmr >= @p1 AND account_id <> @p2 ORDER BY mmr, bot, entry LIMIT @p3) AS up
            UNION ALL
            SELECT 0, account_id, mmr, v, bot, path, entry FROM (SELECT account_id, mmr, v, bot, path, entry FROM runs
                WHERE map = @p0 AND mmr < @p1 AND account_id <> @p2 ORDER BY mmr DESC, bot, entry LIMIT @p3) AS down
            """, r => (Up: r.GetInt64(0) == 1, Entry: r.GetInt64(6), Row: new GhostRow(r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4) != 0, r.GetInt64(5))),
            (long)map, mmr, excludeAccountId, limit).ConfigureAwait(false);
        // a compound statement does not promise to keep its halves' orders: each is put back in its own here
        var up = rows.Where(x => x.Up).OrderBy(x => x.Row.Mmr).ThenBy(x => x.Row.Bot).ThenBy(x => x.Entry).Select(x => x.Row).ToList();
        // Highest rating first, so both lists begin with the ghost nearest to mmr; the merge in
        // GhostNearAsync depends on that. False sorts before true, which puts players before bots
        // at equal ratings, as in the SQL.
        var down = rows.Where(x => !x.Up).OrderByDescending(x => x.Row.Mmr).ThenBy(x => x.Row.Bot).ThenBy(x => x.Entry).Select(x => x.Row).ToList();
        return (up, down);
    }

    /// <summary>The map's ghosts from <paramref name="mmr"/> upwards (or below it, downwards), nearest first, players' before bots' at one rating.</summary>
    public Task<List<GhostRow>> GhostsFromAsync(int map, long mmr, string excludeAccountId, bool upwards, long limit) =>
        Query(upwards
            ? "SELECT account_id, mmr, v, bot, path FROM runs WHERE map = @p0 AND mmr >= @p1 AND account_id <> @p2 ORDER BY mmr, bot, entry LIMIT @p3"
            : "SELECT account_id, mmr, v, bot, path FROM runs WHERE map = @p0 AND mmr < @p1 AND account_id <> @p2 ORDER BY mmr DESC, bot, entry LIMIT @p3",
            ReadGhost, (long)map, mmr, excludeAccountId, limit);

    // ---- scores

    public async Task<bool> ScorePostAsync(string board, string accountId, long value, string info, long nowMs) =>
        await Exec("""
            INSERT INTO scores (board, account_id, value, info, updated_ms) VALUES (@p0, @p1, @p2, @p3, @p4)
            ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, info = excluded.info, updated_ms = excluded.updated_ms
            WHERE excluded.value > scores.value
            """, board, accountId, value, info, nowMs).ConfigureAwait(false) == 1;

    /// <summary>
    /// Expects account id, display name, value and info in this order, as both queries that use it
    /// select them.
    /// </summary>
    private static ScoreRow ReadScore(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3));

    /// <summary>
    /// At equal values the score set earlier ranks higher, and the account id settles what is left,
    /// so pages stay stable. The inner join leaves out scores whose account row is missing.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> ScoreBestAsync(string board, int offset, int limit) =>
        await Query("""
            SELECT s.account_id, a.display_name, s.value, s.info FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @p0 ORDER BY s.value DESC, s.updated_ms, s.account_id LIMIT @p1 OFFSET @p2
            """, ReadScore, board, (long)limit, (long)offset).ConfigureAwait(false);

    /// <summary>
    /// Returns the scores in ranking order, not in the order of the ids given; accounts without a
    /// score on the board are missing from the result.
    /// </summary>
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

    /// <summary>
    /// One more than the number of strictly higher scores, so equal scores share a position: on a
    /// board of 90, 80, 80 the value 80 is at 2 and 70 at 4. An empty board gives 1.
    /// </summary>
    public async Task<long> ScorePositionAsync(string board, long value) =>
        await Long("SELECT COUNT(*) FROM scores WHERE board = @p0 AND value > @p1", board, value).ConfigureAwait(false) + 1;

    /// <summary>
    /// Overwrites the stored score even with a lower one, whereas ScorePostAsync changes a row just
    /// for a higher value.
    /// </summary>
    public Task ScoreSetAsync(string board, string accountId, long value, string info, long nowMs) =>
        Exec("""
            INSERT INTO scores (board, account_id, value, info, updated_ms) VALUES (@p0, @p1, @p2, @p3, @p4)
            ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, info = excluded.info, updated_ms = excluded.updated_ms
            """, board, accountId, value, info, nowMs);

    public async Task<IReadOnlyList<(string Board, long Value, string Info)>> ScoresOfAsync(string accountId) =>
        await Query("SELECT board, value, info FROM scores WHERE account_id = @p0 ORDER BY board",
            r => (r.GetString(0), r.GetInt64(1), r.GetString(2)), accountId).ConfigureAwait(false);

    public Task ScoreDeleteAllAsync(string accountId) => Exec("DELETE FROM scores WHERE account_id = @p0", accountId);

    // ---- challenges

    private const string ChallengeCols = "id, challenger, opponent, map, map_data, status, ts";

    /// <summary>
    /// Reads by position in the order of ChallengeCols; map and status are 64-bit columns narrowed
    /// to int.
    /// </summary>
    private static ChallengeRow ReadChallenge(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3), r.GetString(4), (int)r.GetInt64(5), r.GetInt64(6));

    /// <summary>
    /// Gives both directions the same key: (b, a) and (a, b) both become "a|b". The ordinal
    /// comparison keeps the order independent of the machine's culture, which matters because the
    /// result is stored and looked up again.
    /// </summary>
    private static string PairOf(string a, string b) => string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a;

    /// <summary>
    /// A pair of accounts has one challenge at a time, whoever started it: a new one replaces the
    /// old row, id included, so an update or delete by the old id then finds nothing.
    /// </summary>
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

    /// <summary>
    /// Changes the challenge if its status is still the expected one. When two callers start from
    /// the same status and each moves it to another, the first wins and the second gets false, with
    /// nothing written.
    /// </summary>
    public async Task<bool> ChallengeUpdateAsync(string id, int expectedStatus, int status, string mapData) =>
        await Exec("UPDATE challenges SET status = @p2, map_data = @p3 WHERE id = @p0 AND status = @p1",
            id, (long)expectedStatus, (long)status, mapData).ConfigureAwait(false) == 1;

    public Task ChallengeDeleteAsync(string id) => Exec("DELETE FROM challenges WHERE id = @p0", id);

    // ---- friends

    public Task FriendAddAsync(string a, string b) =>
        Exec("INSERT INTO friends (account_id, friend_id) VALUES (@p0, @p1), (@p1, @p0) ON CONFLICT DO NOTHING", a, b);

    /// <summary>
    /// FriendAddAsync stores a row for each direction, so looking at one column finds friendships
    /// whoever began them. Friends without an account row are left out by the join.
    /// </summary>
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

    /// <summary>
    /// The conflict clause names no column, so a taken id and a taken name both end in false,
    /// without telling which it was.
    /// </summary>
    public async Task<bool> SocialCreateAsync(SocialUser u) =>
        await Exec("INSERT INTO social_users (id, name, password_hash) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            u.Id, u.Name, u.PasswordHash).ConfigureAwait(false) == 1;

    public Task<SocialUser?> SocialByNameAsync(string name) =>
        One("SELECT id, name, password_hash FROM social_users WHERE name = @p0", ReadSocial, name);

    public Task<SocialUser?> SocialByIdAsync(string id) =>
        One("SELECT id, name, password_hash FROM social_users WHERE id = @p0", ReadSocial, id);

    public Task SocialTokenCreateAsync(string tokenHash, string userId, long expiresMs) =>
        Exec("INSERT INTO social_tokens (token_hash, user_id, expires_ms) VALUES (@p0, @p1, @p2)", tokenHash, userId, expiresMs);

    /// <summary>
    /// Like GetSessionAsync, leaves the comparison with the expiry to the caller.
    /// </summary>
    public Task<SessionRow?> SocialTokenGetAsync(string tokenHash) =>
        One("SELECT user_id, expires_ms FROM social_tokens WHERE token_hash = @p0", r => new SessionRow(r.GetString(0), r.GetInt64(1)), tokenHash);

    /// <summary>
    /// Writes both directions in one statement, so a friendship can be read from either side;
    /// repeating it changes nothing.
    /// </summary>
    public Task SocialFriendAddAsync(string a, string b) =>
        Exec("INSERT INTO social_friends (user_id, friend_id) VALUES (@p0, @p1), (@p1, @p0) ON CONFLICT DO NOTHING", a, b);

    public async Task<IReadOnlyList<SocialUser>> SocialFriendsAsync(string userId) =>
        await Query("""
            SELECT u.id, u.name, u.password_hash FROM social_friends f JOIN social_users u ON u.id = f.friend_id
            WHERE f.user_id = @p0 ORDER BY u.name
            """, ReadSocial, userId).ConfigureAwait(false);

    /// <summary>
    /// True when the two are friends afterwards, false when the request is left waiting. SqlStore
    /// runs this under a lock on the pair: without it, two requests crossing each other could both
    /// miss the other's row and both stay waiting.
    /// </summary>
    public async Task<bool> SocialRequestAsync(string from, string to)
    {
        // The arguments are swapped on purpose: this looks for a request the other side made
        // earlier, and asking back accepts it.
        if (await SocialAcceptAsync(to, from).ConfigureAwait(false)) return true;
        // One direction is enough to check, since SocialFriendAddAsync writes both. This keeps a
        // request between friends from being stored.
        if (await Long("SELECT COUNT(*) FROM social_friends WHERE user_id = @p0 AND friend_id = @p1", from, to).ConfigureAwait(false) > 0) return true;
        await Exec("INSERT INTO social_requests (from_id, to_id) VALUES (@p0, @p1) ON CONFLICT DO NOTHING", from, to).ConfigureAwait(false);
        return false;
    }

    public async Task<IReadOnlyList<SocialUser>> SocialRequestsToAsync(string userId) =>
        await Query("""
            SELECT u.id, u.name, u.password_hash FROM social_requests q JOIN social_users u ON u.id = q.from_id
            WHERE q.to_id = @p0 ORDER BY u.name
            """, ReadSocial, userId).ConfigureAwait(false);

    public async Task<bool> SocialAcceptAsync(string from, string to)
    {
        // The delete is the test as well: without a pending request nothing is removed and no
        // friendship is made. Of two accepts at once, one removes the row and goes on, and the
        // other gets false.
        if (await Exec("DELETE FROM social_requests WHERE from_id = @p0 AND to_id = @p1", from, to).ConfigureAwait(false) == 0) return false;
        await SocialFriendAddAsync(from, to).ConfigureAwait(false);
        return true;
    }
}

/// <summary>One use of a command: disposing it gives a kept command back to its connection's cache.</summary>
internal readonly struct Statement(DbCommand command, StatementCache? cache) : IAsyncDisposable
{
    /// <summary>
    /// Shared by all connections of the process, which run at the same time, hence the interlocked
    /// access.
    /// </summary>
    private static long executed;

    /// <summary>Statements this process has sent to its databases: a submission's count is a cost that does not depend on load.</summary>
    public static long Executed => Interlocked.Read(ref executed);

    /// <summary>
    /// Counts before sending, so a statement that fails is included. One text counts once, even
    /// when it holds several SQL statements, as a migration does.
    /// </summary>
    public Task<int> ExecuteNonQueryAsync() { Interlocked.Increment(ref executed); return command.ExecuteNonQueryAsync(); }
    public Task<DbDataReader> ExecuteReaderAsync() { Interlocked.Increment(ref executed); return command.ExecuteReaderAsync(); }
    public Task<object?> ExecuteScalarAsync() { Interlocked.Increment(ref executed); return command.ExecuteScalarAsync(); }

    public ValueTask DisposeAsync()
    {
        // A refused command, because the cache is full or already holds an idle one of that text,
        // has no owner left and is disposed here.
        if (cache != null && cache.Give(command)) return ValueTask.CompletedTask;
        return command.DisposeAsync();
    }
}

/// <summary>
/// The commands of a long-lived connection, one per statement text, kept so each statement is compiled once
/// instead of on every use (SQLite keeps a command's compiled statement until the command is disposed).
/// Only a connection one thread uses at a time keeps them: the SQLite writer's.
/// </summary>
internal sealed class StatementCache
{
    /// <summary>
    /// Nothing is evicted at this limit: texts not yet kept are refused and disposed after each use
    /// until there is room. Texts that vary with the number of arguments each take a place.
    /// </summary>
    private const int MaxKept = 256;

    /// <summary>
    /// The table refers to connections weakly, so an entry does not keep a forgotten connection in
    /// memory.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, StatementCache> caches = [];
    /// <summary>
    /// Holds commands between uses; one in use is not in here. A plain dictionary without locks, so
    /// it depends on its connection being used by one thread at a time.
    /// </summary>
    private readonly Dictionary<string, DbCommand> idle = new(StringComparer.Ordinal);

    /// <summary>
    /// Switches caching on for a connection, starting empty; Command finds the cache through Of
    /// from then on.
    /// </summary>
    public static void Keep(DbConnection c) => caches.AddOrUpdate(c, new StatementCache());

    public static StatementCache? Of(DbConnection c) => caches.TryGetValue(c, out var cache) ? cache : null;

    /// <summary>The kept command of this text, unless it is in use (a statement run while another of its text reads) or unknown.</summary>
    public DbCommand? Take(string sql, int parameters)
    {
        // Taking the command out marks it as in use; it comes back through Give when its Statement
        // is disposed.
        if (!idle.Remove(sql, out var cmd)) return null;
        if (cmd.Parameters.Count == parameters) return cmd;
        // The same text came with another number of arguments. The kept parameters no longer fit,
        // so the command is dropped and Command builds a new one.
        cmd.Dispose();
        return null;
    }

    /// <summary>Keeps a command after its use; false when it is not kept (the caller disposes it).</summary>
    public bool Give(DbCommand cmd) => idle.Count < MaxKept && idle.TryAdd(cmd.CommandText, cmd);

    /// <summary>Disposes the kept commands (before their connection closes).</summary>
    public void Clear()
    {
        // Reaches idle commands; one still in use belongs to its Statement, so those should be
        // finished first.
        foreach (var cmd in idle.Values) cmd.Dispose();
        idle.Clear();
    }
}

