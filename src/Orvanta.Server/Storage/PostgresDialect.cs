using System.Data.Common;
using Npgsql;

namespace Orvanta.Server.Storage;

/// <summary>
/// PostgreSQL: every write in its own transaction on a pooled connection; nodes share the cluster, so units
/// of one key are kept apart by a transaction-scoped advisory lock on the key.
/// </summary>
internal sealed class PostgresDialect(string connection) : SqlDialect(new NpgsqlDataSourceBuilder(connection).Build())
{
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
}
