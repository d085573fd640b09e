namespace Garenne.Rooms;

/// <summary>A snapshot of what a <see cref="RoomServer"/> did and dropped since it started.</summary>
public sealed record RoomServerCounters
{
    public long ConnectionsAccepted { get; init; }

    /// <summary>Connection requests refused: wrong key, wrong version, unreadable request, server full.</summary>
    public long ConnectionsRefused { get; init; }

    /// <summary>Messages that did not decode: garbage, truncated, unknown type, wrong protocol version, wrong value types.</summary>
    public long Malformed { get; init; }

    /// <summary>Messages of a known type that arrived on another channel or delivery method than their own.</summary>
    public long WrongChannel { get; init; }

    /// <summary>Calls, streams and destructions aimed at a view the room does not hold.</summary>
    public long UnknownView { get; init; }

    /// <summary>Stream writes, destructions and creations refused because the sender does not own the view.</summary>
    public long NotOwner { get; init; }

    /// <summary>Buffered calls refused because the sender is neither the view's owner nor, for a scene view, the master.</summary>
    public long BufferedCallsRefused { get; init; }

    /// <summary>Buffered calls refused because the view's or the room's buffer is full.</summary>
    public long BufferFull { get; init; }

    public long RateLimited { get; init; }

    public long Oversized { get; init; }

    public long Kicked { get; init; }

    public long MessagesReceived { get; init; }

    public long MessagesSent { get; init; }

    /// <summary>Joins sent on to the room node that hosts the room.</summary>
    public long Redirects { get; init; }

    /// <summary>Connection requests refused because their address held as many connections as it may.</summary>
    public long AddressLimited { get; init; }

    /// <summary>Connections closed because they joined no room by their deadline.</summary>
    public long LateJoiners { get; init; }

    /// <summary>Players removed from their room by its master or an operator.</summary>
    public long PlayersRemoved { get; init; }

    /// <summary>Removals refused: asked by a player who is not the room's master, or of no other player of the room.</summary>
    public long RemovalsRefused { get; init; }

    /// <summary>Room lists refused: asked faster than the per-connection rate.</summary>
    public long RoomListsRefused { get; init; }

    /// <summary>Watch requests refused: no such running room, its spectators full, or the sender already in a room.</summary>
    public long WatchesRefused { get; init; }

    /// <summary>Places kept for a player whose connection dropped.</summary>
    public long PlacesKept { get; init; }

    /// <summary>Kept places taken back by their player.</summary>
    public long PlacesTakenBack { get; init; }

    /// <summary>Kept places freed when their time ran out (or what their player missed was no longer kept).</summary>
    public long PlacesFreed { get; init; }

    /// <summary>Claims on a place that changed nothing: wrong secret, another address, a claim from a connection in a room, or one that does not decode.</summary>
    public long ReclaimsRefused { get; init; }

    /// <summary>Claims on a place that is no longer kept: answered, not counted as forged.</summary>
    public long ReclaimsTooLate { get; init; }

    /// <summary>Kept places waiting for their player now (not counted in <see cref="Players"/>, which counts connections in rooms).</summary>
    public int InactivePlayers { get; init; }

    public int Connections { get; init; }

    public int Rooms { get; init; }

    public int Players { get; init; }

    /// <summary>Connections watching a room: they hold no seat.</summary>
    public int Spectators { get; init; }

    /// <summary>Datagrams dropped under the transport: forged, replayed, refused handshakes, junk.</summary>
    public Garenne.Net.Transport.TransportCounters Transport { get; init; } = new();
}
