using Garenne.Net;
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>
/// The list of running rooms and watching one as a spectator. Anyone connected may ask for the list, at
/// most <see cref="RoomServerOptions.RoomListsPerSecond"/>; a connection outside every room may watch a
/// running instance. A spectator holds no seat: it is outside <see cref="Room.Players"/>, the others never
/// hear of it, and since its <see cref="Connection.Room"/> stays null nothing it sends reaches the room.
/// </summary>
internal sealed class RoomWatching
{
    /// <summary>Names one list request may ask about, and instances one answer names at most.</summary>
    public const int MaxNamesPerList = 16;
    public const int MaxListedInstances = 32;

    private readonly ServerState _state;
    private readonly ViewRegistry _views;
    private readonly CallRelay _calls;
    private readonly WarningThrottle _tooOften;
    private readonly WarningThrottle _unreadable;
    private readonly WarningThrottle _notNow;

    public RoomWatching(ServerState state, ViewRegistry views, CallRelay calls)
    {
        _state = state;
        _views = views;
        _calls = calls;
        // A client can repeat any of these at will: one line a kind a minute, the counters keep the rest.
        _tooOften = new WarningThrottle(state.Log, 60);
        _unreadable = new WarningThrottle(state.Log, 60);
        _notNow = new WarningThrottle(state.Log, 60);
    }

    public void Register(MessageTable<ClientMessageHandler> table)
    {
        table.Add(ClientMessage.ListRooms, OnList);
        table.Add(ClientMessage.WatchRoom, OnWatch);
    }

    private bool OnList(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (!TryReadNames(ref r, out var names))
        {
            _unreadable.Warn(_state.Now, "room service: unreadable room list or watch request dropped");
            return false;
        }
        var now = _state.Now;
        c.ListLimiter ??= new RateLimiter(_state.Options.RoomListsPerSecond, double.MaxValue / 4, now);
        if (!c.ListLimiter.TryTake(0, now))
        {
            _state.Tally.ListsRefused++;
            _tooOften.Warn(now, "room service: room list asked too often, not answered");
            return true;
        }
        c.ListedAt = now;
        var w = _state.Out;
        w.Begin(ServerMessage.RoomList);
        var countAt = w.Length;
        w.WriteUShort(0);
        var listed = 0;
        foreach (var name in names)
        {
            if (!_state.Rooms.TryGetValue(name, out var instances))
            {
                continue;
            }
            foreach (var room in instances)
            {
                if (room.Players.Count == 0 || listed == MaxListedInstances)
                {
                    continue;
                }
                // Public facts only: whoever is in the room stays unnamed.
                w.WriteString(room.Name);
                w.WriteInt(room.Instance);
                w.WriteByte((byte)room.Players.Count);
                w.WriteByte((byte)room.MaxPlayers);
                listed++;
            }
        }
        w.PatchUShort(countAt, (ushort)listed);
        _state.Send(c);
        return true;
    }

    private static bool TryReadNames(ref PacketReader r, out List<string> names)
    {
        names = new List<string>();
        if (!r.TryReadByte(out var count) || count == 0 || count > MaxNamesPerList)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (!r.TryReadString(128, out var name) || name.Length == 0)
            {
                return false;
            }
            if (!names.Contains(name))
            {
                names.Add(name);
            }
        }
        return r.AtEnd;
    }

    private bool OnWatch(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (!r.TryReadString(128, out var name) || name.Length == 0
            || !r.TryReadInt(out var instance)
            || !r.TryReadString(256, out var nick)
            || !r.AtEnd)
        {
            _unreadable.Warn(_state.Now, "room service: unreadable room list or watch request dropped");
            return false;
        }
        if (c.Room != null || c.Watching != null || c.JoinPending)
        {
            // The game asks only from outside every room: a second ask, or one from a player, changes nothing.
            _state.Tally.WatchesRefused++;
            _notNow.Warn(_state.Now, "room service: watch asked from inside a room, ignored");
            return true;
        }
        var room = _state.Rooms.TryGetValue(name, out var instances) ? instances.FirstOrDefault(x => x.Instance == instance) : null;
        WatchRefusal? refusal = room is not { Players.Count: > 0 } ? WatchRefusal.NotRunning
            : room.Spectators.Count >= _state.Options.MaxSpectatorsPerRoom ? WatchRefusal.Full
            : null;
        var w = _state.Out;
        if (refusal != null)
        {
            _state.Tally.WatchesRefused++;
            w.Begin(ServerMessage.WatchRefused);
            w.WriteByte((byte)refusal.Value);
            _state.Send(c);
            return true;
        }
        c.Watching = room;
        c.HasJoined = true;
        c.NickName = nick;
        room!.Spectators.Add(c);
        _state.Tally.Spectators++;

        w.Begin(ServerMessage.Watching);
        w.WriteString(room.Name);
        w.WriteInt(room.Instance);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteInt(room.MasterActor);
        w.WriteString(room.Scene);
        w.WriteUShort((ushort)room.Players.Count);
        foreach (var p in room.Players)
        {
            PlayerState.Write(w, p);
        }
        _state.Send(c);
        // What a late joiner gets: the live objects, then the buffered calls, then live traffic.
        _views.ReplayTo(room, c);
        _calls.ReplayTo(room, c);
        return true;
    }
}
