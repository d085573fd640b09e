namespace Garenne.Net;

/// <summary>What a client dropped instead of delivering.</summary>
public sealed class ClientCounters
{
    /// <summary>Messages that did not decode: garbage, truncated, unknown type, wrong protocol version.</summary>
    public long Malformed { get; internal set; }

    /// <summary>Messages of a known type that arrived on another channel or delivery method than their own.</summary>
    public long WrongChannel { get; internal set; }

    /// <summary>Calls and stream updates for a view this client does not know.</summary>
    public long UnknownView { get; internal set; }

    /// <summary>Stream updates from a player who does not own the view, or older than one already read.</summary>
    public long StreamRejected { get; internal set; }

    public long RpcsReceived { get; internal set; }

    public long StreamUpdatesReceived { get; internal set; }

    /// <summary>Joins this client followed to another room node.</summary>
    public long Redirects { get; internal set; }

    /// <summary>Drops in a room after which this client went back for its place.</summary>
    public long Reconnections { get; internal set; }
}
