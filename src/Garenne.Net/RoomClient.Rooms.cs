using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// Joining and leaving rooms, the room's players list, the master client and the master's scene.
public sealed partial class RoomClient
{
    /// <summary>
    /// Holds the same players as _playersByActor, sorted by actor number; a change to one must be
    /// made in the other.
    /// </summary>
    private readonly List<Player> _players = new();
    private readonly Dictionary<int, Player> _playersByActor = new();

    /// <summary>Redirects followed for one join; past this the nodes disagree and the join fails.</summary>
    internal const int MaxRedirects = 2;

    /// <summary>
    /// The last online join asked for, kept so that a redirect can repeat it.
    /// </summary>
    private JoinRequest? _lastJoin;
    /// <summary>
    /// Set only between a redirect and the next welcome: FinishConnecting takes it and sends the
    /// join, while a failed or dropped connection clears it.
    /// </summary>
    private JoinRequest? _rejoin;
    /// <summary>
    /// Counts over one chain of redirects; Connect and a completed join set it back to 0.
    /// </summary>
    private int _redirects;

    private sealed record JoinRequest(string Name, RoomOptions Options);

    /// <summary>Also while reconnecting after a drop: the room, its players and objects stay until the place is lost.</summary>
    public bool InRoom => State is ClientState.InRoom or ClientState.LeavingRoom or ClientState.Reconnecting;

    /// <summary>When on, the master's scene choice reaches the listener (OnMasterSceneChanged).</summary>
    public bool AutomaticallySyncScene { get; set; }

    public RoomInfo? CurrentRoom { get; private set; }

    public Player? LocalPlayer { get; private set; }

    /// <summary>
    /// -1 without a local player, while MasterActorNumber falls back to 0, so the two do not match
    /// outside a room.
    /// </summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? -1;

    public int MasterActorNumber { get; private set; }

    public Player? MasterClient => GetPlayer(MasterActorNumber);

    /// <summary>Not while reconnecting: what a master sends then would reach the room after the role may have moved on.</summary>
    public bool IsMasterClient => State is ClientState.InRoom or ClientState.LeavingRoom && LocalPlayer != null && MasterActorNumber == LocalPlayer.ActorNumber;

    /// <summary>The room's players in join order.</summary>
    public IReadOnlyList<Player> Players => _players;

