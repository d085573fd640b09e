using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Garenne.Web.Storage;

/// <summary>One SQLite file in WAL mode with full synchronous commits: an acknowledged write survives a crash.</summary>
public sealed class SqliteWebStore : SqlWebStore
{
    readonly string connectionString;
    // One writer at a time in this process: SQLite would make the others spin on its lock.
    readonly SemaphoreSlim writer = new(1, 1);

    public SqliteWebStore(string databasePath)
    {
        DatabasePath = databasePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    protected override string BlobType => "BLOB";

    public override async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DatabasePath))!);
        await using (var c = new SqliteConnection(connectionString))
        {
            await c.OpenAsync(ct);
            await using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.InitializeAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        // Pooled connections keep their pragmas, but a fresh one starts with the library default.
        await using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=FULL;";
        await pragma.ExecuteNonQueryAsync();
        return c;
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await writer.WaitAsync();
        return new Release(writer);
    }

    public override ValueTask DisposeAsync()
    {
        using (var c = new SqliteConnection(connectionString))
            SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }

    sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
