using Garenne.Net;

namespace Garenne.Game.Rooms;

// A dropped connection taking its place back, here and for the room's other players.
public sealed partial class RoomSession
{
    /// <summary>
    /// The connection dropped in a room and the client is taking its place back: the room, its players and
    /// the scene's objects (this player's rabbit too) stay as they are until it is back, or lost.
    /// </summary>
    public bool IsReconnecting => Client.State == ClientState.Reconnecting;

    /// <summary>This client's connection dropped in a room; it is going back for its place.</summary>
    public event Action? ConnectionInterrupted;

    /// <summary>This client has its place back; what either side missed was sent again.</summary>
    public event Action? ConnectionResumed;

    /// <summary>Another player's connection dropped: its place, score and rabbit wait for it a while (<see cref="Player.IsInactive"/>).</summary>
    public event Action<Player>? PlayerInactive;

    /// <summary>A dropped player is back in its place.</summary>
    public event Action<Player>? PlayerReturned;

    void IRoomListener.OnConnectionInterrupted() => ConnectionInterrupted?.Invoke();

    void IRoomListener.OnConnectionResumed() => ConnectionResumed?.Invoke();

    void IRoomListener.OnPlayerInactive(Player player) => PlayerInactive?.Invoke(player);

    void IRoomListener.OnPlayerReturned(Player player) => PlayerReturned?.Invoke(player);
}
