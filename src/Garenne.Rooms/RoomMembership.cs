/*
 * Moves connections into and out of rooms, opens and closes room instances, and names a master for
 * a room that has players. A join is read by OnJoin, sent to the placement, and ended by Finish,
 * either at once or through FinishLaterAsync when the answer comes later. Leave undoes whichever
 * state the connection is in: join pending, watching or seated. The last player out resets the
 * room, and CloseEmptyRooms drops it after a delay. Rooms, tallies and the writer _state.Out are
 * shared, so this work needs the server lock, and a message must be sent before the next is begun.
 */
using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>Joining, leaving and closing rooms, the master client and the master's scene.</summary>
internal sealed class RoomMembership
{
    private readonly ServerState _state;
    private readonly ViewRegistry _views;
    private readonly CallRelay _calls;
    private readonly IRoomPlacement _placement;
    /// <summary>
    /// RoomServer.Locked: besides taking the lock, it logs what the action throws and requests a
    /// flush of what was sent.
    /// </summary>
    private readonly Action<Action> _locked;

    /// <param name="locked">Runs an action under the server lock, for a join that ends after its placement answered.</param>
    public RoomMembership(ServerState state, ViewRegistry views, CallRelay calls, IRoomPlacement placement, Action<Action> locked)
    {
        _state = state;
        _views = views;
        _calls = calls;
        _placement = placement;
        _locked = locked;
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
        // A connection has one room, one pending join or one watch at a time, so a join during any
        // of them is refused as malformed.
        if (c.Room != null || c.JoinPending || c.Watching != null
            || !r.TryReadString(128, out var name) || name.Length == 0
            || !r.TryReadByte(out var requestedMax)
            || !r.TryReadBool(out var visible)
            || !r.TryReadString(256, out var nick)
            || !r.AtEnd)
        {
            return false;
        }
        // From here on both ends count the reliable messages of this join, for a place taken back after a drop.
        c.CountsReceived = true;
        // Dispatch counts a message before its handler runs, so this reset leaves the join itself
        // out: the next reliable message is number 1.
        c.ReceivedSinceJoin = 0;
        // With a limit of 10, a request for 0 gives 1 and one for 200 gives 10. The result matters
        // here only if this join opens the instance; an open one keeps its own size.
        var join = new PendingJoin(name, Math.Clamp(requestedMax, 1, _state.Options.MaxPlayersPerRoom), visible, nick);
        ValueTask<RoomPlacement> answer;
        // Cancelled when the player goes or the server stops: a placement still asking has no one to answer.
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(_state.Stopping);
        try
        {
            answer = _placement.PlaceAsync(name, join.MaxPlayers, cancel.Token);
        }
        catch (Exception e)
        {
            // A placement that throws before returning a task becomes a failed answer, so it takes
            // the same fallback as one that fails later.
            answer = ValueTask.FromException<RoomPlacement>(e);
        }
        if (answer.IsCompletedSuccessfully)
        {
            cancel.Dispose();
            Finish(c, join, answer.Result);
            return true;
        }
        // The placement asks the cluster: the lock is not held meanwhile, and the join ends when the answer comes.
        c.JoinPending = true;
        // Both fields are set before the call below because a placement that has already failed
        // ends the join inside that call: the await does not suspend, and the lock is re-entered
        // on this thread.
        c.PendingJoinCancel = cancel;
        _ = FinishLaterAsync(c, join, answer, cancel);
        return true;
    }

    /// <summary>
    /// What the join asked for, read out of the message because its bytes cannot be kept until a
    /// late answer.
    /// </summary>
    private sealed record PendingJoin(string Name, int MaxPlayers, bool Visible, string NickName);

    private async Task FinishLaterAsync(Connection c, PendingJoin join, ValueTask<RoomPlacement> answer, CancellationTokenSource cancel)
    {
        RoomPlacement placement;
        try
        {
            placement = await answer.ConfigureAwait(false);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested)
        {
            // Better a room here than no room: the directory learns of it from this node's next report.
            _state.Log.LogWarning("room placement failed for {Name}, opening it here: {Message}", join.Name, e.Message);
            placement = RoomPlacement.AnyLocal;
        }
        catch (Exception)
        {
            // Cancelled by Leave or by the server stopping: the join ends with no room entered and
            // nothing sent.
            return;
        }
        finally
        {
            // This comes before the lock is taken, so Leave can still find the source on the
            // connection after it is disposed.
            cancel.Dispose();
        }
        _locked(() =>
        {
            // The lock was free during the wait: the player may have left or be closing, or its
            // peer may be gone or belong to another Connection.
            if (!c.JoinPending || c.Closing || !_state.Connections.TryGetValue(c.Peer, out var now) || now != c)
            {
                return;
            }
            c.JoinPending = false;
            c.PendingJoinCancel = null;
            Finish(c, join, placement);
        });
    }

