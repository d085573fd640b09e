/*
 * Checks that a save answered with OK survives the loss of the process. Many clients save at once
 * through the service, then the SQLite files are copied while it is still running, and a second
 * store opened on the copy must hold the last save of each account.
 */
using Garenne.Web.Storage;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task Every_acknowledged_save_is_in_the_files_the_moment_it_is_acknowledged()
    {
        await using var db = await TestDatabase.CreateAsync(postgres: false);
        await using var s = await TestService.StartAsync(db.Options());
        var accounts = new List<(int Id, string Token)>();
        for (var i = 0; i < 24; i++)
            accounts.Add(await s.AccountAsync($"Durable{i:00}", "secret1"));

        // Concurrent saves go out in shared commits; each reply must still mean "on disk".
        await Parallel.ForEachAsync(Enumerable.Range(0, 24), new ParallelOptions { MaxDegreeOfParallelism = 24 }, async (i, _) =>
        {
            var (id, token) = accounts[i];
            for (var round = 0; round < 20; round++)
                Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token,
                    ("operation", "edit"), ("game", "kpw"), ("id", id.ToString()), ("save", SaveRecords.Of($"save-{i}-{round}"))));
        });

        // Copying the files while the service still runs is what a crash leaves behind.
        var copy = Path.Combine(db.Directory, "copy");
        Directory.CreateDirectory(copy);
        // Commits may still sit in the write-ahead log and not in the main file, so both are
        // copied, and the log must keep the name of its database for SQLite to replay it.
        foreach (var suffix in new[] { "", "-wal" })
            File.Copy(Path.Combine(db.Directory, "garenne-web.db" + suffix), Path.Combine(copy, "garenne-web.db" + suffix));
        await using var recovered = new SqliteWebStore(Path.Combine(copy, "garenne-web.db"));
        await recovered.InitializeAsync(CancellationToken.None);
        for (var i = 0; i < 24; i++)
            Assert.Equal(SaveRecords.Of($"save-{i}-19"), await recovered.GetSaveAsync(accounts[i].Id, "kpw"));
    }
}
