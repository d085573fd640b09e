using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Garenne.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Net;

/// <summary>
/// The game's side of the room service. Nothing happens behind the game's back: the transport's threads
/// only queue datagrams, and every callback, call and stream read is delivered from <see cref="Service"/>,
/// which the game calls once per frame, in the order the server sent them.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private static readonly IRoomListener NoListener = new NullListener();

    private readonly ILogger _log;
    private readonly PacketWriter _out = new(512);
    private readonly PacketWriter _stream = new(NetProtocol.MaxStreamPacketBytes + 256);
    private readonly StateStreamReader _streamReader = new();
    private readonly ClockSync _clock = new();
    private readonly List<Player> _players = new();
    private readonly Dictionary<int, Player> _playersByActor = new();
    private readonly Dictionary<int, NetView> _views = new();
    private readonly Dictionary<int, uint> _lastStreamSeq = new();
    private readonly Dictionary<string, object> _pendingProperties = new(StringComparer.Ordinal);
    private readonly List<NetView> _scratchViews = new();
    private List<Action> _pending = new();
    private List<Action> _delivering = new();

    private EventBasedNetListener? _events;
    private NetManager? _net;
    private NetPeer? _peer;
    private bool _welcomed;
    private NetManager? _retiring;
    private bool _unflushed;
    private long _lastManualUpdate;
    private double _serverStreamRate = 15;
    private double _nextStreamAt;
    private uint _streamSeq;
    private int _viewCounter;
    private double _nextTimeRequestAt;
    private int _timeRequestsSent;
    private double _offlineEpoch;
    private double _lastTime;
    private string _nickName = "";

    public RoomClient(RoomClientSettings settings, ILogger? log = null)
    {
        Settings = settings;
        _log = log ?? NullLogger.Instance;
    }

    public RoomClientSettings Settings { get; set; }

    public IRoomListener? Listener { get; set; }

    public ClientState State { get; private set; } = ClientState.NeverConnected;

    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The text a refusing or closing server gave, if any.</summary>
    public string? LastDisconnectReason { get; private set; }

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.JoiningRoom
        or ClientState.InRoom or ClientState.LeavingRoom;

    public bool InRoom => State is ClientState.InRoom or ClientState.LeavingRoom;

    /// <summary>Connect opens a room on this device alone instead of reaching a server.</summary>
    public bool StartInOfflineMode { get; set; }

    /// <summary>True while this client plays in a local room with no server.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline)
            {
                return;
            }
            if (value)
            {
                if (State is ClientState.NeverConnected or ClientState.Disconnected)
                {
                    StartOffline();
                }
                else
                {
                    _log.LogWarning("room client: offline mode needs a closed connection");
                }
                return;
            }
            _offline = false;
            if (State != ClientState.NeverConnected)
            {
                ClearRoom(notify: false);
                State = ClientState.Disconnected;
            }
        }
    }

    private bool _offline;

    /// <summary>When on, the master's scene choice reaches the listener (OnMasterSceneChanged).</summary>
    public bool AutomaticallySyncScene { get; set; }

    public RoomInfo? CurrentRoom { get; private set; }

    public Player? LocalPlayer { get; private set; }

    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? -1;

    public int MasterActorNumber { get; private set; }

    public Player? MasterClient => GetPlayer(MasterActorNumber);

    public bool IsMasterClient => InRoom && LocalPlayer != null && MasterActorNumber == LocalPlayer.ActorNumber;

    /// <summary>The room's players in join order.</summary>
    public IReadOnlyList<Player> Players => _players;

    public IReadOnlyCollection<NetView> Views => _views.Values;

    public ClientCounters Counters { get; } = new();

    /// <summary>What the current connection's datagram layer dropped.</summary>
    public Transport.TransportCounters TransportCounters => TransportLayer?.Counters ?? new();

    internal Transport.SecureDatagramLayer? TransportLayer { get; private set; }

    internal int LocalPort => _net?.LocalPort ?? 0;

    public double StreamRate => Settings.StreamRate ?? _serverStreamRate;

    /// <summary>Last measured round trip to the server, in seconds.</summary>
    public double RoundTripTime => _clock.LastRtt;

    public string NickName
    {
        get => _nickName;
        set
        {
            if (_nickName == value)
            {
                return;
            }
            _nickName = value;
            if (LocalPlayer == null)
            {
                return;
            }
            LocalPlayer.NickName = value;
            if (!_offline)
            {
                _out.Begin(ClientMessage.SetNickname);
                _out.WriteString(value);
                SendReliable();
            }
        }
    }

    /// <summary>
    /// Network time in seconds: the server's clock, the same on every client of a room to within a few
    /// milliseconds. It never runs backwards. Offline, seconds since the offline room opened.
    /// </summary>
    public double Time
    {
        get
        {
            var t = _offline ? ClockSync.LocalSeconds - _offlineEpoch : _clock.ServerNow;
            if (t < _lastTime && _lastTime - t < 1)
            {
                return _lastTime;
            }
            _lastTime = t;
            return t;
        }
    }

    /// <summary>True once the network time has been measured against the server (always true offline).</summary>
    public bool IsTimeSynchronised => _offline || _clock.HasSample;

    public Player? GetPlayer(int actorNumber) => _playersByActor.GetValueOrDefault(actorNumber);

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    // ---- connection ----

    /// <summary>Starts connecting with <see cref="Settings"/>; false when already connected or connecting.</summary>
    public bool Connect()
    {
        if (State is not (ClientState.NeverConnected or ClientState.Disconnected))
        {
            return false;
        }
        if (StartInOfflineMode || _offline)
        {
            StartOffline();
            return true;
        }
        LastDisconnectCause = DisconnectCause.None;
        LastDisconnectReason = null;
        _welcomed = false;
        _clock.Reset();
        _events = new EventBasedNetListener();
        _events.PeerConnectedEvent += OnPeerConnected;
        _events.PeerDisconnectedEvent += OnPeerDisconnected;
        _events.NetworkReceiveEvent += OnNetworkReceive;
        _net = new NetManager(_events, TransportLayer = new Transport.SecureDatagramLayer(Transport.TransportRole.Client))
        {
            ChannelsCount = NetProtocol.ChannelCount,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            DisconnectOnUnreachable = true,
            UpdateTime = 5,
        };
        var started = Settings.ManualTransport
            ? _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0)
            : _net.Start(IPAddress.Any, IPAddress.IPv6Any, 0);
        if (!started)
        {
            _log.LogWarning("room client: cannot open a UDP socket");
            Retire();
            FailConnect();
            return true;
        }
        _lastManualUpdate = Environment.TickCount64;
        var request = new NetDataWriter();
        request.Put(ConnectRequest.Encode(Settings.AppKey, Settings.AppVersion));
        State = ClientState.Connecting;
        try
        {
            _peer = _net.Connect(Settings.Host, Settings.Port, request);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            _log.LogWarning("room client: cannot resolve {Host}: {Message}", Settings.Host, e.Message);
            _peer = null;
        }
        if (_peer == null)
        {
            Retire();
            FailConnect();
        }
        return true;
    }

    private void FailConnect()
    {
        State = ClientState.Disconnected;
        LastDisconnectCause = DisconnectCause.ServerUnreachable;
        Post(l => l.OnDisconnected(DisconnectCause.ServerUnreachable));
    }

    public void Disconnect()
    {
        if (_offline)
        {
            if (State is ClientState.NeverConnected or ClientState.Disconnected)
            {
                return;
            }
            ClearRoom(notify: true);
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.ClientDisconnect;
            Post(l => l.OnDisconnected(DisconnectCause.ClientDisconnect));
            return;
        }
        if (_net == null || State is ClientState.Disconnected or ClientState.NeverConnected or ClientState.Disconnecting)
        {
            return;
        }
        State = ClientState.Disconnecting;
        if (_peer != null)
        {
            _net.DisconnectPeer(_peer);
        }
        else
        {
            Retire();
        }
    }

    /// <summary>
    /// Puts the transport aside to be stopped at the end of the pump: it may be inside its own event
    /// dispatch now, and the game may already be connecting again from a callback.
    /// </summary>
    private void Retire()
    {
        if (_net != null)
        {
            _retiring?.Stop();
            _retiring = _net;
        }
        _net = null;
        _peer = null;
    }

    public void Dispose()
    {
        _net?.Stop();
        _net = null;
        _retiring?.Stop();
        _retiring = null;
    }

    private void StartOffline()
    {
        _offline = true;
        _offlineEpoch = ClockSync.LocalSeconds;
        _lastTime = 0;
        State = ClientState.ConnectedToMaster;
        Post(l => l.OnConnectedToMaster());
    }

    // ---- the per-frame pump ----

    /// <summary>Delivers everything that arrived since the last call, then sends this frame's stream updates.</summary>
    public void Service()
    {
        if (_net != null && Settings.ManualTransport)
        {
            var now = Environment.TickCount64;
            _net.ManualUpdate(Math.Max(0, now - _lastManualUpdate));
            _lastManualUpdate = now;
        }

        (_pending, _delivering) = (_delivering, _pending);
        foreach (var a in _delivering)
        {
            Guard(a);
        }
        _delivering.Clear();

        _net?.PollEvents();

        if (State == ClientState.InRoom)
        {
            WriteStreams();
        }
        if (_welcomed && _net != null && IsConnected)
        {
            RequestTimeIfDue();
        }

        if (_retiring != null)
        {
            _retiring.Stop();
            _retiring = null;
        }
        if (_net != null)
        {
            if (Settings.ManualTransport)
            {
                _net.ManualUpdate(0);
            }
            else if (_unflushed)
            {
                // Wake the transport only when this frame queued something.
                _net.TriggerUpdate();
            }
            _unflushed = false;
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _log.LogError(e, "room client: a room callback failed");
        }
    }

    private void Post(Action<IRoomListener> call)
    {
        _pending.Add(() => call(Listener ?? NoListener));
    }

    private void Notify(Action<IRoomListener> call) => Guard(() => call(Listener ?? NoListener));

    private void RequestTimeIfDue()
    {
        var now = ClockSync.LocalSeconds;
        if (now < _nextTimeRequestAt)
        {
            return;
        }
        // A quick burst at first, then a slow refresh.
        _nextTimeRequestAt = now + (_timeRequestsSent < 10 ? 0.03 : 2);
        _timeRequestsSent++;
        _out.Begin(ClientMessage.TimeRequest);
        _out.WriteDouble(now);
        _peer?.Send(_out.Span, NetProtocol.ReliableChannel, DeliveryMethod.Unreliable);
        _unflushed = true;
    }

    // ---- rooms ----

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (State != ClientState.ConnectedToMaster)
        {
            _log.LogWarning("room client: join asked in state {State}", State);
            return false;
        }
        if (_offline)
        {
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
        State = ClientState.JoiningRoom;
        _out.Begin(ClientMessage.JoinOrCreate);
        _out.WriteString(name);
        _out.WriteByte((byte)Math.Clamp(options.MaxPlayers, 1, 255));
        _out.WriteBool(options.IsVisible);
        _out.WriteString(_nickName);
        SendReliable();
        return true;
    }

    public bool LeaveRoom()
    {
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
        SendReliable();
        return true;
    }

    public bool SetMasterClient(Player player)
    {
        if (!IsMasterClient || player.HasLeft || !_playersByActor.ContainsKey(player.ActorNumber) || _offline)
        {
            return false;
        }
        _out.Begin(ClientMessage.SetMaster);
        _out.WriteInt(player.ActorNumber);
        SendReliable();
        return true;
    }

    /// <summary>On the master: asks every client that synchronises scenes to show this scene.</summary>
    public bool SyncScene(string sceneName)
    {
        if (!IsMasterClient || CurrentRoom == null)
        {
            return false;
        }
        CurrentRoom.MasterScene = sceneName;
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetRoomScene);
            _out.WriteString(sceneName);
            SendReliable();
        }
        return true;
    }

    // ---- players ----

    public void SetLocalProperty(string key, int value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, float value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, string value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, bool value) => SetLocalPropertyCore(key, value);

    private void SetLocalPropertyCore(string key, object value)
    {
        if (LocalPlayer == null || !InRoom)
        {
            _pendingProperties[key] = value;
            return;
        }
        LocalPlayer.SetProperty(key, value);
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetProperty);
            _out.WriteString(key);
            ValueCodec.Write(_out, value);
            SendReliable();
        }
    }

    private void ApplyPendingProperties()
    {
        foreach (var (k, v) in _pendingProperties)
        {
            SetLocalPropertyCore(k, v);
        }
        _pendingProperties.Clear();
    }

    public void SetScore(int score)
    {
        if (LocalPlayer == null || !InRoom)
        {
            return;
        }
        LocalPlayer.Score = score;
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetScore);
            _out.WriteInt(score);
            SendReliable();
        }
    }

    public void AddScore(int delta) => SetScore((LocalPlayer?.Score ?? 0) + delta);

    // ---- views ----

    /// <summary>Creates a networked object owned by this client; every other client hears OnViewCreated.</summary>
    public NetView Instantiate(string resourceName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || LocalPlayer == null)
        {
            throw new InvalidOperationException("Instantiate needs a room");
        }
        if (_viewCounter >= NetProtocol.ViewsPerPlayer)
        {
            throw new InvalidOperationException($"a player creates at most {NetProtocol.ViewsPerPlayer} objects in a room");
        }
        var id = LocalPlayer.ActorNumber * NetProtocol.SceneViewLimit + ++_viewCounter;
        var view = new NetView(this, id, LocalPlayer.ActorNumber, resourceName, position, rotation);
        _views[id] = view;
        if (!_offline)
        {
            _out.Begin(ClientMessage.Instantiate);
            _out.WriteInt(id);
            _out.WriteString(resourceName);
            _out.WriteVector3(position);
            _out.WriteQuaternion(rotation);
            SendReliable();
        }
        return view;
    }

    /// <summary>Declares an object of the scene (id 1–999); the master controls it.</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (!NetProtocol.IsSceneViewId(viewId))
        {
            throw new ArgumentOutOfRangeException(nameof(viewId), "scene view ids are 1 to 999");
        }
        if (_views.TryGetValue(viewId, out var existing))
        {
            return existing;
        }
        var view = new NetView(this, viewId, 0, null, Vector3.Zero, Quaternion.Identity);
        _views[viewId] = view;
        return view;
    }

    /// <summary>Forgets a scene view locally (its scene was unloaded).</summary>
    public void UnregisterSceneView(NetView view)
    {
        if (view.IsSceneView && _views.Remove(view.ViewId))
        {
            view.IsDestroyed = true;
        }
    }

    /// <summary>Destroys one of this client's objects everywhere; OnViewDestroyed follows at the next Service.</summary>
    public bool Destroy(NetView view)
    {
        if (view.IsDestroyed || view.IsSceneView || view.CreatorActor != LocalActorNumber || !InRoom)
        {
            _log.LogWarning("room client: cannot destroy {View}: not owned here", view);
            return false;
        }
        RemoveViewLocally(view);
        if (!_offline)
        {
            _out.Begin(ClientMessage.Destroy);
            _out.WriteInt(view.ViewId);
            SendReliable();
        }
        return true;
    }

    /// <summary>Destroys every object of the local player everywhere.</summary>
    public bool DestroyPlayerObjects(Player player)
    {
        if (!player.IsLocal || !InRoom)
        {
            _log.LogWarning("room client: only the local player's objects can be destroyed from here");
            return false;
        }
        _scratchViews.Clear();
        foreach (var v in _views.Values)
        {
            if (!v.IsSceneView && v.CreatorActor == player.ActorNumber)
            {
                _scratchViews.Add(v);
            }
        }
        foreach (var v in _scratchViews)
        {
            RemoveViewLocally(v);
        }
        if (!_offline)
        {
            _out.Begin(ClientMessage.DestroyPlayerObjects);
            SendReliable();
        }
        return true;
    }

    private void RemoveViewLocally(NetView view)
    {
        _views.Remove(view.ViewId);
        view.IsDestroyed = true;
        Post(l => l.OnViewDestroyed(view));
    }

    // ---- calls ----

    public void Rpc(NetView view, string method, RpcTarget target, params object[] args)
    {
        foreach (var a in args)
        {
            if (!ValueCodec.IsSupported(a))
            {
                throw new ArgumentException($"call {method}: unsupported argument {a?.GetType().Name ?? "null"}");
            }
        }
        if (!InRoom || LocalPlayer == null || view.IsDestroyed)
        {
            _log.LogWarning("room client: call {Method} on {View} dropped: not in a room", method, view);
            return;
        }
        var me = LocalPlayer;
        var localCopy = _offline
            ? target != RpcTarget.Others
            : target == RpcTarget.All;
        if (localCopy)
        {
            var info = new RpcInfo(me.ActorNumber, me, Time, false);
            var copy = (object[])args.Clone();
            _pending.Add(() =>
            {
                if (!view.IsDestroyed)
                {
                    Notify(l => l.OnRpc(view, method, copy, info));
                }
            });
        }
        if (_offline)
        {
            return;
        }
        _out.Begin(ClientMessage.Rpc);
        _out.WriteInt(view.ViewId);
        _out.WriteByte((byte)target);
        _out.WriteString(method);
        _out.WriteByte((byte)args.Length);
        foreach (var a in args)
        {
            ValueCodec.Write(_out, a);
        }
        SendReliable();
    }

    /// <summary>Sends bytes as they are; tests use it to play a faulty or hostile client.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, bool stream = false)
    {
        _peer?.Send(data, stream ? NetProtocol.StreamChannel : NetProtocol.ReliableChannel,
            stream ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        _unflushed = true;
    }

    private void SendReliable()
    {
        if (_peer != null && _peer.ConnectionState == ConnectionState.Connected)
        {
            _peer.Send(_out.Span, NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            _unflushed = true;
        }
    }

    // ---- streams ----

    private void WriteStreams()
    {
        var now = ClockSync.LocalSeconds;
        if (now < _nextStreamAt)
        {
            return;
        }
        var interval = 1.0 / Math.Max(0.1, StreamRate);
        _nextStreamAt = now - _nextStreamAt > interval ? now + interval : _nextStreamAt + interval;
        var writer = new StateStreamWriter(_stream);
        var started = false;
        foreach (var view in _views.Values)
        {
            if (view.Observers.Count == 0 || !view.IsMine)
            {
                continue;
            }
            if (!started)
            {
                BeginStreamPacket();
                started = true;
            }
            var blockStart = _stream.Length;
            _stream.WriteInt(view.ViewId);
            var lengthAt = _stream.Length;
            _stream.WriteUShort(0);
            foreach (var o in view.Observers)
            {
                try
                {
                    o.OnStreamWrite(writer, view);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "room client: stream writer of {View} failed", view);
                }
            }
            var blockLength = _stream.Length - lengthAt - 2;
            _stream.PatchUShort(lengthAt, (ushort)blockLength);
            if (_stream.Length > NetProtocol.MaxStreamPacketBytes && blockStart > StreamHeaderBytes)
            {
                // Too big for one datagram: send what came before this block, then carry it over.
                var block = _stream.Span[blockStart..].ToArray();
                _stream.Reset();
                SendStreamPacket(_stream.Span.Length);
                BeginStreamPacket();
                _stream.WriteBytes(block);
            }
        }
        if (started)
        {
            SendStreamPacket(_stream.Length);
        }
    }

    private const int StreamHeaderBytes = 2 + 4 + 8;

    private void BeginStreamPacket()
    {
        _stream.Begin(ClientMessage.Stream);
        _stream.WriteUInt(++_streamSeq);
        _stream.WriteDouble(Time);
    }

    private void SendStreamPacket(int length)
    {
        if (_offline || length <= StreamHeaderBytes)
        {
            return;
        }
        _peer?.Send(_stream.Span, NetProtocol.StreamChannel, DeliveryMethod.Sequenced);
        _unflushed = true;
    }

    // ---- transport events (inside PollEvents, on the game's thread) ----

    private void OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var wasWelcomed = _welcomed;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
            DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerDisconnect,
            DisconnectReason.Timeout when wasWelcomed => DisconnectCause.Timeout,
            _ when !wasWelcomed => DisconnectCause.ServerUnreachable,
            _ => DisconnectCause.Timeout,
        };
        if (State == ClientState.Disconnecting)
        {
            cause = DisconnectCause.ClientDisconnect;
        }
        LastDisconnectReason = ReadReason(info);
        if (LastDisconnectReason != null)
        {
            _log.LogWarning("room client: server closed the connection: {Reason}", LastDisconnectReason);
        }
        _welcomed = false;
        Retire();
        ClearRoom(notify: true);
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Notify(l => l.OnDisconnected(cause));
    }

    private static string? ReadReason(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes < 1)
        {
            return null;
        }
        var r = new PacketReader(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes));
        if (!r.TryReadByte(out var code))
        {
            return null;
        }
        var text = r.TryReadString(1024, out var t) ? t : "";
        return $"{(RejectReason)code}: {text}";
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (!HandleMessage(data))
        {
            Counters.Malformed++;
        }
    }

    /// <summary>Decodes and applies one server message; false when it does not decode.</summary>
    internal bool HandleMessage(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (!r.TryReadByte(out var version) || version != NetProtocol.Version || !r.TryReadByte(out var type))
        {
            return false;
        }
        return (ServerMessage)type switch
        {
            ServerMessage.Welcome => HandleWelcome(ref r),
            ServerMessage.Joined => HandleJoined(ref r),
            ServerMessage.PlayerEntered => InRoom && HandlePlayerEntered(ref r),
            ServerMessage.PlayerLeft => InRoom && HandlePlayerLeft(ref r),
            ServerMessage.MasterSwitched => InRoom && HandleMasterSwitched(ref r),
            ServerMessage.NicknameChanged => InRoom && HandleNickname(ref r),
            ServerMessage.PropertyChanged => InRoom && HandleProperty(ref r),
            ServerMessage.ScoreChanged => InRoom && HandleScore(ref r),
            ServerMessage.Created => InRoom && HandleCreated(ref r),
            ServerMessage.Destroyed => InRoom && HandleDestroyed(ref r),
            ServerMessage.Rpc => InRoom && HandleRpc(ref r),
            ServerMessage.Stream => !InRoom || HandleStream(ref r),
            ServerMessage.TimeReply => HandleTimeReply(ref r),
            ServerMessage.Warning => HandleWarning(ref r),
            ServerMessage.LeftRoom => HandleLeftRoom(ref r),
            ServerMessage.RoomScene => InRoom && HandleRoomScene(ref r),
            _ => false,
        };
    }

    private bool HandleWelcome(ref PacketReader r)
    {
        if (!r.TryReadDouble(out var serverTime) || !r.TryReadFloat(out var rate) || !r.AtEnd || _welcomed)
        {
            return false;
        }
        _welcomed = true;
        _serverStreamRate = rate is > 0 and <= 100 ? rate : 15;
        _timeRequestsSent = 0;
        _nextTimeRequestAt = 0;
        State = ClientState.ConnectedToMaster;
        Notify(l => l.OnConnectedToMaster());
        return true;
    }

    private bool HandleJoined(ref PacketReader r)
    {
        if (State != ClientState.JoiningRoom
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
        var players = new List<Player>(count);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadPlayer(ref r, localActor, out var p))
            {
                return false;
            }
            players.Add(p);
        }
        if (!r.AtEnd || players.All(p => p.ActorNumber != localActor))
        {
            return false;
        }
        CurrentRoom = new RoomInfo(name, instance, maxPlayers, offline: false) { MasterScene = scene.Length > 0 ? scene : null };
        foreach (var p in players)
        {
            AddPlayer(p);
        }
        LocalPlayer = _playersByActor[localActor];
        LocalPlayer.NickName = _nickName;
        SetMaster(masterActor);
        _viewCounter = 0;
        _lastStreamSeq.Clear();
        State = ClientState.InRoom;
        ApplyPendingProperties();
        Notify(l => l.OnJoinedRoom());
        if (AutomaticallySyncScene && CurrentRoom.MasterScene is { } s && !IsMasterClient)
        {
            Notify(l => l.OnMasterSceneChanged(s));
        }
        return true;
    }

    private static bool TryReadPlayer(ref PacketReader r, int localActor, out Player player)
    {
        player = null!;
        if (!r.TryReadInt(out var actor)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var nick)
            || !r.TryReadInt(out var score)
            || !r.TryReadByte(out var propCount))
        {
            return false;
        }
        player = new Player(actor, nick, actor == localActor) { Score = score };
        for (var i = 0; i < propCount; i++)
        {
            if (!r.TryReadString(NetProtocol.MaxStringBytes, out var key) || !ValueCodec.TryRead(ref r, out var value) || value == null)
            {
                return false;
            }
            player.SetProperty(key, value);
        }
        return true;
    }

    private void AddPlayer(Player p)
    {
        _playersByActor[p.ActorNumber] = p;
        _players.Add(p);
        _players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
    }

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
        p.HasLeft = true;
        _lastStreamSeq.Remove(actor);
        // The server drops a leaving player's objects everywhere without sending each destruction.
        _scratchViews.Clear();
        foreach (var v in _views.Values)
        {
            if (!v.IsSceneView && v.CreatorActor == actor)
            {
                _scratchViews.Add(v);
            }
        }
        foreach (var v in _scratchViews)
        {
            _views.Remove(v.ViewId);
            v.IsDestroyed = true;
            Notify(l => l.OnViewDestroyed(v));
        }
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

    private bool HandleNickname(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.TryReadString(NetProtocol.MaxStringBytes, out var nick) || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.NickName = nick;
        Notify(l => l.OnPlayerNicknameChanged(p));
        return true;
    }

    private bool HandleProperty(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.TryReadString(NetProtocol.MaxStringBytes, out var key)
            || !ValueCodec.TryRead(ref r, out var value) || value == null || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.SetProperty(key, value);
        Notify(l => l.OnPlayerPropertyChanged(p, key));
        return true;
    }

    private bool HandleScore(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.TryReadInt(out var score) || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.Score = score;
        Notify(l => l.OnPlayerScoreChanged(p));
        return true;
    }

    private bool HandleCreated(ref PacketReader r)
    {
        if (!r.TryReadInt(out var id) || !r.TryReadInt(out var owner)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var resource)
            || !r.TryReadVector3(out var pos) || !r.TryReadQuaternion(out var rot) || !r.AtEnd
            || NetProtocol.IsSceneViewId(id) || _views.ContainsKey(id))
        {
            return false;
        }
        var view = new NetView(this, id, owner, resource, pos, rot);
        _views[id] = view;
        Notify(l => l.OnViewCreated(view));
        return true;
    }

    private bool HandleDestroyed(ref PacketReader r)
    {
        if (!r.TryReadInt(out var id) || !r.AtEnd)
        {
            return false;
        }
        if (_views.Remove(id, out var view))
        {
            view.IsDestroyed = true;
            Notify(l => l.OnViewDestroyed(view));
        }
        return true;
    }

    private bool HandleRpc(ref PacketReader r)
    {
        if (!r.TryReadInt(out var sender) || !r.TryReadDouble(out var serverTime) || !r.TryReadByte(out var flags)
            || !r.TryReadInt(out var viewId) || !r.TryReadByte(out _)
            || !r.TryReadString(NetProtocol.MaxMethodNameBytes, out var method)
            || !r.TryReadByte(out var argc) || argc > NetProtocol.MaxArguments)
        {
            return false;
        }
        var args = argc == 0 ? [] : new object[argc];
        for (var i = 0; i < argc; i++)
        {
            if (!ValueCodec.TryRead(ref r, out var a) || a == null)
            {
                return false;
            }
            args[i] = a;
        }
        if (!r.AtEnd)
        {
            return false;
        }
        if (!_views.TryGetValue(viewId, out var view))
        {
            Counters.UnknownView++;
            _log.LogDebug("room client: call {Method} for unknown view {View}", method, viewId);
            return true;
        }
        Counters.RpcsReceived++;
        var info = new RpcInfo(sender, GetPlayer(sender), serverTime, (flags & 1) != 0);
        Notify(l => l.OnRpc(view, method, args, info));
        return true;
    }

    private bool HandleStream(ref PacketReader r)
    {
        if (!r.TryReadInt(out var sender) || !r.TryReadUInt(out var seq) || !r.TryReadDouble(out var sentTime))
        {
            return false;
        }
        if (_lastStreamSeq.TryGetValue(sender, out var last) && (int)(seq - last) <= 0)
        {
            Counters.StreamRejected++;
            return true;
        }
        _lastStreamSeq[sender] = seq;
        var info = new StreamInfo(sender, sentTime);
        while (!r.AtEnd)
        {
            if (!r.TryReadInt(out var viewId) || !r.TryReadUShort(out var length) || !r.TryReadSpan(length, out var block))
            {
                return false;
            }
            if (!_views.TryGetValue(viewId, out var view))
            {
                Counters.UnknownView++;
                continue;
            }
            if (view.OwnerActorNumber != sender || view.IsMine)
            {
                Counters.StreamRejected++;
                continue;
            }
            Counters.StreamUpdatesReceived++;
            _streamReader.Reset(block);
            foreach (var o in view.Observers)
            {
                try
                {
                    o.OnStreamRead(_streamReader, view, info);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "room client: stream reader of {View} failed", view);
                }
            }
            if (_streamReader.Failed)
            {
                Counters.Malformed++;
            }
        }
        return true;
    }

    private bool HandleTimeReply(ref PacketReader r)
    {
        if (!r.TryReadDouble(out var sent) || !r.TryReadDouble(out var serverTime) || !r.AtEnd)
        {
            return false;
        }
        var now = ClockSync.LocalSeconds;
        if (sent > now || now - sent > 10)
        {
            return false;
        }
        _clock.AddSample(sent, serverTime, now);
        return true;
    }

    private bool HandleWarning(ref PacketReader r)
    {
        if (!r.TryReadByte(out _) || !r.TryReadString(NetProtocol.MaxStringBytes, out var text) || !r.AtEnd)
        {
            return false;
        }
        _log.LogWarning("room server: {Text}", text);
        Notify(l => l.OnServerWarning(text));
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
        _scratchViews.Clear();
        foreach (var v in _views.Values)
        {
            if (!v.IsSceneView)
            {
                _scratchViews.Add(v);
            }
        }
        foreach (var v in _scratchViews)
        {
            _views.Remove(v.ViewId);
            v.IsDestroyed = true;
            if (notify)
            {
                Notify(l => l.OnViewDestroyed(v));
            }
        }
        foreach (var p in _players)
        {
            p.HasLeft = true;
        }
        _players.Clear();
        _playersByActor.Clear();
        _lastStreamSeq.Clear();
        LocalPlayer = null;
        CurrentRoom = null;
        MasterActorNumber = 0;
        _viewCounter = 0;
    }

    private sealed class NullListener : IRoomListener
    {
    }
}
