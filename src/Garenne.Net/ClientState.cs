namespace Garenne.Net;

/// <summary>Where a <see cref="RoomClient"/> stands with the room service.</summary>
public enum ClientState
{
    NeverConnected,
    Connecting,
    ConnectedToMaster,
    JoiningRoom,
    InRoom,
    LeavingRoom,
    Disconnecting,
    Disconnected,
    /// <summary>
    /// The connection dropped in a room: the client connects again by itself to take its place back. The room,
    /// its players and objects stay; what the game sends meanwhile goes out once the place is back.
    /// </summary>
    Reconnecting,
}
