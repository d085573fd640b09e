using Garenne.Game.Names;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>The egg-hunt world's remote calls and those of a room rabbit: wire name, argument types, buffering and sender's right.</summary>
public static class HuntRoomCalls
{
    /// <summary>The winner's rabbit view id and nickname; only that rabbit's owner may claim the win.</summary>
    public static readonly RoomCall<int, string> PlayerWon = new(RoomCalls.PlayerWon, buffered: false, CallAuthority.NamedViewOwner);
    public static readonly RoomCall<int> SetMap = new(RoomCalls.SetMap, buffered: true, CallAuthority.Master);

    // A rabbit, from its owner (the event world's rabbits too).
    public static readonly RoomCall<string> GetName = new(RoomCalls.GetName, buffered: true, CallAuthority.ViewOwner);
    public static readonly RoomCall<bool> GetEliminated = new(RoomCalls.GetEliminated, buffered: true, CallAuthority.ViewOwner);
    public static readonly RoomCall<int, float, float, float> GetColoredSkins = new(RoomCalls.GetColoredSkins, buffered: true, CallAuthority.ViewOwner);
    /// <summary>Sent by nobody now; still understood (skin 0).</summary>
    public static readonly RoomCall<float, float, float> GetColors = new(RoomCalls.GetColors, buffered: false, CallAuthority.ViewOwner);
}
