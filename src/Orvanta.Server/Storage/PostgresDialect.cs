using System.Data.Common;
using Npgsql;

namespace Orvanta.Server.Storage;

/// <summary>
/// PostgreSQL: every write in its own transaction on a pooled connection; nodes share the cluster, so units
/// of one key are kept apart by a transaction-scoped advisory lock on the key.
/// </summary>
internal sealed class PostgresDialect(string connection) : SqlDialect(new NpgsqlDataSourceBuilder(Tuned(connection)).Build())
{
    /// <summary>
    /// The connection string with what the store's use wants where it says nothing: a pooled connection comes back
    /// as it was left (the store keeps no session state: its locks end with their transactions), instead of a
    /// "DISCARD ALL" on every reuse, a statement of its own that also drops what the connection has prepared; and
    /// the statements a connection runs often are prepared on it, so the database parses and plans each once
    /// (the store runs a few dozen texts, all naming their columns).
    /// </summary>
    internal static string Tuned(string connection)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connection }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var b = new NpgsqlConnectionStringBuilder(connection);
        if (!given.Contains("NoResetOnClose")) b.NoResetOnClose = true;
        if (!given.Contains("MaxAutoPrepare")) b.MaxAutoPrepare = AutoPrepared;
        return b.ConnectionString;
    }

    /// <summary>Statements each connection keeps prepared, the most used first.</summary>
    private const int AutoPrepared = 64;

    private const long SchemaLock = 7341;

    public override string Engine => "postgres";

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var conn = await OpenAsync().ConfigureAwait(false);
        await using var t = await conn.BeginTransactionAsync().ConfigureAwait(false);
        var result = await work(conn, t).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
        return result;
    }

    public override Task LockAsync(DbConnection c, DbTransaction tx, string key) =>
        Run(c, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@p0, 0))", key);

    public override Task LockSchemaAsync(DbConnection c, DbTransaction tx) =>
        Run(c, tx, "SELECT pg_advisory_xact_lock(@p0)", SchemaLock);

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: "23505" };

    public override bool IsLedgerRepeat(Exception e) => e is PostgresException { SqlState: "23505", ConstraintName: "ledger_once" };
}
