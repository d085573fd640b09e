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
}
