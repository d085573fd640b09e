using Garenne.Web.Storage;

namespace Garenne.Web.Accounts;

/// <summary>
/// The <see cref="SignInPacer"/>'s rules with its failures and its next starts in the shared database,
/// so that attempts on a pseudo are spaced across every node. Each node keeps its own line of waiting
/// suspects: the bound is on what one node holds in memory.
/// </summary>
public sealed class SharedSignInPacer(ISharedThrottleStore store, int freeFailures, TimeSpan window, TimeSpan firstDelay, TimeSpan maxDelay,
    int maxSuspectsWaiting, TimeProvider clock) : ISignInPacer
{
    readonly Dictionary<string, int> _suspectsWaiting = new(StringComparer.Ordinal);

    public TimeSpan Window => window;

    public async Task<bool> WaitTurnAsync(string pseudoKey, bool cleanAddress, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var failures = await store.CountEventsAsync(ThrottleKinds.PseudoFailure, pseudoKey, now, window);
        var delay = SignInPacer.Spacing(failures, freeFailures, firstDelay, maxDelay);
        if (delay == TimeSpan.Zero)
            return true;
        if (!cleanAddress)
        {
            lock (_suspectsWaiting)
            {
                var waiting = _suspectsWaiting.GetValueOrDefault(pseudoKey);
                if (waiting >= maxSuspectsWaiting)
                    return false;
                _suspectsWaiting[pseudoKey] = waiting + 1;
            }
        }
        try
        {
            var wait = await store.BookTurnAsync(pseudoKey, cleanAddress, (long)delay.TotalMilliseconds);
            if (wait > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
            return true;
        }
        finally
        {
            if (!cleanAddress)
            {
                lock (_suspectsWaiting)
                {
                    var left = _suspectsWaiting[pseudoKey] - 1;
                    if (left == 0)
                        _suspectsWaiting.Remove(pseudoKey);
                    else
                        _suspectsWaiting[pseudoKey] = left;
                }
            }
        }
    }

    public async ValueTask RecordFailureAsync(string pseudoKey) =>
        await store.AddEventAsync(ThrottleKinds.PseudoFailure, pseudoKey, clock.GetUtcNow().ToUnixTimeMilliseconds(), window);
}
