using System.Diagnostics;
using Garenne.Rooms;

namespace Garenne.Net.Tests;

public class SendFlusherTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    public void Every_request_is_followed_by_a_flush_however_requests_race(int threads, int intervalMs)
    {
        long flushes = 0;
        using var flusher = new SendFlusher(() => Interlocked.Increment(ref flushes), () => intervalMs);
        var stalls = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            for (var i = 0; i < 300; i++)
            {
                var before = Interlocked.Read(ref flushes);
                flusher.Request();
                var sw = Stopwatch.StartNew();
                while (Interlocked.Read(ref flushes) == before)
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(5))
                    {
                        // A request that no flush follows is a send left in the queue.
                        Interlocked.Increment(ref stalls);
                        return;
                    }
                    Thread.Yield();
                }
                if (random.Next(4) == 0)
                {
                    // Quiet spells let the flusher go idle, so that the next request has to wake it.
                    Thread.Sleep(random.Next(3));
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Equal(0, stalls);
    }

    [Fact]
    public void Requests_under_load_share_flushes()
    {
        long flushes = 0;
        using var flusher = new SendFlusher(() => Interlocked.Increment(ref flushes), () => 1);
        var sw = Stopwatch.StartNew();
        long requests = 0;
        while (sw.ElapsedMilliseconds < 200)
        {
            flusher.Request();
            requests++;
        }
        // At most one flush an interval, plus the one that wakes it; a flush per request is what this replaces.
        Assert.True(Interlocked.Read(ref flushes) < requests / 10, $"{flushes} flushes for {requests} requests");
    }
}
