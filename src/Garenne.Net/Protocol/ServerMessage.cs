namespace Garenne.Net.Protocol;

/// <summary>Message types sent by the server.</summary>
internal enum ServerMessage : byte
{
    Welcome = 1,
    Joined = 2,
    PlayerEntered = 3,
    PlayerLeft = 4,
    MasterSwitched = 5,
    NicknameChanged = 6,
    PropertyChanged = 7,
    ScoreChanged = 8,
    Created = 9,
    Destroyed = 10,
    Rpc = 11,
    Stream = 12,
    TimeReply = 13,
    Warning = 14,
    LeftRoom = 15,
    RoomScene = 16,
    /// <summary>The room asked for lives on another room node: its "host:port" follows.</summary>
    Redirect = 17,
    RoomList = 18,
    /// <summary>A spectator is in: the room as a join tells it, without a player of its own.</summary>
    Watching = 19,
    WatchRefused = 20,
    /// <summary>The watched room's last player left: the spectator is out of it.</summary>
    WatchEnded = 21,
    /// <summary>The place is back: a new secret, the messages the server had from the dropped connection, the master.</summary>
    Reclaimed = 22,
    /// <summary>No place to take back: a <see cref="ReclaimRefusal"/> follows.</summary>
    ReclaimRefused = 23,
    /// <summary>A player's connection dropped; its place is kept for a while.</summary>
    PlayerInactive = 24,
    /// <summary>A dropped player took its place back.</summary>
    PlayerReturned = 25,
}
