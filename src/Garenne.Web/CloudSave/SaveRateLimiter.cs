using System.Collections.Concurrent;

namespace Garenne.Web.CloudSave;

/// <summary>
/// Saves per account as a token bucket kept in memory: <c>burst</c> saves at once, then one more per
/// <c>interval</c>. The game saves after matches, purchases and rewards, far below either figure.
/// </summary>
public sealed class SaveRateLimiter(int burst, TimeSpan interval, TimeProvider clock)
{
    const int SweepEvery = 4096;
    readonly ConcurrentDictionary<int, Bucket> _buckets = new();
    readonly double _intervalMs = Math.Max(1, interval.TotalMilliseconds);
    int _sinceSweep;

    /// <summary>Takes one save; false when the account has none left.</summary>
    public bool TryTake(int accountId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var bucket = _buckets.GetOrAdd(accountId, _ => new Bucket(burst, now));
        bool taken;
        lock (bucket)
        {
            Refill(bucket, now);
            taken = bucket.Tokens >= 1;
            if (taken)
                bucket.Tokens -= 1;
        }
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(now);
        return taken;
    }

    void Refill(Bucket bucket, long now)
    {
        if (now > bucket.Stamp)
        {
            bucket.Tokens = Math.Min(burst, bucket.Tokens + (now - bucket.Stamp) / _intervalMs);
            bucket.Stamp = now;
        }
    }

    // A full bucket says nothing a new one would not: dropping them keeps memory to the accounts saving now.
    void Sweep(long now)
    {
        Interlocked.Exchange(ref _sinceSweep, 0);
        foreach (var (id, bucket) in _buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= burst)
                    _buckets.TryRemove(id, out _);
            }
        }
    }

    sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
