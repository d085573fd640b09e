using System.Collections.Concurrent;

namespace Garenne.Web.Http;

/// <summary>At most <c>limit</c> events per key in a sliding window, kept in memory: for one node alone on its store.</summary>
public sealed class AttemptLimiter(int limit, TimeSpan window, TimeProvider clock) : IAttemptLimiter
{
    const int SweepEvery = 4096;
    readonly ConcurrentDictionary<string, Queue<long>> _events = new(StringComparer.Ordinal);
    int _sinceSweep;

    /// <summary>Events of the key still in the window.</summary>
    public int Count(string key)
    {
        if (!_events.TryGetValue(key, out var queue))
            return 0;
        lock (queue)
        {
            Trim(queue, Now());
            return queue.Count;
        }
    }

    public bool IsBlocked(string key)
    {
        if (!_events.TryGetValue(key, out var queue))
            return false;
        lock (queue)
        {
            Trim(queue, Now());
            return queue.Count >= limit;
        }
    }

    /// <summary>Counts one event; false when the key was already at its limit (the event is then not counted).</summary>
    public bool TryAdd(string key)
    {
        var now = Now();
        var queue = _events.GetOrAdd(key, _ => new Queue<long>());
        bool added;
        lock (queue)
        {
            Trim(queue, now);
            added = queue.Count < limit;
            if (added)
                queue.Enqueue(now);
        }
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(now);
        return added;
    }

    public void Reset(string key) => _events.TryRemove(key, out _);

    public int Limit => limit;

    ValueTask<int> IAttemptLimiter.CountAsync(string key) => ValueTask.FromResult(Count(key));

    ValueTask<bool> IAttemptLimiter.TryAddAsync(string key) => ValueTask.FromResult(TryAdd(key));

    ValueTask IAttemptLimiter.ResetAsync(string key)
    {
        Reset(key);
        return ValueTask.CompletedTask;
    }

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    void Trim(Queue<long> queue, long now)
    {
        var oldest = now - (long)window.TotalMilliseconds;
        while (queue.Count > 0 && queue.Peek() <= oldest)
            queue.Dequeue();
    }

    // Keys whose window has emptied are dropped so that a flood of addresses does not grow memory for ever.
    void Sweep(long now)
    {
        Interlocked.Exchange(ref _sinceSweep, 0);
        foreach (var (key, queue) in _events)
        {
            lock (queue)
            {
                Trim(queue, now);
                if (queue.Count == 0)
                    _events.TryRemove(key, out _);
            }
        }
    }
}
