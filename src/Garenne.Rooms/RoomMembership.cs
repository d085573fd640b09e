using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>Joining, leaving and closing rooms, the master client and the master's scene.</summary>
internal sealed class RoomMembership
{
    private readonly ServerState _state;
    private readonly ViewRegistry _views;
    private readonly CallRelay _calls;

    public RoomMembership(ServerState state, ViewRegistry views, CallRelay calls)
    {
        _state = state;
        _views = views;
        _calls = calls;
    }

    public void Register(MessageTable<ClientMessageHandler> table)
    {
        table.Add(ClientMessage.JoinOrCreate, OnJoin);
        table.Add(ClientMessage.LeaveRoom, OnLeave);
        table.Add(ClientMessage.SetMaster, OnSetMaster);
        table.Add(ClientMessage.SetRoomScene, OnRoomScene);
    }

    private bool OnJoin(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (c.Room != null
            || !r.TryReadString(128, out var name) || name.Length == 0
            || !r.TryReadByte(out var requestedMax)
            || !r.TryReadBool(out var visible)
            || !r.TryReadString(256, out var nick)
            || !r.AtEnd)
        {
            return false;
        }
        var room = FindOrOpen(name, requestedMax, visible);
        c.Room = room;
        c.Actor = room.NextActor++;
        c.NickName = nick;
        c.Score = 0;
        c.Properties.Clear();
        room.Players.Add(c);
        _state.Tally.Players++;
        if (room.MasterActor == 0)
        {
            room.MasterActor = c.Actor;
        }

        var w = _state.Out;
        w.Begin(ServerMessage.Joined);
        w.WriteString(room.Name);
        w.WriteInt(room.Instance);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteInt(c.Actor);
        w.WriteInt(room.MasterActor);
        w.WriteString(room.Scene);
        w.WriteUShort((ushort)room.Players.Count);
        foreach (var p in room.Players)
        {
            PlayerState.Write(w, p);
        }
        _state.Send(c);
        // A late joiner gets every live object first, then the buffered calls, before any live traffic.
        _views.ReplayTo(room, c);
        _calls.ReplayTo(room, c);

        w.Begin(ServerMessage.PlayerEntered);
        PlayerState.Write(w, c);
        _state.SendToOthers(room, c);
        return true;
    }

    private Room FindOrOpen(string name, int requestedMax, bool visible)
    {
        if (!_state.Rooms.TryGetValue(name, out var instances))
        {
            _state.Rooms[name] = instances = new List<Room>();
        }
        var room = instances.FirstOrDefault(x => !x.IsFull);
        if (room != null)
        {
            return room;
        }
        var number = 1;
        while (instances.Any(x => x.Instance == number))
        {
            number++;
        }
        room = new Room(name, number, Math.Clamp(requestedMax, 1, _state.Options.MaxPlayersPerRoom), visible,
            BufferLimits.From(_state.Options));
        instances.Add(room);
        instances.Sort((a, b) => a.Instance.CompareTo(b.Instance));
        _state.CountRooms();
        _state.Log.LogInformation("room {Name} #{Instance} opened", name, room.Instance);
        return room;
    }

    private bool OnLeave(Connection c, ref PacketReader r, ReadOnlySpan<byte> message) =>
        r.AtEnd && c.Room != null && Leave(c, confirm: true);

    /// <summary>Takes a player out of its room; <paramref name="confirm"/> tells the player itself.</summary>
    public bool Leave(Connection c, bool confirm)
    {
        var room = c.Room;
        if (room == null)
        {
            return true;
        }
        room.Players.Remove(c);
        _state.Tally.Players--;
        c.Room = null;
        _views.ForgetObjectsOf(room, c.Actor);
        // Every client removes the leaver's objects itself on PlayerLeft.
        var w = _state.Out;
        w.Begin(ServerMessage.PlayerLeft);
        w.WriteInt(c.Actor);
        _state.SendToOthers(room, c);
        if (room.Players.Count == 0)
        {
            room.StartAfresh(_state.Now);
        }
        else if (room.MasterActor == c.Actor)
        {
            room.MasterActor = room.Players[0].Actor;
            w.Begin(ServerMessage.MasterSwitched);
            w.WriteInt(room.MasterActor);
            _state.SendToAll(room);
        }
        if (confirm)
        {
            w.Begin(ServerMessage.LeftRoom);
            _state.Send(c);
        }
        return true;
    }

    /// <summary>Closes the rooms that stayed empty for the close delay.</summary>
    public void CloseEmptyRooms(double now)
    {
        List<(string, Room)>? closing = null;
        foreach (var (name, list) in _state.Rooms)
        {
            foreach (var room in list)
            {
                if (room.Players.Count == 0 && now - room.EmptySince >= _state.Options.EmptyRoomCloseDelay.TotalSeconds)
                {
                    (closing ??= new()).Add((name, room));
                }
            }
        }
        if (closing == null)
        {
            return;
        }
        foreach (var (name, room) in closing)
        {
            var list = _state.Rooms[name];
            list.Remove(room);
            if (list.Count == 0)
            {
                _state.Rooms.Remove(name);
            }
            _state.Log.LogInformation("room {Name} #{Instance} closed after staying empty", name, room.Instance);
        }
        _state.CountRooms();
    }

    private bool OnSetMaster(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var actor) || !r.AtEnd)
        {
            return false;
        }
        if (room.MasterActor != c.Actor || room.Find(actor) == null)
        {
            _state.Tally.NotOwner++;
            return true;
        }
        room.MasterActor = actor;
        var w = _state.Out;
        w.Begin(ServerMessage.MasterSwitched);
        w.WriteInt(actor);
        _state.SendToAll(room);
        return true;
    }

    private bool OnRoomScene(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var room = c.Room;
        if (room == null || !r.TryReadString(256, out var scene) || !r.AtEnd)
        {
            return false;
        }
        if (room.MasterActor != c.Actor)
        {
            _state.Tally.NotOwner++;
            return true;
        }
        room.Scene = scene;
        var w = _state.Out;
        w.Begin(ServerMessage.RoomScene);
        w.WriteString(scene);
        _state.SendToOthers(room, c);
        return true;
    }
}
