using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Orvanta.Server.Storage;

/// <summary>
/// SQLite has one writer: writes queue to one connection that commits whatever is waiting in one transaction
/// (each write in its own savepoint), so a burst of writers costs one commit instead of one each, none spins
/// on a busy database, and units of any key already run one after the other.
/// The writer never checkpoints as part of a commit: a connection of its own copies the log into the database
/// file in the background (and syncs it there), so commits only append to the log; the writer checkpoints
/// itself only to let a log that grew long start over, when most of it is copied already.
/// </summary>
internal sealed class SqliteDialect : SqlDialect
{
    private readonly Channel<WriteOp> writes = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource writerStopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private sealed record WriteOp(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

    private const int MaxWritesPerCommit = 256;

    /// <summary>How often the background copies the log into the database file.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// Pages of log after which the writer lets it start over (about 256 MB): that checkpoint copies what the
    /// background has not and syncs the file inside the writer's turn (10-15 ms every write waits for), so it
    /// comes seldom.
    /// </summary>
    private const long LogRestartPages = 65536;

    private readonly CancellationTokenSource stopping = new();
    private readonly Task checkpointLoop;
    /// <summary>The log's length in pages as the last background checkpoint found it.</summary>
    private long logPages;
    /// <summary>Set when the background checkpoint has stopped: the writer then checkpoints in its commits again.</summary>
    private volatile bool noBackground;

    private SqliteDialect(DbDataSource source) : base(source)
    {
        // a thread of its own: on the thread pool each commit would wait its turn behind the node's replays
        new Thread(WriterLoop) { IsBackground = true, Name = "database writer" }.Start();
        checkpointLoop = Task.Run(CheckpointLoop);
    }

    public override string Engine => "sqlite";

    public override bool OneWriter => true;

    public static SqliteDialect Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The SQLite database needs a file path.");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        CreatePrivate(full);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new SqliteDialect(SqliteFactory.Instance.CreateDataSource(cs));
    }

    static SqliteDialect()
    {
        SQLitePCL.Batteries_V2.Init();
        // SQLite otherwise counts every allocation under one process-wide lock, which the writer and every reader take
        // many times a statement; nothing reads those counts (refused, and harmless, once SQLite has started)
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <summary>
    /// The database holds secrets' hashes and every player's data: its file is the owner's only
    /// (SQLite gives the journal files the database file's mode).
    /// </summary>
    private static void CreatePrivate(string path)
    {
        if (File.Exists(path) || OperatingSystem.IsWindows()) return;
        try
        {
            using var f = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // another node created it meanwhile
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!writes.Writer.TryWrite(new WriteOp(async (c, tx) => await work(c, tx).ConfigureAwait(false), done)))
            throw new ObjectDisposedException(nameof(SqlStore));
        return (T)(await done.Task.ConfigureAwait(false))!;
    }

    /// <summary>
    /// Reading connections kept open with their compiled statements, so a read does not compile its statement
    /// again (a pooled connection comes back as a new object, which compiles every statement anew). Each is used
    /// by one read at a time; reads beyond them take pooled connections as before.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<DbConnection> readers = [];
    private static readonly int MaxReaders = Math.Max(4, 2 * Environment.ProcessorCount);
    private volatile bool disposed;

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        if (!readers.TryTake(out var c))
        {
            c = await OpenAsync().ConfigureAwait(false);
            StatementCache.Keep(c);
        }
        bool sound = false;
        try
        {
            var result = await read(c).ConfigureAwait(false);
            sound = true;
            return result;
        }
        finally
        {
            // a read that failed gives its connection up, whatever state it left it in
            if (sound && !disposed && c.State == System.Data.ConnectionState.Open && readers.Count < MaxReaders) readers.Add(c);
            else await Close(c).ConfigureAwait(false);
        }
    }

    private static async Task Close(DbConnection c)
    {
        StatementCache.Of(c)?.Clear();
        await c.DisposeAsync().ConfigureAwait(false);
    }

    // the one writer already runs every unit alone
    public override Task LockAsync(DbConnection c, DbTransaction tx, string key) => Task.CompletedTask;

    public override Task LockSchemaAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    public override Task PrepareAsync(DbConnection c) => Run(c, null, "PRAGMA journal_mode=WAL;");

    public override bool IsUniqueViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    // SQLite names the index's columns, not the index: the ledger's key (account, currency, seq) is a primary key (1555)
    public override bool IsLedgerRepeat(Exception e) => e is SqliteException { SqliteExtendedErrorCode: 2067 } s
        && s.Message.Contains("ledger.account_id, ledger.currency, ledger.reason, ledger.ref", StringComparison.Ordinal);

    private void WriterLoop()
    {
        try
        {
            // the statements complete as they are called, so the writer stays on its thread throughout
            WriteBatches().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // the writer cannot go on (the file cannot be opened, say): fail every waiting and later write
            writes.Writer.TryComplete(e);
            while (writes.Reader.TryRead(out var op)) op.Done.TrySetException(e);
        }
        finally
        {
            writerStopped.TrySetResult();
        }
    }

