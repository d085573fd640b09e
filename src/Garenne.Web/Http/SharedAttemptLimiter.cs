using Garenne.Web.Storage;

namespace Garenne.Web.Http;

/// <summary>An <see cref="IAttemptLimiter"/> whose events live in the shared database, so that every node counts them together.</summary>
public sealed class SharedAttemptLimiter(ISharedThrottleStore store, string kind, int limit, TimeSpan window, TimeProvider clock) : IAttemptLimiter
{
    public int Limit => limit;

    public string Kind => kind;

    public TimeSpan Window => window;

    public async ValueTask<int> CountAsync(string key) => await store.CountEventsAsync(kind, key, Now(), window);

    public async ValueTask<bool> TryAddAsync(string key) => await store.TryAddEventAsync(kind, key, Now(), window, limit);

    public async ValueTask ResetAsync(string key) => await store.DeleteEventsAsync(kind, key);

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
