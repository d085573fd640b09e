namespace Garenne.Web.Storage;

/// <summary>
/// Sign-in throttles kept in the database, for stores that several nodes share: a guesser spreading
/// over the nodes must get no more tries than on one. Events are timed by the service's clock and
/// counted in slices of a sixty-fourth of their window, so that a key's count costs the same however
/// many events it holds (behind a proxy every client shares one address); an event counts until the
/// end of its slice, at most a sixty-fourth of the window longer than exactly. Turns are timed by the
/// database's clock, which every node reads alike.
/// </summary>
public interface ISharedThrottleStore
{
    /// <summary>Events of the kind and key in the window that ends at <paramref name="now"/>.</summary>
    Task<int> CountEventsAsync(string kind, string key, long now, TimeSpan window);

    /// <summary>Adds an event at <paramref name="now"/> unless <paramref name="limit"/> are in the window; atomic across nodes.</summary>
    Task<bool> TryAddEventAsync(string kind, string key, long now, TimeSpan window, int limit);

    /// <summary>Adds an event at <paramref name="now"/> whatever the count.</summary>
    Task AddEventAsync(string kind, string key, long now, TimeSpan window);

    Task DeleteEventsAsync(string kind, string key);

    /// <summary>
    /// Books the next start on the pseudo's clean or suspect line, <paramref name="spacingMs"/> after the
    /// previous one; returns how long to wait for it, in milliseconds.
    /// </summary>
    Task<long> BookTurnAsync(string pseudoKey, bool clean, long spacingMs);

    /// <summary>Forgets the events of each kind that have left the window ending at <paramref name="now"/>, and turns long past.</summary>
    Task ExpireThrottlesAsync(long now, IReadOnlyList<(string Kind, TimeSpan Window)> windows);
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
