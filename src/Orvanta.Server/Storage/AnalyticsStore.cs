
namespace Orvanta.Server.Storage;

/// <summary>One analytics event as the server keeps it: whose, which day (UTC), what.</summary>
public sealed record AnalyticsRow(string AccountId, string EventId, string Day, long AtMs, string Kind, string Name, string? Status, double? Value);

/// <summary>Events of one day, kind, name and status added up: how many, from how many players, and their values' sum.</summary>
public sealed record AnalyticsSum(string Day, string Kind, string Name, string? Status, long Count, long Players, double Sum);

/// <summary>
/// The analytics events players send, per player and day, in the game's database (its own table). An event
/// identifier is kept once per player: a batch sent again is not counted again.
/// </summary>
public sealed class AnalyticsStore : IAsyncDisposable
{
    private readonly SqlDialect dialect;
    private readonly bool ownsDialect;

    private AnalyticsStore(SqlDialect dialect, bool ownsDialect)
    {
        this.dialect = dialect;
        this.ownsDialect = ownsDialect;
    }

    /// <summary>The analytics table beside the store's own, on its connections and write queue.</summary>
    public static Task<AnalyticsStore> OverAsync(SqlStore store) => OpenAsync(store.Dialect, owns: false);

    /// <summary>Opens "sqlite:PATH" or "postgres:CONNECTION" on its own.</summary>
    public static Task<AnalyticsStore> OpenAsync(string database)
    {
        if (database.StartsWith("sqlite:", StringComparison.Ordinal)) return OpenAsync(SqliteDialect.Open(database["sqlite:".Length..]), owns: true);
        if (database.StartsWith("postgres:", StringComparison.Ordinal)) return OpenAsync(new PostgresDialect(database["postgres:".Length..]), owns: true);
        throw new ArgumentException($"Unknown database '{database}': use sqlite:PATH or postgres:CONNECTION.");
    }

    private static async Task<AnalyticsStore> OpenAsync(SqlDialect dialect, bool owns)
    {
        var store = new AnalyticsStore(dialect, owns);
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            return store;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private Task MigrateAsync() => dialect.WriteAsync<bool>(async (c, tx) =>
    {
        foreach (var sql in new[]
        {
            """
            CREATE TABLE IF NOT EXISTS analytics_events (
                account_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                day TEXT NOT NULL,
                at_ms BIGINT NOT NULL,
                received_ms BIGINT NOT NULL,
                kind TEXT NOT NULL,
                name TEXT NOT NULL,
                status TEXT,
                value DOUBLE PRECISION,
                PRIMARY KEY (account_id, event_id))
            """,
            "CREATE INDEX IF NOT EXISTS analytics_events_day ON analytics_events (day, kind)",
        })
        {
            await using var cmd = SqlUnit.Command(c, sql, [], tx);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return true;
    });

    /// <summary>Keeps the events not kept before; returns how many were new.</summary>
    public Task<int> AddAsync(IReadOnlyList<AnalyticsRow> rows, long receivedMs)
    {
        if (rows.Count == 0) return Task.FromResult(0);
        return dialect.WriteAsync(async (c, tx) =>
        {
            int added = 0;
            foreach (var r in rows)
            {
                await using var cmd = SqlUnit.Command(c,
                    "INSERT INTO analytics_events (account_id, event_id, day, at_ms, received_ms, kind, name, status, value) " +
                    "VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8) ON CONFLICT (account_id, event_id) DO NOTHING",
                    [r.AccountId, r.EventId, r.Day, r.AtMs, receivedMs, r.Kind, r.Name, r.Status, r.Value], tx);
                added += await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            return added;
        });
    }

    /// <summary>Every event of a player, oldest first.</summary>
    public async Task<IReadOnlyList<AnalyticsRow>> OfPlayerAsync(string accountId)
    {
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c,
            "SELECT account_id, event_id, day, at_ms, kind, name, status, value FROM analytics_events WHERE account_id = @p0 ORDER BY at_ms, event_id", [accountId]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<AnalyticsRow>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new AnalyticsRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5),
                r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetDouble(7)));
        return list;
    }

    /// <summary>The sums of every day from <paramref name="fromDay"/> (yyyy-MM-dd) on.</summary>
    public async Task<IReadOnlyList<AnalyticsSum>> SumsAsync(string fromDay)
    {
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c,
            "SELECT day, kind, name, status, COUNT(*), COUNT(DISTINCT account_id), COALESCE(SUM(value), 0) FROM analytics_events " +
            "WHERE day >= @p0 GROUP BY day, kind, name, status ORDER BY day, kind, name, status", [fromDay]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<AnalyticsSum>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new AnalyticsSum(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                r.GetInt64(4), r.GetInt64(5), Convert.ToDouble(r.GetValue(6), System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>Players who sent a design event of that name from that day on (the first-time-user funnel counts players, not events).</summary>
    public async Task<IReadOnlyDictionary<string, long>> PlayersByNameAsync(string fromDay, string namePrefix)
    {
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c,
            "SELECT name, COUNT(DISTINCT account_id) FROM analytics_events WHERE day >= @p0 AND kind = 'design' AND substr(name, 1, @p1) = @p2 GROUP BY name",
            [fromDay, namePrefix.Length, namePrefix]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync().ConfigureAwait(false)) d[r.GetString(0)] = r.GetInt64(1);
        return d;
    }

    public ValueTask DisposeAsync() => ownsDialect ? dialect.DisposeAsync() : ValueTask.CompletedTask;
}
