using Garenne.Net;
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>
/// Remote calls: relayed to their targets, and the buffered ones kept for late joiners. A buffered call
/// rewrites what every later player will believe, so only the view's owner (the master for a scene view)
/// may send one; other calls reach the game with their sender, for the game's own checks.
/// </summary>
internal sealed class CallRelay
{
    // Relayed call: version, type, sender, server time, flags, then the client's bytes from the view id on.
    private const int FlagsOffset = 2 + 4 + 8;
    private const byte ReplayFlag = 1;

    private readonly ServerState _state;
    private readonly WarningThrottle _notOwnerWarnings;
    private readonly WarningThrottle _fullWarnings;

    public CallRelay(ServerState state)
    {
        _state = state;
        _notOwnerWarnings = new WarningThrottle(state.Log, 10);
        _fullWarnings = new WarningThrottle(state.Log, 10);
    }

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.Rpc, OnRpc);

    /// <summary>Sends the room's buffered calls to a joiner, in order; they are stored marked as replays.</summary>
    public void ReplayTo(Room room, Connection joiner)
    {
        foreach (var entry in room.Buffer.Entries)
        {
            _state.Send(joiner, entry.Message);
        }
    }

    private bool OnRpc(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var viewId) || !r.TryReadByte(out var targetByte) || targetByte > 4)
        {
            return false;
        }
        var methodAt = r.Position;
        if (!r.TrySkipString(NetProtocol.MaxMethodNameBytes) || r.Position == methodAt + 2
            || !r.TryReadByte(out var argc) || argc > NetProtocol.MaxArguments)
        {
            return false;
        }
        for (var i = 0; i < argc; i++)
        {
            if (!ValueCodec.TrySkip(ref r, out _))
            {
                return false;
            }
        }
        if (!r.AtEnd)
        {
            return false;
        }
        ViewRecord? view = null;
        if (!NetProtocol.IsSceneViewId(viewId) && !room.Views.TryGetValue(viewId, out view))
        {
            _state.Tally.UnknownView++;
            return true;
        }
        var target = (RpcTarget)targetByte;
        string method = "";
        if (target == RpcTarget.AllBuffered)
        {
            // The buffer keys on the name: it must be text, which relaying alone never needs to check.
            if (!new PacketReader(message[methodAt..]).TryReadString(NetProtocol.MaxMethodNameBytes, out method))
            {
                return false;
            }
            var owner = view?.Owner ?? room.MasterActor;
            if (owner != c.Actor)
            {
                _state.Tally.BufferRefused++;
                _notOwnerWarnings.Warn(_state.Now, $"room service: buffered call {method} on view {viewId} refused from"
                    + $" player {c.Actor} '{c.NickName}' in {room.Name} #{room.Instance}: only "
                    + (view == null ? "the master" : $"its owner, player {owner},") + " may buffer on it");
                return true;
            }
        }
        var w = _state.Out;
        w.Begin(ServerMessage.Rpc);
        w.WriteInt(c.Actor);
        w.WriteDouble(_state.Now);
        w.WriteByte(0);
        w.WriteBytes(message[2..]);
        switch (target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                _state.SendToOthers(room, c);
                break;
            case RpcTarget.MasterClient:
                if (room.Find(room.MasterActor) is { } master)
                {
                    _state.Send(master);
                }
                break;
            case RpcTarget.AllBuffered:
                var kept = w.ToArray();
                kept[FlagsOffset] = ReplayFlag;
                var result = room.Buffer.TryAdd(viewId, method, kept);
                if (result != BufferResult.Added)
                {
                    _state.Tally.BufferFull++;
                    _fullWarnings.Warn(_state.Now, $"room service: buffered call {method} on view {viewId} refused from"
                        + $" player {c.Actor} '{c.NickName}' in {room.Name} #{room.Instance}: "
                        + (result == BufferResult.ViewFull ? "the view's" : "the room's") + " buffer is full");
                    return true;
                }
                _state.SendToAll(room);
                break;
            default:
                _state.SendToAll(room);
                break;
        }
        return true;
    }
}
