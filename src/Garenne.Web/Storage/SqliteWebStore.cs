using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Garenne.Web.Storage;

/// <summary>
/// One SQLite file in WAL mode with full synchronous commits: an acknowledged write survives a crash.
/// Writes share one connection and commit in groups: the request that finds the writer idle leads,
/// taking every write queued by then, and writes that arrive during its commit go out together in the
/// next transaction, so that they share one flush to disk. Each write of a group still fails alone.
/// </summary>
public sealed class SqliteWebStore : SqlWebStore
{
    const int MaxBatch = 256;
    static readonly int MaxKeptReaders = Math.Max(4, Environment.ProcessorCount * 2);
    readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> _readers = [];
    // The bag's own Count freezes every thread's list under one lock: the kept connections are counted here instead.
    int _keptReaders;
    readonly string _connectionString;
    readonly object _gate = new();
    readonly Queue<PendingWrite> _queue = new();
    SqliteConnection? _writer;
    bool _leading;
    bool _disposed;

    public SqliteWebStore(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    internal static int ReaderBound => MaxKeptReaders;

    /// <summary>The readers counted as kept, and those really in the bag: the two must agree whenever no read is under way.</summary>
    internal (int Counted, int InBag) KeptReaders => (Volatile.Read(ref _keptReaders), _readers.Count);

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    protected override string BlobType => "BLOB";
    // One B-tree keyed by the primary key instead of a rowid table beside a key index: half the lookups.
    protected override string KeyedTable => " WITHOUT ROWID";

    public override async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DatabasePath))!);
        if (_writer == null)
        {
            var c = new SqliteConnection(_connectionString);
            await c.OpenAsync(ct);
            await using var setup = c.CreateCommand();
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            await setup.ExecuteNonQueryAsync(ct);
            // Only the leader uses this connection, one command at a time, so its commands can be kept prepared.
            KeepPreparedCommands(c);
            _writer = c;
        }
        await base.InitializeAsync(ct);
    }

    /// <summary>
    /// Copies the database to <paramref name="file"/> while it serves, through SQLite's online backup: the copy is
    /// the database as one committed moment left it. Written beside the target first, then renamed.
    /// </summary>
    public async Task BackupAsync(string file, CancellationToken ct = default)
    {
        var partial = file + ".partial";
        File.Delete(partial);
        await using (var source = new SqliteConnection(_connectionString))
        await using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
        {
            await source.OpenAsync(ct);
            await target.OpenAsync(ct);
            source.BackupDatabase(target);
            await using var mode = target.CreateCommand();
            // A backup is one file: no write-ahead log beside it.
            mode.CommandText = "PRAGMA journal_mode=DELETE";
            await mode.ExecuteNonQueryAsync(ct);
        }
        File.Move(partial, file);
    }

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return c;
    }

    /// <summary>Reads run on kept connections whose commands stay prepared; every write goes through the writer's connection.</summary>
    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        var reader = TakeReader();
        var healthy = false;
        try
        {
            var result = await work(reader);
            healthy = true;
            return result;
        }
        finally
        {
            if (!KeepReader(reader, healthy))
                reader.Dispose();
        }
    }

    /// <summary>A read that SQLite answers at once, run straight through on a kept connection.</summary>
    T Read<TState, T>(TState state, Func<SqliteConnection, TState, T> work)
    {
        var reader = TakeReader();
        var healthy = false;
        try
        {
            var result = work(reader, state);
            healthy = true;
            return result;
        }
        finally
        {
            if (!KeepReader(reader, healthy))
                reader.Dispose();
        }
    }

    SqliteConnection TakeReader()
    {
        if (_readers.TryTake(out var reader))
        {
            Interlocked.Decrement(ref _keptReaders);
            return reader;
        }
        var c = new SqliteConnection(_connectionString);
        c.Open();
        KeepPreparedCommands(c);
        return c;
    }

    /// <summary>Puts a reader back unless it failed, the store is closing or enough are kept; false when the caller must close it.</summary>
    bool KeepReader(SqliteConnection reader, bool healthy)
    {
        if (healthy && !_disposed && Interlocked.Increment(ref _keptReaders) <= MaxKeptReaders)
        {
            _readers.Add(reader);
            return true;
        }
        if (healthy && !_disposed)
            Interlocked.Decrement(ref _keptReaders);
        return false;
    }

    // Every authenticated request checks its session: the check skips the async read's wrappers.
    public override Task<SessionRecord?> FindSessionAsync(string tokenHash)
    {
        try
        {
            return Task.FromResult(Read(tokenHash, static (c, hash) =>
            {
                using var r = Command(c, null, FindSessionSql, ("h", hash)).ExecuteReader();
                return r.Read() ? new SessionRecord(r.GetInt32(0), r.GetInt64(1)) : (SessionRecord?)null;
            }));
        }
        catch (Exception e)
        {
            return Task.FromException<SessionRecord?>(e);
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool singleStatement = false)
    {
        var write = new PendingWrite(async (c, tx) => await work(c, tx!), singleStatement);
        bool lead;
        lock (_gate)
        {
            if (_disposed || _writer == null)
                throw new ObjectDisposedException(nameof(SqliteWebStore), "the store is closed or not initialised");
            _queue.Enqueue(write);
            lead = !_leading;
            _leading = true;
        }
        if (lead)
        {
            // One pass through the thread pool's queue before the group is taken: the requests already
            // arriving join it instead of each waiting for a commit of their own.
            await Task.Yield();
            await LeadAsync(write);
        }
        return (T)(await write.Done.Task)!;
    }

    /// <summary>Commits groups until <paramref name="own"/> is done, then hands the writer on if others wait.</summary>
    async Task LeadAsync(PendingWrite? own)
    {
        while (true)
        {
            var batch = new List<PendingWrite>();
            lock (_gate)
            {
                while (batch.Count < MaxBatch && _queue.Count > 0)
                    batch.Add(_queue.Dequeue());
                if (batch.Count == 0)
                {
                    _leading = false;
                    return;
                }
            }
            await CommitAsync(_writer!, batch);
            if (own != null && own.Done.Task.IsCompleted)
            {
                lock (_gate)
                {
                    if (_queue.Count == 0)
                    {
                        _leading = false;
                        return;
                    }
                }
                // The request that led has its answer; the next group is led from the thread pool.
                _ = Task.Run(() => LeadAsync(null));
                return;
            }
        }
    }

    static async Task CommitAsync(SqliteConnection c, List<PendingWrite> batch)
    {
        if (batch.Count == 1 && batch[0].SingleStatement)
        {
            // Alone and atomic by itself: autocommit spares the two statements of a transaction.
            var lone = batch[0];
            try
            {
                lone.Done.TrySetResult(await lone.Work(c, null));
            }
            catch (Exception e)
            {
                lone.Done.TrySetException(e);
            }
            return;
        }
        try
        {
            await using var tx = c.BeginTransaction();
            foreach (var write in batch)
                await RunOneAsync(c, tx, write, alone: batch.Count == 1);
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            foreach (var write in batch)
                write.Done.TrySetException(write.Error ?? e);
            return;
        }
        // Acknowledged only now that the commit is on disk.
        foreach (var write in batch)
        {
            if (write.Error != null)
                write.Done.TrySetException(write.Error);
            else
                write.Done.TrySetResult(write.Result);
        }
    }

    static async Task RunOneAsync(DbConnection c, DbTransaction tx, PendingWrite write, bool alone)
    {
        // A lone write fails its whole transaction; one statement is atomic by itself in SQLite.
        if (alone || write.SingleStatement)
        {
            try
            {
                write.Result = await write.Work(c, tx);
            }
            catch (SqliteException e) when (!alone)
            {
                write.Error = e;
            }
            return;
        }
        await tx.SaveAsync("w");
        try
        {
            write.Result = await write.Work(c, tx);
            await tx.ReleaseAsync("w");
        }
        catch (Exception e)
        {
            await tx.RollbackAsync("w");
            await tx.ReleaseAsync("w");
            write.Error = e;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        lock (_gate)
            _disposed = true;
        // Let the group under way finish before the connection closes.
        while (true)
        {
            lock (_gate)
                if (!_leading)
                    break;
            await Task.Delay(5);
        }
        if (_writer != null)
            await _writer.DisposeAsync();
        while (_readers.TryTake(out var reader))
            reader.Dispose();
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
    }

    sealed class PendingWrite(Func<DbConnection, DbTransaction?, Task<object?>> work, bool singleStatement)
    {
        public Func<DbConnection, DbTransaction?, Task<object?>> Work { get; } = work;
        public bool SingleStatement { get; } = singleStatement;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result { get; set; }
        public Exception? Error { get; set; }
    }
}