    private async Task WriteBatches()
    {
        var reader = writes.Reader;
        await using var conn = await OpenAsync().ConfigureAwait(false);
        // commits append to the log and are synced with it at checkpoints; the background checkpoints (below);
        // the writer keeps its working pages at hand, and each change's savepoint journal (the pages it touches, as
        // they were) in memory instead of spilling it to a temporary file past 64 KiB
        await Run(conn, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA temp_store=MEMORY;").ConfigureAwait(false);
        // the writer runs the same few statements all day: each is compiled once
        StatementCache.Keep(conn);
        try
        {
            await WriteBatches(reader, conn).ConfigureAwait(false);
        }
        finally
        {
            StatementCache.Of(conn)?.Clear();
        }
    }

    private async Task WriteBatches(ChannelReader<WriteOp> reader, DbConnection conn)
    {
        var batch = new List<WriteOp>(MaxWritesPerCommit);
        var results = new object?[MaxWritesPerCommit];
        var errors = new Exception?[MaxWritesPerCommit];
        while (WaitToRead(reader))
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (noBackground)
            {
                noBackground = false;
                await Run(conn, null, "PRAGMA wal_autocheckpoint=1000;").ConfigureAwait(false);
            }
            if (Interlocked.Read(ref logPages) > LogRestartPages)
            {
                // the log starts over at the next commit once all of it is in the database file: the background has
                // copied most, this copies the rest
                Interlocked.Exchange(ref logPages, 0);
                await Checkpoint(conn).ConfigureAwait(false);
            }
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && reader.TryRead(out var op)) batch.Add(op);
            Array.Clear(results);
            Array.Clear(errors);
            try
            {
                await using var tx = await conn.BeginTransactionAsync().ConfigureAwait(false);
                for (int i = 0; i < batch.Count; i++)
                {
                    await Run(conn, tx, "SAVEPOINT w").ConfigureAwait(false);
                    try
                    {
                        results[i] = await batch[i].Work(conn, tx).ConfigureAwait(false);
                        await Run(conn, tx, "RELEASE w").ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        // this write is undone; the others of the commit stand
                        errors[i] = e;
                        await Run(conn, tx, "ROLLBACK TO w").ConfigureAwait(false);
                        await Run(conn, tx, "RELEASE w").ConfigureAwait(false);
                    }
                }
                await tx.CommitAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                for (int i = 0; i < batch.Count; i++) errors[i] ??= e;
            }
            Committed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, batch.Count);
            for (int i = 0; i < batch.Count; i++)
            {
                if (errors[i] is { } error) batch[i].Done.TrySetException(error);
                else batch[i].Done.TrySetResult(results[i]);
            }
        }
    }

    /// <summary>Waits on the writer's thread, so the batch that follows runs there too.</summary>
    private static bool WaitToRead(ChannelReader<WriteOp> reader)
    {
        var ready = reader.WaitToReadAsync();
        return ready.IsCompleted ? ready.Result : ready.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Copies what it can of the log into the database file without waiting for anyone; the log's length in pages, or -1.</summary>
    private static async Task<long> Checkpoint(DbConnection c)
    {
        try
        {
            await using var cmd = SqlUnit.Command(c, "PRAGMA wal_checkpoint(PASSIVE)", []);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            return await r.ReadAsync().ConfigureAwait(false) ? r.GetInt64(1) : -1;
        }
        catch (SqliteException)
        {
            // another checkpoint runs, or the file is busy: the next one copies it
            return -1;
        }
    }

    private async Task CheckpointLoop()
    {
        try
        {
            await using var conn = await OpenAsync().ConfigureAwait(false);
            await Run(conn, null, "PRAGMA synchronous=NORMAL;").ConfigureAwait(false);
            using var timer = new PeriodicTimer(CheckpointEvery);
            long pages = -1;
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                // a connection sees the log once it has read: before the first read (or while the schema is being
                // made) the checkpoint finds none
                if (pages < 0) await Run(conn, null, "SELECT COUNT(*) FROM sqlite_master").ConfigureAwait(false);
                pages = await Checkpoint(conn).ConfigureAwait(false);
                if (pages >= 0) Interlocked.Exchange(ref logPages, pages);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            // the writer goes on, checkpointing in its commits as SQLite does by itself
            Console.Error.WriteLine("warning: the database's background checkpoint stopped: " + e.Message);
            noBackground = true;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        await checkpointLoop.ConfigureAwait(false);
        stopping.Dispose();
        writes.Writer.TryComplete();
        await writerStopped.Task.ConfigureAwait(false);
        while (writes.Reader.TryRead(out var op)) op.Done.TrySetException(new ObjectDisposedException(nameof(SqlStore)));
        disposed = true;
        while (readers.TryTake(out var c)) await Close(c).ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
        // this database's pooled connections only: clearing every pool would pull connections from under other
        // stores of the process (a second node on the same file, the tests' parallel servers)
        using var own = new SqliteConnection(Source.ConnectionString);
        SqliteConnection.ClearPool(own);
    }
}
