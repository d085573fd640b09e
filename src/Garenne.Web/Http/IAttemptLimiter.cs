namespace Garenne.Web.Http;

/// <summary>At most <see cref="Limit"/> events per key in a sliding window.</summary>
public interface IAttemptLimiter
{
    int Limit { get; }

    /// <summary>Events of the key still in the window.</summary>
    ValueTask<int> CountAsync(string key);

    /// <summary>Counts one event; false when the key was already at its limit (the event is then not counted).</summary>
    ValueTask<bool> TryAddAsync(string key);

    ValueTask ResetAsync(string key);
}
