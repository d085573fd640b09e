using System.Collections.Concurrent;

namespace Garenne.Engine;

/// <summary>
/// Work posted by other threads (HTTP completions, network packets) and run on the main loop between
/// frames, in posting order. Game code never takes a lock.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _pendingExternal;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Counts work started elsewhere that will post back; lets a headless loop know it is not idle.</summary>
    public int PendingExternal => Volatile.Read(ref _pendingExternal);
    internal void BeginExternal() => Interlocked.Increment(ref _pendingExternal);
    internal void EndExternal() => Interlocked.Decrement(ref _pendingExternal);

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before this drain runs now, so a handler that posts again cannot stall the frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { onError(e); }
        }
    }
}
