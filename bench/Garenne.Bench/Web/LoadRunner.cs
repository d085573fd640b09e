/*
 * Drives closed-loop load from inside the calling process: one task per client awaits the given
 * request again and again, while RunAsync steers them all through the shared flags measuring and
 * stop. Each task fills a latency list of its own, and the lists are merged only once all tasks
 * have ended.
 */
using System.Diagnostics;

namespace Garenne.Bench.Web;

/// <summary>Closed-loop load: each client sends its next request when the previous one has answered.</summary>
static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration,
        Func<int, Task<bool>> request)
    {
        var latencies = new List<double>[clients];
        var errors = 0;
        var measuring = false;
        var stop = false;
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            while (!Volatile.Read(ref stop))
            {
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(c);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                // Read after the answer: a request begun in warm-up but answered in the window
                // counts, one still in flight at the window's end does not.
                if (!Volatile.Read(ref measuring))
                    continue;
                if (ok)
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else
                    Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.Delay(warmup);
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        var seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult(name, clients, all.Length, errors, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Nearest rank on sorted input: 150 values at 0.99 give ceiling(148.5) - 1, index 148.
    /// </summary>
    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
