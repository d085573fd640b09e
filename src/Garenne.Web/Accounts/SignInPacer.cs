using System.Collections.Concurrent;
using System.Diagnostics;

namespace Garenne.Web.Accounts;

/// <summary>
/// Slows guessing at one pseudo from everywhere without ever locking its owner out. Once a pseudo has
/// more than <c>freeFailures</c> failed sign-ins in the window, its attempts start one after another,
/// spaced by a delay that doubles with every <c>freeFailures</c> more failures, up to <c>maxDelay</c>.
/// Attempts from addresses that already failed on the pseudo wait in a line of bounded length and are
/// refused beyond it; attempts from a clean address have a line of their own and are never refused.
/// </summary>
public sealed class SignInPacer(int freeFailures, TimeSpan window, TimeSpan firstDelay, TimeSpan maxDelay, int maxSuspectsWaiting, TimeProvider clock)
    : ISignInPacer
{
    const int SweepEvery = 4096;
    readonly ConcurrentDictionary<string, PseudoState> _pseudos = new(StringComparer.Ordinal);
    int _sinceSweep;

    /// <summary>Waits for the attempt's turn; false when the line of suspect addresses is full (the attempt is refused).</summary>
    public async Task<bool> WaitTurnAsync(string pseudoKey, bool cleanAddress, CancellationToken ct)
    {
        // Only failures make a pseudo's state: sign-ins that never fail leave nothing behind.
        if (!_pseudos.TryGetValue(pseudoKey, out var state))
            return true;
        TimeSpan wait;
        lock (state)
        {
            var delay = DelayFor(state.CountFailures(Now(), window));
            if (delay == TimeSpan.Zero)
                return true;
            if (!cleanAddress && state.SuspectsWaiting >= maxSuspectsWaiting)
                return false;
            var now = Stopwatch.GetTimestamp();
            ref var next = ref cleanAddress ? ref state.NextCleanStart : ref state.NextSuspectStart;
            var start = Math.Max(now, next);
            next = start + (long)(delay.TotalSeconds * Stopwatch.Frequency);
            wait = Stopwatch.GetElapsedTime(now, start);
            if (!cleanAddress)
                state.SuspectsWaiting++;
        }
        try
        {
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, ct);
            return true;
        }
        finally
        {
            if (!cleanAddress)
                lock (state)
                    state.SuspectsWaiting--;
        }
    }

    /// <summary>Attempts from suspect addresses waiting for their turn now, on every pseudo (what an operator or a test watches).</summary>
    public int SuspectsWaiting
    {
        get
        {
            var n = 0;
            foreach (var state in _pseudos.Values)
                lock (state)
                    n += state.SuspectsWaiting;
            return n;
        }
    }

    public ValueTask RecordFailureAsync(string pseudoKey)
    {
        RecordFailure(pseudoKey);
        return ValueTask.CompletedTask;
    }

    public void RecordFailure(string pseudoKey)
    {
        var state = _pseudos.GetOrAdd(pseudoKey, _ => new PseudoState());
        var now = Now();
        lock (state)
            state.AddFailure(now, window);
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(now);
    }

    /// <summary>The spacing of attempts on a pseudo with <paramref name="failures"/> recent failures.</summary>
    public TimeSpan DelayFor(int failures) => Spacing(failures, freeFailures, firstDelay, maxDelay);

    internal static TimeSpan Spacing(int failures, int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay)
    {
        if (failures < freeFailures)
            return TimeSpan.Zero;
        var doublings = Math.Min(30, (failures - freeFailures) / Math.Max(1, freeFailures));
        var delay = firstDelay * Math.Pow(2, doublings);
        return delay < maxDelay ? delay : maxDelay;
    }

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Pseudos nobody has failed on lately, with nobody waiting, are dropped so that probing many pseudos does not grow memory for ever.
    void Sweep(long now)
    {
        Interlocked.Exchange(ref _sinceSweep, 0);
        var ticks = Stopwatch.GetTimestamp();
        foreach (var (key, state) in _pseudos)
            lock (state)
                if (state.CountFailures(now, window) == 0 && state.SuspectsWaiting == 0 &&
                    state.NextCleanStart <= ticks && state.NextSuspectStart <= ticks)
                    _pseudos.TryRemove(key, out _);
    }

    sealed class PseudoState
    {
        readonly Queue<long> _failures = new();
        public int SuspectsWaiting;
        public long NextCleanStart;
        public long NextSuspectStart;

        public int CountFailures(long now, TimeSpan window)
        {
            var oldest = now - (long)window.TotalMilliseconds;
            while (_failures.Count > 0 && _failures.Peek() <= oldest)
                _failures.Dequeue();
            return _failures.Count;
        }

        public void AddFailure(long now, TimeSpan window)
        {
            CountFailures(now, window);
            // Past a few thousand the delay is at its ceiling anyway: the oldest is forgotten first.
            if (_failures.Count >= 4096)
                _failures.Dequeue();
            _failures.Enqueue(now);
        }
    }
}
