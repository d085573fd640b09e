/*
 * Runs the built server as a child process against stores it cannot use, and against an empty
 * folder it can. The theory prepares one broken store, then starts three roles on it in turn: full
 * server, web-only node and admin command. Each run must stop by itself through
 * ServerProcess.RunToExitAsync, and its exit code and printed lines are then checked. The second
 * test covers the opposite case, where a new database is created and the server stops on a signal.
 */
using Microsoft.Data.Sqlite;

namespace Garenne.Server.Tests;

/// <summary>A start that cannot have its store ends with one line naming what failed and exit code 1, on every role.</summary>
public sealed class StartFailureTests
{
    /// <summary>
    /// Passed to RunToExitAsync, which throws a TimeoutException holding the printed lines when a
    /// run outlasts it.
    /// </summary>
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(40);

    public enum Store
    {
        UnreachablePostgres,
        DataIsAFile,
        SchemaFromTheFuture,
    }

    [Theory]
    [InlineData(Store.UnreachablePostgres)]
    [InlineData(Store.DataIsAFile)]
    [InlineData(Store.SchemaFromTheFuture)]
    public async Task A_store_that_cannot_be_had_ends_every_role_with_one_line_and_exit_1(Store store)
    {
        using var scratch = new TempDirectory();
        var data = Path.Combine(scratch.Path, "data");
        string[] storage;
        string expected;
        switch (store)
        {
            case Store.UnreachablePostgres:
                // Port 1 on loopback: refused at once.
                storage = ["--postgres", "Host=127.0.0.1;Port=1;Username=garenne;Password=not-shown;Database=garenne"];
                expected = "PostgreSQL at postgresql://garenne@127.0.0.1:1/garenne does not answer";
                break;
            case Store.DataIsAFile:
                // A plain file takes the path where the server needs a folder, so no database can
                // be opened or created beneath it.
                await File.WriteAllTextAsync(data, "not a folder");
                storage = ["--data", data];
                expected = $"the data folder {data} cannot be used";
                break;
            default:
                Directory.CreateDirectory(data);
                // Pooling is off so that disposing the connection really closes the file before a
                // server process opens it.
                await using (var c = new SqliteConnection($"Data Source={Path.Combine(data, "garenne-web.db")};Pooling=False"))
                {
                    await c.OpenAsync();
                    await using var command = c.CreateCommand();
                    // The highest row decides: 1 and 2 look like ordinary history, 99 makes the
                    // schema too new.
                    command.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1), (2), (99);";
                    await command.ExecuteNonQueryAsync();
                }
                storage = ["--data", data];
                expected = "the database's schema is version 99, newer than this server's";
                break;
        }

        foreach (var role in new[] { "server", "web node", "admin" })
        {
            // Port 0 lets the system pick free ports. Only the full server is given a room port.
            string[] args = role switch
            {
                "server" => ["--urls", "http://127.0.0.1:0", "--room-port", "0", .. storage],
                "web node" => ["--web-only", "--urls", "http://127.0.0.1:0", .. storage],
                _ => ["admin", "news", "list", .. storage],
            };
            using var run = await ServerProcess.RunToExitAsync(ExitBound, args);
            Assert.True(run.ExitCode == 1, $"{role}: exit {run.ExitCode}\n" + string.Join("\n", run.Lines));
            // Neither a stack trace frame nor the password from the connection string may be
            // printed.
            Assert.DoesNotContain(run.Lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("not-shown", StringComparison.Ordinal));
            Assert.Contains(run.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        }
        if (store == Store.SchemaFromTheFuture)
        {
            await using var c = new SqliteConnection($"Data Source={Path.Combine(data, "garenne-web.db")};Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            await using var command = c.CreateCommand();
            // The one entry is the schema_version table made above, so a count of 1 shows that
            // three refused starts added no table or index.
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master";
            Assert.Equal(1L, await command.ExecuteScalarAsync());
        }
    }

    [Fact]
    public async Task A_new_database_is_created_at_the_current_schema_and_says_so()
    {
        using var data = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");
        Assert.Contains(server.Lines, l => l.Contains("info: Garenne.Web[0] schema created at version ", StringComparison.Ordinal));
        // 15 is SIGTERM, the request for an orderly stop.
        server.Signal(15);
        Assert.True(await server.WaitForExitAsync(ExitBound));
    }
}
