using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>
/// The room's master, or an operator, removes a player: its connection is closed with a reason the game shows,
/// its place is freed at once as on a leave, and it is kept out of that instance for a while.
/// </summary>
internal sealed class PlayerRemoval
{
    /// <summary>The reason the removed player's game reads and shows.</summary>
    public const string ReasonText = "Retiré de la partie par l'hôte";

    private readonly ServerState _state;
    private readonly ConnectionRegistry _connections;
    private readonly WarningThrottle _notMaster;
    private readonly WarningThrottle _noSuchPlayer;

    public PlayerRemoval(ServerState state, ConnectionRegistry connections)
    {
        _state = state;
        _connections = connections;
        // Anyone can send these as often as the rate limit lets them: one line a kind a minute.
        _notMaster = new WarningThrottle(state.Log, 60);
        _noSuchPlayer = new WarningThrottle(state.Log, 60);
    }

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.RemovePlayer, OnRemove);

    private bool OnRemove(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (!r.TryReadInt(out var actor) || !r.AtEnd)
        {
            return false;
        }
        var room = c.Room;
        if (room == null || room.MasterActor != c.Actor)
        {
            _state.Tally.RemovalsRefused++;
            _notMaster.Warn(_state.Now, $"room service: a removal asked by {c.Peer} ({c.NickName}), who is not the room's master, refused");
            return true;
        }
        // Itself, or a player already gone (a second press before the first took effect): nothing to do.
        if (actor == c.Actor || room.Find(actor) is not { } target)
        {
            _state.Tally.RemovalsRefused++;
            _noSuchPlayer.Warn(_state.Now, $"room service: a removal of player {actor}, not another player of {room.Name} #{room.Instance}, ignored");
            return true;
        }
        Remove(room, target, $"the master {c.NickName}");
        return true;
    }

    /// <summary>The operator's removal: every player of that nickname in every instance of the room. Returns how many.</summary>
    public int RemoveByName(string roomName, string nickName)
    {
        if (!_state.Rooms.TryGetValue(roomName, out var instances))
        {
            return 0;
        }
        var removed = 0;
        foreach (var room in instances.ToArray())
        {
            foreach (var p in room.Players.Where(p => string.Equals(p.NickName, nickName, StringComparison.Ordinal)).ToArray())
            {
                Remove(room, p, "an operator");
                removed++;
            }
        }
        return removed;
    }

    private void Remove(Room room, Connection target, string by)
    {
        room.KeptOut[Connection.KeptOutKey(target.Peer, target.NickName)] = _state.Now + _state.Options.RemovedPlayerKeptOut.TotalSeconds;
        _state.Tally.Removed++;
        _state.Log.LogInformation("room service: {Nick} removed from {Room} #{Instance} by {By}", target.NickName, room.Name, room.Instance, by);
        // Close leaves the room before the connection goes: a removed player's place is freed at once, never kept
        // for a return.
        _connections.Close(target, RejectReason.RemovedFromRoom, ReasonText);
    }
}
