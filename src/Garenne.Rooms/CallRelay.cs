using Garenne.Net;
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>Remote calls: relayed to their targets, and the buffered ones kept for late joiners.</summary>
internal sealed class CallRelay
{
    // Relayed call: version, type, sender, server time, flags, then the client's bytes from the view id on.
    private const int FlagsOffset = 2 + 4 + 8;
    private const byte ReplayFlag = 1;

    private readonly ServerState _state;
    private readonly PacketWriter _replay = new(1024);

    public CallRelay(ServerState state) => _state = state;

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.Rpc, OnRpc);

    /// <summary>Sends the room's buffered calls to a joiner, in order, marked as replays.</summary>
    public void ReplayTo(Room room, Connection joiner)
    {
        foreach (var entry in room.Buffer.Entries)
        {
            _replay.Reset();
            _replay.WriteBytes(entry.Message);
            _replay.PatchByte(FlagsOffset, ReplayFlag);
            _state.Send(joiner, _replay.Span);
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
        if (!NetProtocol.IsSceneViewId(viewId) && !room.Views.ContainsKey(viewId))
        {
            _state.Tally.UnknownView++;
            return true;
        }
        var w = _state.Out;
        w.Begin(ServerMessage.Rpc);
        w.WriteInt(c.Actor);
        w.WriteDouble(_state.Now);
        w.WriteByte(0);
        w.WriteBytes(message[2..]);
        switch ((RpcTarget)targetByte)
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
                var mr = new PacketReader(message[methodAt..]);
                mr.TryReadString(NetProtocol.MaxMethodNameBytes, out var method);
                room.Buffer.Add(viewId, method, w.ToArray());
                _state.SendToAll(room);
                break;
            default:
                _state.SendToAll(room);
                break;
        }
        return true;
    }
}
