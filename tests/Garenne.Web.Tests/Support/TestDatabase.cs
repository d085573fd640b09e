/*
 * Gives a test its own storage and the service options that point to it. CreateAsync makes a temp
 * folder and, for PostgreSQL, a new schema as well; Options then builds settings for a node on
 * that storage. DisposeAsync removes both, so the services using them must be stopped first.
 */
using Npgsql;

namespace Garenne.Web.Tests.Support;

/// <summary>A database of its own for one test: a temp folder for SQLite, a fresh schema on the PostgreSQL server.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "GARENNE_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    readonly string? _schema;

    TestDatabase(string directory, string? postgres, string? schema)
    {
        Directory = directory;
        Postgres = postgres;
        this._schema = schema;
    }

    public string Directory { get; }
    public string? Postgres { get; }

    public static async Task<TestDatabase> CreateAsync(bool postgres)
    {
        var directory = Path.Combine(Path.GetTempPath(), "garenne-web-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        if (!postgres)
            return new TestDatabase(directory, null, null);
        var baseString = PostgresConnectionString ?? throw new InvalidOperationException(PostgresVariable + " is not set");
        // The prefix keeps the unquoted name from starting with a digit, which SQL does not accept
        // and a GUID may have.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(baseString))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await create.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to this schema, so tests sharing a
        // server do not meet.
        var builder = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema };
        return new TestDatabase(directory, builder.ConnectionString, schema);
    }

    public WebServiceOptions Options(Action<WebServiceOptions>? configure = null)
    {
        var options = new WebServiceOptions
        {
            DataDirectory = Directory,
            PostgresConnectionString = Postgres,
            // Tests hash at a low cost on purpose; one test uses the production cost.
            AllowWeakPasswordHashing = true,
            PasswordHashMemoryKiB = 256,
            PasswordHashIterations = 1,
            AttemptsPerAddress = 100_000,
            SignInFailuresPerPseudo = 1000,
            ScorePostsPerAddress = 100_000,
        };
        // Runs last, so a test can override the defaults above, such as the high limits that keep
        // throttling out of its way.
        configure?.Invoke(options);
        return options;
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresConnectionString);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        }
        // Pooled connections keep the database file open, which can block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A folder that cannot be deleted does not fail the test.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
