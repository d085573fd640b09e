/*
 * Keeps the room service's counts as public fields that handlers change in place, such as
 * Tally.Sent++, and copies them into an init-only record on request. They are fields rather than
 * properties because Snapshot passes them by ref to Volatile.Read or Interlocked.Read. The long
 * fields add up events, while the int fields hold current levels.
 */
namespace Garenne.Rooms;

/// <summary>The server's running counts; written under the server lock, read at any time for a snapshot.</summary>
internal sealed class ServerTally
{
    public long Accepted;
    public long Refused;
    public long Malformed;
    public long WrongChannel;
    public long UnknownView;
    public long NotOwner;
    public long BufferRefused;
    public long BufferFull;
    public long RateLimited;
    public long Oversized;
    public long Kicked;
    public long Received;
    /// <summary>
    /// Counted per recipient in ServerState.Send: one message to five connected players adds 5, and
    /// a kept place that only logs it adds nothing.
    /// </summary>
    public long Sent;
    public long Redirects;
    public long AddressLimited;
    public long LateJoiners;
    public long Removed;
    public long RemovalsRefused;
    public long ListsRefused;
    /// <summary>
    /// Covers both the silently ignored asks and those answered with WatchRefused; an unreadable
    /// request is not added here.
    /// </summary>
    public long WatchesRefused;
    public long PlacesKept;
    public long PlacesTakenBack;
    public long PlacesFreed;
    public long ReclaimsRefused;
    public long ReclaimsTooLate;
    public int InactivePlayers;
    public int Connections;
    /// <summary>
    /// Recomputed by CountRooms as the sum of instances over room names: names with 2 and 1
    /// instances give 3.
    /// </summary>
    public int Rooms;
    public int Players;
    public int Spectators;

    /// <summary>
    /// Reads field by field without a lock, so totals may come from slightly different moments.
    /// Transport is not set here and keeps the record's default.
    /// </summary>
    public RoomServerCounters Snapshot() => new()
    {
        ConnectionsAccepted = Interlocked.Read(ref Accepted),
        ConnectionsRefused = Interlocked.Read(ref Refused),
        Malformed = Volatile.Read(ref Malformed),
        WrongChannel = Volatile.Read(ref WrongChannel),
        UnknownView = Volatile.Read(ref UnknownView),
        NotOwner = Volatile.Read(ref NotOwner),
        BufferedCallsRefused = Volatile.Read(ref BufferRefused),
        BufferFull = Volatile.Read(ref BufferFull),
        RateLimited = Volatile.Read(ref RateLimited),
        Oversized = Volatile.Read(ref Oversized),
        Kicked = Volatile.Read(ref Kicked),
        MessagesReceived = Volatile.Read(ref Received),
        MessagesSent = Volatile.Read(ref Sent),
        Redirects = Volatile.Read(ref Redirects),
        AddressLimited = Interlocked.Read(ref AddressLimited),
        LateJoiners = Volatile.Read(ref LateJoiners),
        PlayersRemoved = Volatile.Read(ref Removed),
        RemovalsRefused = Volatile.Read(ref RemovalsRefused),
        RoomListsRefused = Volatile.Read(ref ListsRefused),
        WatchesRefused = Volatile.Read(ref WatchesRefused),
        PlacesKept = Volatile.Read(ref PlacesKept),
        PlacesTakenBack = Volatile.Read(ref PlacesTakenBack),
        PlacesFreed = Volatile.Read(ref PlacesFreed),
        ReclaimsRefused = Volatile.Read(ref ReclaimsRefused),
        ReclaimsTooLate = Volatile.Read(ref ReclaimsTooLate),
        InactivePlayers = Volatile.Read(ref InactivePlayers),
        Connections = Volatile.Read(ref Connections),
        Rooms = Volatile.Read(ref Rooms),
        Players = Volatile.Read(ref Players),
        Spectators = Volatile.Read(ref Spectators),
    };
}