    /// <summary>
    /// Needs the server lock and a connection with no room. A redirect takes no seat: c.Room stays
    /// null, so the client may send another join.
    /// </summary>
    private void Finish(Connection c, PendingJoin join, RoomPlacement placement)
    {
        var w = _state.Out;
        if (placement.RedirectAddress is { } address)
        {
            _state.Tally.Redirects++;
            w.Begin(ServerMessage.Redirect);
            w.WriteString(address);
            _state.Send(c);
            return;
        }
        // The key uses the nickname of this join, since c.NickName is only updated below.
        var room = FindOrOpen(join.Name, join.MaxPlayers, join.Visible, placement.Instance, Connection.KeptOutKey(c.Peer, join.NickName));
        c.Room = room;
        c.HasJoined = true;
        // Numbers are not reused while the game lasts: if 2 leaves 1, 2 and 3, the next player is
        // 4. This keeps Players in ascending order.
        c.Actor = room.NextActor++;
        c.NickName = join.NickName;
        c.Score = 0;
        c.Properties.Clear();
        c.PlaceSecret = PlaceKeeper.NewSecret();
        c.SentLog = PlaceKeeper.NewLog(_state.Options);
        room.Players.Add(c);
        _state.Tally.Players++;
        // Zero means the room was empty. The master must be set before Joined is written, as that
        // message carries it.
        if (room.MasterActor == 0)
        {
            room.MasterActor = c.Actor;
        }

        w.Begin(ServerMessage.Joined);
        w.WriteString(room.Name);
        w.WriteInt(room.Instance);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteInt(c.Actor);
        w.WriteInt(room.MasterActor);
        w.WriteString(room.Scene);
        // The joiner is already in Players, so it finds its own entry last in the list.
        w.WriteUShort((ushort)room.Players.Count);
        foreach (var p in room.Players)
        {
            PlayerState.Write(w, p);
        }
        w.WriteBytes(c.PlaceSecret);
        w.WriteFloat((float)_state.Options.PlaceKeptFor.TotalSeconds);
        _state.Send(c);
        // A late joiner gets every live object first, then the buffered calls, before any live traffic.
        _views.ReplayTo(room, c);
        _calls.ReplayTo(room, c);

        w.Begin(ServerMessage.PlayerEntered);
        PlayerState.Write(w, c);
        _state.SendToOthers(room, c);
    }

    /// <summary>
    /// The instance the placement named, opened if need be; with none named, or that one full (the placement
    /// counted a seat that was taken meanwhile) or keeping this player out, the first with room that lets it in,
    /// or a new one.
    /// </summary>
    private Room FindOrOpen(string name, int maxPlayers, bool visible, int wanted, string keptOutKey)
    {
        var now = _state.Now;
        if (!_state.Rooms.TryGetValue(name, out var instances))
        {
            _state.Rooms[name] = instances = new List<Room>();
        }
        Room? room;
        // Zero or less means the placement leaves the choice of instance to this node.
        if (wanted > 0)
        {
            room = instances.FirstOrDefault(x => x.Instance == wanted);
            if (room == null)
            {
                return Open(name, instances, wanted, maxPlayers, visible);
            }
            if (!room.IsFull && !room.Refuses(keptOutKey, now))
            {
                return room;
            }
        }
        // Instances are sorted by number, so players fill the lowest one that will take them.
        room = instances.FirstOrDefault(x => !x.IsFull && !x.Refuses(keptOutKey, now));
        if (room != null)
        {
            return room;
        }
        var number = 1;
        // Finds the lowest free number: with 1 and 3 open, the new instance is 2.
        while (instances.Any(x => x.Instance == number))
        {
            number++;
        }
        return Open(name, instances, number, maxPlayers, visible);
    }

    /// <summary>
    /// The caller must seat a player under the same lock hold: EmptySince starts at 0, so
    /// CloseEmptyRooms could take an unseated new room for one long empty.
    /// </summary>
    private Room Open(string name, List<Room> instances, int number, int maxPlayers, bool visible)
    {
        var room = new Room(name, number, maxPlayers, visible, BufferLimits.From(_state.Options));
        instances.Add(room);
        instances.Sort((a, b) => a.Instance.CompareTo(b.Instance));
        _state.CountRooms();
        _state.Log.LogInformation("room {Name} #{Instance} opened", name, room.Instance);
        return room;
    }

    private bool OnLeave(Connection c, ref PacketReader r, ReadOnlySpan<byte> message) =>
        r.AtEnd && (c.Room != null || c.Watching != null) && Leave(c, confirm: true);

