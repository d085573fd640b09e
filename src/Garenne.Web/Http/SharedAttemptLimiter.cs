using Garenne.Web.Storage;

namespace Garenne.Web.Http;

/// <summary>An <see cref="IAttemptLimiter"/> whose events live in the shared database, so that every node counts them together.</summary>
public sealed class SharedAttemptLimiter(ISharedThrottleStore store, string kind, int limit, TimeSpan window, TimeProvider clock) : IAttemptLimiter
{
    public int Limit => limit;

    public string Kind => kind;

    public TimeSpan Window => window;

    public async ValueTask<int> CountAsync(string key) => await store.CountEventsAsync(kind, key, Since(Now()), limit);

    public async ValueTask<bool> TryAddAsync(string key)
    {
        var now = Now();
        return await store.TryAddEventAsync(kind, key, now, Since(now), limit);
    }

    public async ValueTask ResetAsync(string key) => await store.DeleteEventsAsync(kind, key);

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // The in-memory limiter drops events exactly one window old: the same edge here.
    long Since(long now) => now - (long)window.TotalMilliseconds + 1;
}
