/*
 * Relays a player's state stream to the rest of the room, minus the blocks the sender has no right
 * to write. OnStream walks the message once to check its shape and the sender's rights, and a
 * second time, only if a block was refused, to copy the permitted ones. The outgoing message is
 * built in the shared _state.Out, so nothing else may write there between Begin and SendToOthers.
 */
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>State streams: relayed to the room's other players, keeping only the blocks the sender may write.</summary>
internal sealed class StreamRelay
{
    private readonly ServerState _state;

    public StreamRelay(ServerState state) => _state = state;

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.Stream, OnStream);

    private bool OnStream(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null)
        {
            return true;
        }
        if (!r.TryReadUInt(out var seq) || !r.TryReadDouble(out var sentTime))
        {
            return false;
        }
        var blocksAt = r.Position;
        var allowed = true;
        // The whole message is parsed before anything is written, so one truncated block rejects
        // it with nothing relayed.
        while (!r.AtEnd)
        {
            if (!r.TryReadInt(out var viewId) || !r.TryReadUShort(out var length) || !r.TrySkip(length))
            {
                return false;
            }
            if (!MayStream(room, c, viewId))
            {
                allowed = false;
            }
        }
        var w = _state.Out;
        w.Begin(ServerMessage.Stream);
        w.WriteInt(c.Actor);
        w.WriteUInt(seq);
        w.WriteDouble(sentTime);
        if (allowed)
        {
            w.WriteBytes(message[blocksAt..]);
        }
        else
        {
            // Keep only the blocks this sender owns.
            var br = new PacketReader(message[blocksAt..]);
            // The Try results can be ignored because the first pass parsed these same bytes.
            // Positions count from blocksAt here: with blocksAt 20, a block at start 16 is copied
            // from index 36 of message.
            while (!br.AtEnd)
            {
                var start = br.Position;
                br.TryReadInt(out var viewId);
                br.TryReadUShort(out var length);
                br.TrySkip(length);
                if (MayStream(room, c, viewId))
                {
                    w.WriteBytes(message.Slice(blocksAt + start, br.Position - start));
                }
                else
                {
                    _state.Tally.NotOwner++;
                }
            }
        }
        _state.SendToOthers(room, c);
        return true;
    }

    /// <summary>
    /// Scene ids are writable by the room's current master; any other id must be in room.Views
    /// under this actor, so an unknown id is refused.
    /// </summary>
    private static bool MayStream(Room room, Connection c, int viewId) =>
        NetProtocol.IsSceneViewId(viewId)
            ? room.MasterActor == c.Actor
            : room.Views.TryGetValue(viewId, out var v) && v.Owner == c.Actor;
}
