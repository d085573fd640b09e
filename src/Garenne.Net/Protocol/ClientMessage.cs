namespace Garenne.Net.Protocol;

/// <summary>Message types sent by a client.</summary>
internal enum ClientMessage : byte
{
    JoinOrCreate = 1,
    LeaveRoom = 2,
    SetNickname = 3,
    SetProperty = 4,
    SetScore = 5,
    Instantiate = 6,
    Destroy = 7,
    DestroyPlayerObjects = 8,
    Rpc = 9,
    Stream = 10,
    TimeRequest = 11,
    SetMaster = 12,
    SetRoomScene = 13,
    /// <summary>The master removes a player from the room: the player's actor number follows.</summary>
    RemovePlayer = 14,
    /// <summary>The running instances of the named rooms, with their player counts.</summary>
    ListRooms = 15,
    /// <summary>Into a running instance as a spectator: no seat, no objects, no calls.</summary>
    WatchRoom = 16,
    /// <summary>After a drop: takes back the place this client held (room, instance, player number, secret, messages received).</summary>
    Reclaim = 17,
}
