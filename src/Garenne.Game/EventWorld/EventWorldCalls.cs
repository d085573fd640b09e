using System.Numerics;
using Garenne.Game.Names;
using Garenne.Game.Rooms;

namespace Garenne.Game.EventWorld;

/// <summary>The event world's remote calls: wire name, argument types, buffering and sender's right.</summary>
public static class EventWorldCalls
{
    // The mini-game controller.
    public static readonly RoomCall<double> CountDown = new(RoomCalls.CountDown, buffered: true, CallAuthority.Master);
    public static readonly RoomCall<double, int[]> StartGame = new(RoomCalls.StartGame, buffered: true, CallAuthority.Master);
    /// <summary>
    /// The master's ends (time, a team, nobody left) and a rabbit's owner's (last one standing, the win
    /// volume): who may say which is checked against the receiver's match, so the layer lets anyone through.
    /// </summary>
    public static readonly RoomCall<bool, int> EndGame = new(RoomCalls.EndGame, buffered: false, CallAuthority.Anyone);
    public static readonly RoomCall<Vector3, int> InstantiateLocally = new(RoomCalls.InstantiateLocally, buffered: false, CallAuthority.Master);

    // The ball game and the chat.
    /// <summary>Sent by whoever's rabbit touched the ball.</summary>
    public static readonly RoomCall<Vector3, int> Shoot = new(RoomCalls.Shoot, buffered: false, CallAuthority.Anyone);
    public static readonly RoomCall<Vector3> SpawnBread = new(RoomCalls.SpawnBread, buffered: false, CallAuthority.ViewOwner);
    public static readonly RoomCall<bool> StartWin = new(RoomCalls.StartWin, buffered: false, CallAuthority.ViewOwner);
    /// <summary>Anyone's line; the chat checks that it carries the sender's own nickname, its length and the sender's rate.</summary>
    public static readonly RoomCall<string> GetChat = new(RoomCalls.GetChat, buffered: false, CallAuthority.Anyone);
}
