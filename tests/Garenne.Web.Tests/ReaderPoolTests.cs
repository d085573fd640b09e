/*
 * Reads from one SqliteWebStore on many threads at once, to check that its pool of kept
 * connections gives right answers under pressure and that its own count still matches what it
 * holds. KeptReaders supplies both figures and ReaderBound the upper limit.
 */
using Garenne.Web.Storage;

namespace Garenne.Web.Tests;

public sealed class ReaderPoolTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Reads_from_more_threads_than_kept_connections_all_answer_and_keep_the_count_true(int threadsPerKept)
    {
        var folder = Path.Combine(Path.GetTempPath(), "garenne-readers-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new SqliteWebStore(Path.Combine(folder, "garenne-web.db"));
            await store.InitializeAsync(CancellationToken.None);
            var id = await store.CreateAccountAsync("Lecteur", "lecteur", "lecteur", "hash", 1) ?? throw new InvalidOperationException();
            await store.CreateSessionAsync("hash-of-token", id, 1);
            await store.PutSaveAsync(id, "kpw", "record", 1);

            // With a factor of 1 there is a kept connection for each thread; with 3 there are
            // three threads for each, so some reads find none free.
            var threads = SqliteWebStore.ReaderBound * threadsPerKept;
            var failures = 0;
            // Holds the threads until the last one has arrived, so that they compete from the
            // first read.
            using var start = new Barrier(threads);
            // Real threads, because the body blocks on its results; pool tasks might run a few at
            // a time and never crowd the readers. The shared failure count needs Interlocked for
            // the same reason.
            var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < 200; i++)
                {
                    if (store.FindSessionAsync("hash-of-token").GetAwaiter().GetResult()?.AccountId != id ||
                        store.GetSaveAsync(id, "kpw").GetAwaiter().GetResult() != "record")
                        Interlocked.Increment(ref failures);
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            // The joins must finish before KeptReaders is read: the two figures need agree only
            // when no reader is out.
            Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(60))));

            Assert.Equal(0, failures);
            var (counted, inBag) = store.KeptReaders;
            Assert.Equal(inBag, counted);
            // At least one connection stays for reuse, and those opened beyond the bound must not
            // be kept.
            Assert.InRange(counted, 1, SqliteWebStore.ReaderBound);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
