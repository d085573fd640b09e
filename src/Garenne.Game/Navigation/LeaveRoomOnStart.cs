using Garenne.Game.Rooms;

namespace Garenne.Game.Navigation;

/// <summary>Closes the room connection as its scene starts: a scene that must not stay in a room.</summary>
public sealed class LeaveRoomOnStart : GameBehaviour
{
    protected override void Start()
    {
        if (Runtime.TryService<RoomSession>() is { IsConnected: true } session) session.Disconnect();
    }
}
