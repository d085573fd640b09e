namespace Garenne.Game.HuntRoom;

/// <summary>The local player's place in the egg-hunt world's match cycle (values shared with the event room).</summary>
public enum HuntRoomStatus
{
    NotConnected = 0,
    NotReady = 1,
    Ready = 2,
    ReadyToJoin = 3,
    WaitForNextGame = 4,
    InGame = 5,
    NoConnection = 6,
}
