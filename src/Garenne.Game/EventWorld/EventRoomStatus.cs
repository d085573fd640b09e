namespace Garenne.Game.EventWorld;

/// <summary>Where the event room controller stands.</summary>
public enum EventRoomStatus
{
    NotConnected,
    NotReady,
    /// <summary>In the room, the rabbit made.</summary>
    Ready,
    /// <summary>The first connection failed and there is no offline fallback: the retry button is shown.</summary>
    Failed,
}