    public Player? GetPlayer(int actorNumber) => _playersByActor.GetValueOrDefault(actorNumber);

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        // A second call while a join is under way also ends here, since SendJoin has already moved
        // the state to JoiningRoom.
        if (State != ClientState.ConnectedToMaster)
        {
            _log.LogWarning("room client: join asked in state {State}", State);
            return false;
        }
        if (_offline)
        {
            // State and LocalPlayer must both be set before ApplyPendingProperties, which would
            // otherwise find no room to apply them to.
            State = ClientState.InRoom;
            CurrentRoom = new RoomInfo(name, 1, Math.Clamp(options.MaxPlayers, 1, 20), offline: true);
            var me = new Player(1, _nickName, isLocal: true) { IsMasterClient = true };
            AddPlayer(me);
            LocalPlayer = me;
            MasterActorNumber = 1;
            ApplyPendingProperties();
            Post(l => l.OnJoinedRoom());
            return true;
        }
        _lastJoin = new JoinRequest(name, options);
        SendJoin(name, options);
        return true;
    }

    private void SendJoin(string name, RoomOptions options)
    {
        State = ClientState.JoiningRoom;
        _joinAnswerDue = ClockSync.LocalSeconds + Settings.JoinAnswerSeconds;
        _out.Begin(ClientMessage.JoinOrCreate);
        _out.WriteString(name);
        _out.WriteByte((byte)Math.Clamp(options.MaxPlayers, 1, 255));
        _out.WriteBool(options.IsVisible);
        _out.WriteString(_nickName);
        _sentLog = null;
        Send();
        // Both ends count this join's reliable messages from here.
        _sentLog = new ReliableLog(NetProtocol.ReliableLogTimeouts * Settings.DisconnectTimeoutMs / 1000.0 + 1, NetProtocol.MaxReliableLogBytes);
    }

    /// <summary>
    /// The room lives on another node: connect there and join again, unseen by the game, which hears one
    /// OnJoinedRoom. It comes over this connection's authenticated transport, so only the node we reached
    /// can send us on.
    /// </summary>
    private bool HandleRedirect(ref PacketReader r)
    {
        if (State != ClientState.JoiningRoom || _lastJoin == null
            || !r.TryReadString(256, out var address) || !r.AtEnd
            || !RoomClientSettings.TryParseEndpoint(address, out var host, out var port))
        {
            return false;
        }
        var from = ServerEndpoint;
        Retire();
        _welcomed = false;
        if (!MayRedirectTo(host, port, from))
        {
            // A node may be taken over, or a plain-text hop may lie: it must not send players anywhere it likes.
            _log.LogWarning("room client: not following a redirect to {Address}: neither a listed node nor on the host of {From}",
                new RoomEndpoint(host, port), from);
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.RedirectRefused;
            Notify(l => l.OnDisconnected(DisconnectCause.RedirectRefused));
            return true;
        }
        if (++_redirects > MaxRedirects)
        {
            _log.LogWarning("room client: the join of {Room} was sent on more than {Max} times; giving up", _lastJoin.Name, MaxRedirects);
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.TooManyRedirects;
            Notify(l => l.OnDisconnected(DisconnectCause.TooManyRedirects));
            return true;
        }
        Counters.Redirects++;
        _rejoin = _lastJoin;
        // Should that node be gone too, the listed ones are tried after it.
        _attemptsLeft = Settings.AllEndpoints.Count;
        OpenConnection(new RoomEndpoint(host, port));
        return true;
    }

    /// <summary>A redirect goes to a node of the configured list, or to another port of the node that sent it.</summary>
    private bool MayRedirectTo(string host, int port, RoomEndpoint? from) =>
        Settings.AllEndpoints.Any(e => e.Port == port && SameHost(e.Host, host)) || (from != null && SameHost(from.Host, host));

    private static bool SameHost(string a, string b) =>
        string.Equals(a, b, StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(a, out var x) && System.Net.IPAddress.TryParse(b, out var y) && x.Equals(y));

    public bool LeaveRoom()
    {
        if (State == ClientState.Reconnecting)
        {
            // The place is given up; the server frees it when its time runs out.
            EndReconnecting(DisconnectCause.ClientDisconnect);
            return true;
        }
        if (State != ClientState.InRoom)
        {
            return false;
        }
        State = ClientState.LeavingRoom;
        if (_offline)
        {
            _pending.Add(() =>
            {
                ClearRoom(notify: true);
                State = ClientState.ConnectedToMaster;
                Notify(l => l.OnLeftRoom());
            });
            return true;
        }
        _out.Begin(ClientMessage.LeaveRoom);
        Send();
        return true;
    }

    public bool SetMasterClient(Player player)
    {
        // Nothing changes here on success: the master moves only when the server's MasterSwitched
        // message arrives.
        if (!IsMasterClient || player.HasLeft || !_playersByActor.ContainsKey(player.ActorNumber) || _offline)
        {
            return false;
        }
        _out.Begin(ClientMessage.SetMaster);
        _out.WriteInt(player.ActorNumber);
        Send();
        return true;
    }

    /// <summary>
    /// Asks the server to remove another player of the room (its connection closed, kept out of this instance
    /// for a while). Only the master's request is carried out: the server checks, not this client.
    /// </summary>
    public bool RemovePlayer(Player player)
    {
        if (!InRoom || _offline || player.IsLocal || player.HasLeft || !_playersByActor.ContainsKey(player.ActorNumber))
        {
            return false;
        }
        _out.Begin(ClientMessage.RemovePlayer);
        _out.WriteInt(player.ActorNumber);
        Send();
        return true;
    }

    /// <summary>On the master: asks every client that synchronises scenes to show this scene.</summary>
    public bool SyncScene(string sceneName)
    {
        if (!IsMasterClient || CurrentRoom == null)
        {
            return false;
        }
        // The master records its choice at once and gets no OnMasterSceneChanged for it, as
        // HandleRoomScene skips the callback on the master.
        CurrentRoom.MasterScene = sceneName;
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetRoomScene);
            _out.WriteString(sceneName);
            Send();
        }
        return true;
    }

    private double _joinAnswerDue = double.PositiveInfinity;

    /// <summary>A join or a watch that had no answer it could read in time ends as a lost connection.</summary>
    private void GiveUpJoinIfDue()
    {
        if (State != ClientState.JoiningRoom || _offline || ClockSync.LocalSeconds < _joinAnswerDue)
        {
            return;
        }
        _log.LogWarning("room client: no answer it could read to its join of {Room} in {Seconds} s; giving up",
            _lastJoin?.Name ?? "a watched room", Settings.JoinAnswerSeconds);
        _joinAnswerDue = double.PositiveInfinity;
        _lastJoin = null;
        _rejoin = null;
        _welcomed = false;
        Retire();
        ClearRoom(notify: false);
        State = ClientState.Disconnected;
        LastDisconnectCause = DisconnectCause.Timeout;
        Notify(l => l.OnDisconnected(DisconnectCause.Timeout));
    }

    private bool HandleJoined(ref PacketReader r)
    {
        if (State != ClientState.JoiningRoom || _lastJoin == null
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var name)
            || !r.TryReadInt(out var instance)
            || !r.TryReadByte(out var maxPlayers)
            || !r.TryReadInt(out var localActor)
            || !r.TryReadInt(out var masterActor)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var scene)
            || !r.TryReadUShort(out var count))
        {
            return false;
        }
        if (!TryReadPlayers(ref r, count, localActor, out var players)
            || !r.TryReadSpan(NetProtocol.PlaceSecretBytes, out var secret) || !r.TryReadFloat(out var keptSeconds)
            || !r.AtEnd || players.All(p => p.ActorNumber != localActor))
        {
            return false;
        }
        EnterRoom(name, instance, maxPlayers, scene, players);
        LocalPlayer = _playersByActor[localActor];
        LocalPlayer.NickName = _nickName;
        SetMaster(masterActor);
        ResetViewNumbers();
        _lastStreamSeq.Clear();
        State = ClientState.InRoom;
        _redirects = 0;
        TakePlace(CurrentRoom, localActor, secret.ToArray(), float.IsFinite(keptSeconds) ? Math.Clamp(keptSeconds, 0, 3600) : 0);
        ApplyPendingProperties();
        Notify(l => l.OnJoinedRoom());
        if (AutomaticallySyncScene && CurrentRoom.MasterScene is { } s && !IsMasterClient)
        {
            Notify(l => l.OnMasterSceneChanged(s));
        }
        return true;
    }

    /// <summary>The players of a join's (or a watch's) answer; <paramref name="localActor"/> marks this client's own.</summary>
    private static bool TryReadPlayers(ref PacketReader r, int count, int localActor, out List<Player> players)
    {
        players = new List<Player>(count);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadPlayer(ref r, localActor, out var p))
            {
                return false;
            }
            players.Add(p);
        }
        return true;
    }

    /// <summary>The room a join or a watch answered with, and the players already in it.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(CurrentRoom))]
    private void EnterRoom(string name, int instance, byte maxPlayers, string scene, List<Player> players)
    {
        CurrentRoom = new RoomInfo(name, instance, maxPlayers, offline: false) { MasterScene = scene.Length > 0 ? scene : null };
        foreach (var p in players)
        {
            AddPlayer(p);
        }
    }

    private void AddPlayer(Player p)
    {
        _playersByActor[p.ActorNumber] = p;
        _players.Add(p);
        _players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
    }

    /// <summary>
    /// Sets the flag on each listed player, so the former master loses it in the same pass. An
    /// actor not in the list leaves MasterClient null.
    /// </summary>
    private void SetMaster(int actor)
    {
        MasterActorNumber = actor;
        foreach (var p in _players)
        {
            p.IsMasterClient = p.ActorNumber == actor;
        }
    }

    private bool HandlePlayerEntered(ref PacketReader r)
    {
        // An actor number already present is refused, which keeps one list entry for each number.
        if (!TryReadPlayer(ref r, LocalActorNumber, out var p) || !r.AtEnd || _playersByActor.ContainsKey(p.ActorNumber))
        {
            return false;
        }
        AddPlayer(p);
        Notify(l => l.OnPlayerEntered(p));
        return true;
    }

    private bool HandlePlayerLeft(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.AtEnd || !_playersByActor.Remove(actor, out var p) || p.IsLocal)
        {
            return false;
        }
        _players.Remove(p);
        // Game code may still hold this Player; the flag tells it so, and SetMasterClient refuses
        // such a player.
        p.HasLeft = true;
        _lastStreamSeq.Remove(actor);
        // The server drops a leaving player's objects everywhere without sending each destruction.
        ForgetObjectsOf(actor);
        Notify(l => l.OnPlayerLeft(p));
        return true;
    }

    private bool HandleMasterSwitched(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.AtEnd || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        SetMaster(actor);
        Notify(l => l.OnMasterClientSwitched(p));
        return true;
    }

    private bool HandleLeftRoom(ref PacketReader r)
    {
        if (!r.AtEnd || State != ClientState.LeavingRoom)
        {
            return false;
        }
        ClearRoom(notify: true);
        State = ClientState.ConnectedToMaster;
        Notify(l => l.OnLeftRoom());
        return true;
    }

    private bool HandleRoomScene(ref PacketReader r)
    {
        if (!r.TryReadString(NetProtocol.MaxStringBytes, out var scene) || !r.AtEnd || CurrentRoom == null)
        {
            return false;
        }
        // Stored even when scene syncing is off, so CurrentRoom still shows the master's choice.
        CurrentRoom.MasterScene = scene;
        if (AutomaticallySyncScene && !IsMasterClient)
        {
            Notify(l => l.OnMasterSceneChanged(scene));
        }
        return true;
    }

    /// <summary>Leaving a room removes its networked objects here; scene views stay with their scene.</summary>
    private void ClearRoom(bool notify)
    {
        ForgetRoomObjects(notify);
        foreach (var p in _players)
        {
            p.HasLeft = true;
        }
        _players.Clear();
        _playersByActor.Clear();
        _lastStreamSeq.Clear();
        LocalPlayer = null;
        IsSpectator = false;
        CurrentRoom = null;
        MasterActorNumber = 0;
        ResetViewNumbers();
        ForgetPlace();
    }
}
