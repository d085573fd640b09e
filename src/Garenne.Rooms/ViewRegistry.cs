/*
 * Keeps each room's table of player-created objects in step with what its clients are told.
 * Instantiate stores the same bytes it sends to the others, and ReplayTo later sends them to a
 * joiner. Both destroy requests end in Remove, which announces the loss, while ForgetObjectsOf
 * drops objects without a message. The handlers return false for a request that does not parse or
 * comes from outside a room, and true once it is dealt with, even when it was refused and tallied.
 */
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>Networked objects of the rooms: creation and destruction by their owner, and the replay to late joiners.</summary>
internal sealed class ViewRegistry
{
    private readonly ServerState _state;
    private readonly List<int> _scratchIds = new();

    public ViewRegistry(ServerState state) => _state = state;

    public void Register(MessageTable<ClientMessageHandler> table)
    {
        table.Add(ClientMessage.Instantiate, OnInstantiate);
        table.Add(ClientMessage.Destroy, OnDestroy);
        table.Add(ClientMessage.DestroyPlayerObjects, OnDestroyPlayerObjects);
    }

    /// <summary>Sends every live object of the room to a joiner, in creation order.</summary>
    public void ReplayTo(Room room, Connection joiner)
    {
        // Order is handed out by room.NextViewOrder, so sorting on it gives creation order without
        // relying on how Views enumerates.
        foreach (var v in room.Views.Values.OrderBy(v => v.Order))
        {
            _state.Send(joiner, v.CreatedMessage);
        }
    }

    /// <summary>Drops a leaving player's objects and their buffered calls; every client removes them itself on PlayerLeft.</summary>
    public void ForgetObjectsOf(Room room, int actor)
    {
        foreach (var id in OwnedBy(room, actor))
        {
            room.Views.Remove(id);
            room.Buffer.RemoveView(id);
        }
    }

    /// <summary>
    /// Gathers the ids first, so that callers can remove from room.Views without changing it while
    /// it is enumerated. The result is the shared _scratchIds itself: it holds only until the next
    /// call, which clears it.
    /// </summary>
    private List<int> OwnedBy(Room room, int actor)
    {
        _scratchIds.Clear();
        foreach (var v in room.Views.Values)
        {
            if (v.Owner == actor)
            {
                _scratchIds.Add(v.ViewId);
            }
        }
        return _scratchIds;
    }

    private bool OnInstantiate(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var id) || !r.TryReadString(256, out var resource)
            || !r.TryReadVector3(out var pos) || !r.TryReadQuaternion(out var rot) || !r.AtEnd)
        {
            return false;
        }
        // A new id must map to this actor, be neither a scene id nor a multiple of SceneViewLimit,
        // and not be in use. A duplicate id is therefore tallied as NotOwner too.
        if (NetProtocol.OwnerOfViewId(id) != c.Actor || NetProtocol.IsSceneViewId(id) || id % NetProtocol.SceneViewLimit == 0
            || room.Views.ContainsKey(id))
        {
            _state.Tally.NotOwner++;
            return true;
        }
        var w = _state.Out;
        w.Begin(ServerMessage.Created);
        w.WriteInt(id);
        w.WriteInt(c.Actor);
        w.WriteString(resource);
        w.WriteVector3(pos);
        w.WriteQuaternion(rot);
        // The record needs its own array, because _state.Out is refilled by the next message.
        room.Views[id] = new ViewRecord(id, c.Actor, room.NextViewOrder++, w.ToArray());
        _state.SendToOthers(room, c);
        return true;
    }

    private bool OnDestroy(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var id) || !r.AtEnd)
        {
            return false;
        }
        if (!room.Views.TryGetValue(id, out var view))
        {
            _state.Tally.UnknownView++;
            return true;
        }
        if (view.Owner != c.Actor)
        {
            _state.Tally.NotOwner++;
            return true;
        }
        Remove(room, c, id);
        return true;
    }

    private bool OnDestroyPlayerObjects(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.AtEnd)
        {
            return false;
        }
        foreach (var id in OwnedBy(room, c.Actor))
        {
            Remove(room, c, id);
        }
        return true;
    }

    /// <summary>
    /// Checks no ownership itself; callers must have done so. Buffered calls go with the view so
    /// that they do not outlive it, and the sender gets no Destroyed message for its own request.
    /// </summary>
    private void Remove(Room room, Connection sender, int id)
    {
        room.Views.Remove(id);
        room.Buffer.RemoveView(id);
        var w = _state.Out;
        w.Begin(ServerMessage.Destroyed);
        w.WriteInt(id);
        _state.SendToOthers(room, sender);
    }
}
