/*
 * Drives SqliteWebStore directly to check its shared commits: writes are queued without waiting,
 * with failing ones among them, and the stored rows show whether order was kept and whether a
 * failure took its neighbours down.
 */
using Garenne.Web.Storage;
using Microsoft.Data.Sqlite;

namespace Garenne.Web.Tests;

public sealed class GroupCommitTests
{
    [Fact]
    public async Task Writes_queued_together_keep_their_order_and_one_that_fails_fails_alone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "garenne-groups-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new SqliteWebStore(Path.Combine(folder, "garenne-web.db"));
            await store.InitializeAsync(CancellationToken.None);
            var ids = new List<int>();
            for (var i = 0; i < 40; i++)
                ids.Add(await store.CreateAccountAsync($"Groupe{i}", $"groupe{i}", $"groupe{i}", "hash", 1) ?? throw new InvalidOperationException());
            // Occupies the session key that the duplicates below try to insert again.
            await store.CreateSessionAsync("taken", ids[0], 1);

            // Queued from one thread without waiting: they go out in shared commits.
            var writes = new List<Task>();
            var duplicates = new List<Task>();
            // Nothing is awaited in this loop; waiting would send the writes out one by one. For
            // 40 accounts it queues 80 saves, and at 5, 15, 25 and 35 a duplicate session between
            // the two saves of the same account.
            for (var i = 0; i < ids.Count; i++)
            {
                writes.Add(store.PutSaveAsync(ids[i], "kpw", $"first-{i}", 2));
                if (i % 10 == 5)
                    duplicates.Add(store.CreateSessionAsync("taken", ids[i], 2));
                writes.Add(store.PutSaveAsync(ids[i], "kpw", $"second-{i}", 3));
            }

            // The error must reach the caller that queued the duplicate, while the saves around it
            // complete.
            foreach (var duplicate in duplicates)
                await Assert.ThrowsAsync<SqliteException>(() => duplicate);
            await Task.WhenAll(writes);
            for (var i = 0; i < ids.Count; i++)
                Assert.Equal($"second-{i}", await store.GetSaveAsync(ids[i], "kpw"));
            // The failed inserts must not have moved the session to another account.
            Assert.Equal(ids[0], (await store.FindSessionAsync("taken"))?.AccountId);
        }
        finally
        {
            // Pooled connections keep the file open after the store is disposed, which can block
            // the deletion. A folder that cannot be deleted, or was never created, raises an
            // IOException and does not fail the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
