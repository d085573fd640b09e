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
}
