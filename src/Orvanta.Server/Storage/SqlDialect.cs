using System.Data.Common;

namespace Orvanta.Server.Storage;

/// <summary>
/// What differs between the databases the store runs on: how a connection is prepared, how writes reach
/// the database, how units of one key are kept apart, and which errors mean a taken key.
/// The statements themselves are shared (<see cref="SqlUnit"/>).
/// </summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    protected SqlDialect(DbDataSource source) => Source = source;

    public DbDataSource Source { get; }

    /// <summary>"sqlite" or "postgres".</summary>
    public abstract string Engine { get; }

    public async Task<DbConnection> OpenAsync() => await Source.OpenConnectionAsync().ConfigureAwait(false);

    /// <summary>Runs <paramref name="read"/> on a connection of its own outside any write.</summary>
    public virtual async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await read(c).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, all of it or nothing.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work);

    /// <summary>True when every write of the node runs on one connection, one after the other (SQLite).</summary>
    public virtual bool OneWriter => false;

    /// <summary>Within a write: holds off other writes of the same key until this one ends.</summary>
    public abstract Task LockAsync(DbConnection c, DbTransaction tx, string key);

    /// <summary>Before the schema is read and changed: keeps other nodes that start at the same time out.</summary>
    public abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx);

    /// <summary>Prepares the connection that migrates the schema.</summary>
    public virtual Task PrepareAsync(DbConnection c) => Task.CompletedTask;

    public abstract bool IsUniqueViolation(Exception e);

    /// <summary>True when a write was refused by the ledger's one line per account, balance, reason and reference.</summary>
    public abstract bool IsLedgerRepeat(Exception e);

    /// <summary>
    /// Told of each commit of a database with one writer (SQLite): how long the writer worked on it and how many
    /// writes it held. The writer's busy share is the node's write capacity in use.
    /// </summary>
    public Action<double, int>? Committed { get; set; }

    public virtual ValueTask DisposeAsync() => Source.DisposeAsync();

    protected static async Task Run(DbConnection c, DbTransaction? tx, string sql, params object?[] args)
    {
        await using var cmd = SqlUnit.Command(c, sql, args, tx);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