    /// <summary>Takes a player out of its room; <paramref name="confirm"/> tells the player itself.</summary>
    public bool Leave(Connection c, bool confirm)
    {
        // Cleared first, so that an answer already on its way is dropped by FinishLaterAsync even
        // if the cancel comes too late.
        c.JoinPending = false;
        if (c.PendingJoinCancel is { } cancel)
        {
            c.PendingJoinCancel = null;
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The placement answered meanwhile.
            }
        }
        if (c.Watching != null)
        {
            StopWatching(c, confirm ? ServerMessage.LeftRoom : null);
            return true;
        }
        var room = c.Room;
        if (room == null)
        {
            return true;
        }
        room.Players.Remove(c);
        // Inactive players still hold a seat but are counted apart, so the tally to lower depends
        // on the state at leaving.
        if (c.Inactive)
        {
            _state.Tally.InactivePlayers--;
        }
        else
        {
            _state.Tally.Players--;
        }
        // c.Actor is left as it was: the steps below still need it to forget objects, name the
        // leaver and test for the master.
        c.Room = null;
        c.SentLog = null;
        c.PlaceSecret = null;
        c.CountsReceived = false;
        _views.ForgetObjectsOf(room, c.Actor);
        // Every client removes the leaver's objects itself on PlayerLeft.
        var w = _state.Out;
        w.Begin(ServerMessage.PlayerLeft);
        w.WriteInt(c.Actor);
        _state.SendToOthers(room, c);
        if (room.Players.Count == 0)
        {
            // Nothing is left to watch, and the next game here is a new one: the spectators are sent out.
            while (room.Spectators.Count > 0)
            {
                // StopWatching removes the spectator from this list, which ends the loop; a
                // foreach would fail on the change.
                StopWatching(room.Spectators[^1], ServerMessage.WatchEnded);
            }
            room.StartAfresh(_state.Now);
        }
        else if (room.MasterActor == c.Actor)
        {
            // Takes the first active player in join order: with 2 inactive, then 3 and 4, the
            // master is 3. If all are inactive, the first one gets it.
            MoveMaster(room, room.Players.Find(p => !p.Inactive) ?? room.Players[0]);
        }
        if (confirm)
        {
            w.Begin(ServerMessage.LeftRoom);
            _state.Send(c);
        }
        return true;
    }

    /// <summary>
    /// The connection must be watching a room. With a null type it is taken out without being told.
    /// </summary>
    private void StopWatching(Connection c, ServerMessage? tell)
    {
        c.Watching!.Spectators.Remove(c);
        c.Watching = null;
        _state.Tally.Spectators--;
        if (tell is { } type)
        {
            _state.Out.Begin(type);
            _state.Send(c);
        }
    }

    /// <summary>Makes a player the room's master and tells everyone.</summary>
    public void MoveMaster(Room room, Connection master)
    {
        // The caller must pass a player of this room, as nothing here checks it.
        room.MasterActor = master.Actor;
        var w = _state.Out;
        w.Begin(ServerMessage.MasterSwitched);
        w.WriteInt(room.MasterActor);
        _state.SendToAll(room);
    }

    /// <summary>
    /// Call under the server lock. Inactive players count towards the load, and rooms waiting to be
    /// closed appear with 0 players.
    /// </summary>
    public List<RoomInstanceLoad> Loads()
    {
        var loads = new List<RoomInstanceLoad>();
        foreach (var (name, list) in _state.Rooms)
        {
            foreach (var room in list)
            {
                loads.Add(new RoomInstanceLoad(name, room.Instance, room.Players.Count, room.MaxPlayers));
            }
        }
        return loads;
    }

    /// <summary>Closes the rooms that stayed empty for the close delay.</summary>
    public void CloseEmptyRooms(double now)
    {
        List<(string, Room)>? closing = null;
        foreach (var (name, list) in _state.Rooms)
        {
            foreach (var room in list)
            {
                // With a delay of 30 seconds, a room empty since 100 closes at the first check
                // from 130 on.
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
        // Removal waits for this second loop because the dictionary and its lists cannot be
        // changed while they are enumerated.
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
        // A sender who is not master, or a target who is absent or inactive, is counted and
        // ignored; true is returned because the message itself is well formed.
        if (room.MasterActor != c.Actor || room.Find(actor) is not { Inactive: false })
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
        // Stored as well as sent on, so that later joiners read it in Joined; StartAfresh clears
        // it.
        room.Scene = scene;
        var w = _state.Out;
        w.Begin(ServerMessage.RoomScene);
        w.WriteString(scene);
        _state.SendToOthers(room, c);
        return true;
    }
}
