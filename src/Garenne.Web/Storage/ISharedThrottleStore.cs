namespace Garenne.Web.Storage;

/// <summary>
/// Sign-in throttles kept in the database, for stores that several nodes share: a guesser spreading
/// over the nodes must get no more tries than on one. Events are timed by the service's clock; turns
/// by the database's, which every node reads alike.
/// </summary>
public interface ISharedThrottleStore
{
    /// <summary>Events of the kind and key at or after <paramref name="since"/>, counted up to <paramref name="cap"/>.</summary>
    Task<int> CountEventsAsync(string kind, string key, long since, int cap);

    /// <summary>Adds an event at <paramref name="now"/> unless <paramref name="limit"/> are at or after <paramref name="since"/>; atomic across nodes.</summary>
    Task<bool> TryAddEventAsync(string kind, string key, long now, long since, int limit);

    Task DeleteEventsAsync(string kind, string key);

    /// <summary>
    /// Books the next start on the pseudo's clean or suspect line, <paramref name="spacingMs"/> after the
    /// previous one; returns how long to wait for it, in milliseconds.
    /// </summary>
    Task<long> BookTurnAsync(string pseudoKey, bool clean, long spacingMs);

    /// <summary>Forgets events at or before the time given for their kind (one window ago), and turns long past.</summary>
    Task ExpireThrottlesAsync(IReadOnlyList<(string Kind, long Before)> events);
}

/// <summary>The kinds of throttle events, as stored.</summary>
public static class ThrottleKinds
{
    /// <summary>Failed sign-ins of one address on one pseudo.</summary>
    public const string PseudoAddressFailure = "pair";
    /// <summary>Sign-ins and sign-ups of one address.</summary>
    public const string AddressAttempt = "address";
    /// <summary>Failed sign-ins on one pseudo from everywhere.</summary>
    public const string PseudoFailure = "pseudo";
}
