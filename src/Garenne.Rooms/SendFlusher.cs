namespace Garenne.Rooms;

/// <summary>
/// Wakes the transport's update pass, which walks every peer and sends what is queued, once for many
/// messages: at once when the server was idle, then at most once an interval while sends keep coming.
/// Waking it for each message made the pass run back to back under load, walking every peer per message.
/// With few peers a pass costs next to nothing: an interval of 0 wakes it for every request, from the
/// requesting thread, so that a lone exchange waits for no interval and no thread hop.
/// </summary>
internal sealed class SendFlusher : IDisposable
{
    private const int Idle = 0, Flushing = 1, Requested = 2;

    private readonly Action _flush;
    private readonly Func<int> _intervalMs;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _state;

    /// <param name="flush">Wakes the update pass (the transport's TriggerUpdate).</param>
    /// <param name="intervalMs">The interval between wakes while sends keep coming, read before each wait.</param>
    public SendFlusher(Action flush, Func<int> intervalMs)
    {
        _flush = flush;
        _intervalMs = intervalMs;
        _thread = new Thread(Run) { IsBackground = true, Name = "rooms-flush" };
        _thread.Start();
    }

    /// <summary>Asks for the sends queued so far to leave; called after queueing them, from any thread.</summary>
    public void Request()
    {
        if (_intervalMs() == 0)
        {
            _flush();
            return;
        }
        // Under load the state is already Requested: one read, no write, no wake.
        if (Volatile.Read(ref _state) != Requested && Interlocked.Exchange(ref _state, Requested) == Idle)
        {
            _wake.Release();
        }
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            if (_stopping)
            {
                return;
            }
            do
            {
                // Requests from here on ask for another pass after this one.
                Interlocked.Exchange(ref _state, Flushing);
                _flush();
                Thread.Sleep(Math.Max(0, _intervalMs()));
            }
            while (Interlocked.CompareExchange(ref _state, Idle, Flushing) != Flushing && !_stopping);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        _thread.Join();
        // The semaphore is left to the collector: the receive thread may still request until the transport stops.
    }
}
