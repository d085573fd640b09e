using Garenne.Net.Protocol;

namespace Garenne.Net;

// The list of running rooms, and watching one as a spectator: the room's traffic without a player of one's own.
public sealed partial class RoomClient
{
    /// <summary>Names one list request may ask about.</summary>
    public const int MaxListedNames = 16;

    /// <summary>
    /// In a room as a spectator: <see cref="LocalPlayer"/> is null, so this client creates, calls and scores
    /// nothing there, and the players never hear of it.
    /// </summary>
    public bool IsSpectator { get; private set; }

    /// <summary>Asks for the running instances of these rooms; the answer comes as OnRoomList. The server answers about one a second.</summary>
    public bool RequestRoomList(IReadOnlyList<string> names)
    {
        if (_offline || names.Count == 0 || names.Count > MaxListedNames || State is not (ClientState.ConnectedToMaster or ClientState.InRoom))
        {
            return false;
        }
        _out.Begin(ClientMessage.ListRooms);
        _out.WriteByte((byte)names.Count);
        foreach (var n in names)
        {
            _out.WriteString(n);
        }
        Send();
        return true;
    }

    /// <summary>Watches a running instance: OnJoinedRoom with <see cref="IsSpectator"/> set, or OnWatchRefused.</summary>
    public bool WatchRoom(string name, int instance)
    {
        if (_offline || State != ClientState.ConnectedToMaster)
        {
            return false;
        }
        _lastJoin = null;
        State = ClientState.JoiningRoom;
        _joinAnswerDue = ClockSync.LocalSeconds + Settings.JoinAnswerSeconds;
        _out.Begin(ClientMessage.WatchRoom);
        _out.WriteString(name);
        _out.WriteInt(instance);
        _out.WriteString(_nickName);
        Send();
        return true;
    }

    private bool HandleRoomList(ref PacketReader r)
    {
        if (!r.TryReadUShort(out var count))
        {
            return false;
        }
        var rooms = new List<RoomListing>(count);
        for (var i = 0; i < count; i++)
        {
            if (!r.TryReadString(NetProtocol.MaxStringBytes, out var name) || !r.TryReadInt(out var instance)
                || !r.TryReadByte(out var players) || !r.TryReadByte(out var max))
            {
                return false;
            }
            rooms.Add(new RoomListing(name, instance, players, max));
        }
        if (!r.AtEnd)
        {
            return false;
        }
        Notify(l => l.OnRoomList(rooms));
        return true;
    }

    private bool HandleWatching(ref PacketReader r)
    {
        if (State != ClientState.JoiningRoom || _lastJoin != null
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var name)
            || !r.TryReadInt(out var instance)
            || !r.TryReadByte(out var maxPlayers)
            || !r.TryReadInt(out var masterActor)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var scene)
            || !r.TryReadUShort(out var count))
        {
            return false;
        }
        if (!TryReadPlayers(ref r, count, -1, out var players) || !r.AtEnd)
        {
            return false;
        }
        EnterRoom(name, instance, maxPlayers, scene, players);
        LocalPlayer = null;
        IsSpectator = true;
        SetMaster(masterActor);
        _lastStreamSeq.Clear();
        State = ClientState.InRoom;
        Notify(l => l.OnJoinedRoom());
        if (AutomaticallySyncScene && CurrentRoom.MasterScene is { } s)
        {
            Notify(l => l.OnMasterSceneChanged(s));
        }
        return true;
    }

    private bool HandleWatchRefused(ref PacketReader r)
    {
        if (State != ClientState.JoiningRoom || _lastJoin != null || !r.TryReadByte(out var reason) || !r.AtEnd
            || !Enum.IsDefined((WatchRefusal)reason))
        {
            return false;
        }
        State = ClientState.ConnectedToMaster;
        Notify(l => l.OnWatchRefused((WatchRefusal)reason));
        return true;
    }

    private bool HandleWatchEnded(ref PacketReader r)
    {
        if (!r.AtEnd || !IsSpectator || State != ClientState.InRoom)
        {
            return false;
        }
        ClearRoom(notify: true);
        State = ClientState.ConnectedToMaster;
        Notify(l => l.OnLeftRoom());
        return true;
    }
}
