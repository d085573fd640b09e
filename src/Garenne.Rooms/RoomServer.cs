using System.Diagnostics;
using System.Net;
using Garenne.Net.Protocol;
using Garenne.Net.Transport;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Rooms;

/// <summary>
/// The room service. Messages are handled on the transport's receive thread as they arrive, under one
/// server lock (uncontended in practice: a hand-off to a room thread cost more than the work itself);
/// a ticker thread closes empty rooms and counts flooding.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stopping = new(false);
    private readonly Dictionary<int, Connection> _connections = new();
    private readonly Dictionary<string, List<Room>> _rooms = new(StringComparer.Ordinal);
    private readonly PacketWriter _out = new(1024);
    private readonly PacketWriter _aux = new(1024);
    private readonly List<int> _scratchIds = new();
    private readonly HashSet<string> _versions;
    private readonly Stopwatch _clock = new();
    private NetManager? _net;
    private SecureDatagramLayer? _layer;
    private Thread? _thread;
    private volatile bool _running;

    private long _accepted;
    private long _refused;
    private long _malformed;
    private long _unknownView;
    private long _notOwner;
    private long _rateLimited;
    private long _oversized;
    private long _kicked;
    private long _received;
    private long _sent;
    private int _connectionCount;
    private int _roomCount;
    private int _playerCount;

    public RoomServer(RoomServerOptions options, ILogger? log = null)
    {
        _options = options;
        _log = log ?? NullLogger.Instance;
        _versions = new HashSet<string>(options.AcceptedVersions, StringComparer.Ordinal);
    }

    /// <summary>The UDP port listened on, known once started.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    public RoomServerCounters Counters => new()
    {
        ConnectionsAccepted = Interlocked.Read(ref _accepted),
        ConnectionsRefused = Interlocked.Read(ref _refused),
        Malformed = Volatile.Read(ref _malformed),
        UnknownView = Volatile.Read(ref _unknownView),
        NotOwner = Volatile.Read(ref _notOwner),
        RateLimited = Volatile.Read(ref _rateLimited),
        Oversized = Volatile.Read(ref _oversized),
        Kicked = Volatile.Read(ref _kicked),
        MessagesReceived = Volatile.Read(ref _received),
        MessagesSent = Volatile.Read(ref _sent),
        Connections = Volatile.Read(ref _connectionCount),
        Rooms = Volatile.Read(ref _roomCount),
        Players = Volatile.Read(ref _playerCount),
        Transport = _layer?.Counters ?? new(),
    };

    private double Now => _clock.Elapsed.TotalSeconds;

    public void Start()
    {
        if (_running)
        {
            return;
        }
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += p => Locked(() => OnConnected(p));
        listener.PeerDisconnectedEvent += (p, _) => { _layer?.Forget(p); Locked(() => OnDisconnected(p)); };
        listener.NetworkReceiveEvent += OnReceive;
        var address = IPAddress.Parse(_options.BindAddress);
        _layer = new SecureDatagramLayer(TransportRole.Server, _log);
        _net = new NetManager(listener, _layer)
        {
            ChannelsCount = NetProtocol.ChannelCount,
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            UpdateTime = 5,
            IPv6Enabled = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
        };
        var v4 = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? address : IPAddress.Any;
        var v6 = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Any;
        if (!_net.Start(v4, v6, _options.Port))
        {
            throw new InvalidOperationException($"room service: cannot listen on {_options.BindAddress}:{_options.Port}");
        }
        Port = _net.LocalPort;
        _clock.Restart();
        _running = true;
        _stopping.Reset();
        _thread = new Thread(RunTicker) { IsBackground = true, Name = "rooms-ticker" };
        _thread.Start();
        _log.LogInformation("room service listening on {Address}:{Port}", _options.BindAddress, Port);
    }

    public void Stop()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _stopping.Set();
        _thread?.Join();
        _thread = null;
        var w = new PacketWriter(64);
        w.WriteByte((byte)RejectReason.ServerStopping);
        w.WriteString("server stopping");
        _net?.DisconnectAll(w.Span);
        _net?.Stop();
        _layer?.DetachLog();
        lock (_gate)
        {
            _net = null;
            _connections.Clear();
            _rooms.Clear();
            _connectionCount = _roomCount = _playerCount = 0;
        }
        _log.LogInformation("room service stopped");
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
    }

    // ---- transport threads ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        RejectReason? reason;
        string text;
        if (!ConnectRequest.TryDecode(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes),
                out var protocol, out var key, out var version))
        {
            (reason, text) = (RejectReason.BadRequest, "unreadable connection request");
        }
        else if (protocol != NetProtocol.Version)
        {
            (reason, text) = (RejectReason.WrongVersion, $"protocol {protocol} is not {NetProtocol.Version}");
        }
        else if (!string.Equals(key, _options.AppKey, StringComparison.Ordinal))
        {
            (reason, text) = (RejectReason.WrongKey, "wrong app key");
        }
        else if (_versions.Count > 0 && !_versions.Contains(version))
        {
            (reason, text) = (RejectReason.WrongVersion, $"app version {version} is not accepted");
        }
        else if (Volatile.Read(ref _connectionCount) >= _options.MaxConnections)
        {
            (reason, text) = (RejectReason.ServerFull, "server full");
        }
        else
        {
            request.Accept();
            Interlocked.Increment(ref _accepted);
            return;
        }
        Interlocked.Increment(ref _refused);
        var w = new PacketWriter(64);
        w.WriteByte((byte)reason);
        w.WriteString(text);
        request.Reject(w.ToArray());
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        var net = _net;
        lock (_gate)
        {
            if (_connections.TryGetValue(peer.Id, out var c) && !c.Closing)
            {
                try
                {
                    OnMessage(c, data);
                }
                catch (Exception ex)
                {
                    // A fault in one message must not take the rooms down.
                    _log.LogError(ex, "room service: message handling failed");
                }
            }
        }
        net?.TriggerUpdate();
    }

    private void Locked(Action action)
    {
        var net = _net;
        lock (_gate)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "room service: connection event failed");
            }
        }
        net?.TriggerUpdate();
    }

    private void RunTicker()
    {
        while (!_stopping.Wait(1000))
        {
            Locked(() => Tick(Now));
        }
    }

    private void OnConnected(NetPeer peer)
    {
        var c = new Connection(peer, new RateLimiter(_options.MaxMessagesPerSecond, _options.MaxBytesPerSecond, Now));
        _connections[peer.Id] = c;
        _connectionCount = _connections.Count;
        _out.Begin(ServerMessage.Welcome);
        _out.WriteDouble(Now);
        _out.WriteFloat((float)_options.StreamRate);
        Send(c);
    }

    private void OnDisconnected(NetPeer peer)
    {
        if (_connections.Remove(peer.Id, out var c))
        {
            LeaveRoom(c, confirm: false);
        }
        _connectionCount = _connections.Count;
    }

    private void Tick(double now)
    {
        List<Connection>? flooding = null;
        foreach (var c in _connections.Values)
        {
            if (c.DroppedThisWindow > 0)
            {
                c.FloodWindows++;
                if (c.FloodWindows >= _options.FloodSecondsBeforeKick && !c.Closing)
                {
                    (flooding ??= new()).Add(c);
                }
            }
            else
            {
                c.FloodWindows = 0;
            }
            c.DroppedThisWindow = 0;
            c.WarnedThisWindow = false;
        }
        // Kicked after the loop: closing a peer may report its disconnection at once.
        flooding?.ForEach(c => Kick(c, RejectReason.Flooding, "too many messages"));
        List<(string, Room)>? closing = null;
        foreach (var (name, list) in _rooms)
        {
            foreach (var room in list)
            {
                if (room.Players.Count == 0 && now - room.EmptySince >= _options.EmptyRoomCloseDelay.TotalSeconds)
                {
                    (closing ??= new()).Add((name, room));
                }
            }
        }
        if (closing != null)
        {
            foreach (var (name, room) in closing)
            {
                var list = _rooms[name];
                list.Remove(room);
                if (list.Count == 0)
                {
                    _rooms.Remove(name);
                }
                _log.LogInformation("room {Name} #{Instance} closed after staying empty", name, room.Instance);
            }
            _roomCount = _rooms.Values.Sum(l => l.Count);
        }
    }

    private void Kick(Connection c, RejectReason reason, string text)
    {
        c.Closing = true;
        _kicked++;
        _log.LogWarning("room service: closing connection {Id} ({Nick}): {Text}", c.Peer.Id, c.NickName, text);
        LeaveRoom(c, confirm: false);
        _aux.Reset();
        _aux.WriteByte((byte)reason);
        _aux.WriteString(text);
        c.Peer.Disconnect(_aux.ToArray());
    }

    private void Warn(Connection c, string text)
    {
        _out.Begin(ServerMessage.Warning);
        _out.WriteByte(1);
        _out.WriteString(text);
        Send(c);
    }

    // ---- messages ----

    private void OnMessage(Connection c, ReadOnlySpan<byte> data)
    {
        _received++;
        if (data.Length > _options.MaxMessageBytes)
        {
            _oversized++;
            Dropped(c, "message too large, dropped");
            return;
        }
        if (!c.Limiter.TryTake(data.Length, Now))
        {
            _rateLimited++;
            Dropped(c, "too many messages, some were dropped");
            return;
        }
        var r = new PacketReader(data);
        if (!r.TryReadByte(out var version) || version != NetProtocol.Version || !r.TryReadByte(out var type))
        {
            _malformed++;
            return;
        }
        var ok = (ClientMessage)type switch
        {
            ClientMessage.JoinOrCreate => OnJoin(c, ref r),
            ClientMessage.LeaveRoom => r.AtEnd && c.Room != null && LeaveRoom(c, confirm: true),
            ClientMessage.SetNickname => OnNickname(c, ref r),
            ClientMessage.SetProperty => OnProperty(c, ref r, data),
            ClientMessage.SetScore => OnScore(c, ref r),
            ClientMessage.Instantiate => OnInstantiate(c, ref r),
            ClientMessage.Destroy => OnDestroy(c, ref r),
            ClientMessage.DestroyPlayerObjects => r.AtEnd && c.Room != null && DestroyAllOf(c),
            ClientMessage.Rpc => OnRpc(c, ref r, data),
            ClientMessage.Stream => OnStream(c, ref r, data),
            ClientMessage.TimeRequest => OnTimeRequest(c, ref r),
            ClientMessage.SetMaster => OnSetMaster(c, ref r),
            ClientMessage.SetRoomScene => OnRoomScene(c, ref r),
            _ => false,
        };
        if (!ok)
        {
            _malformed++;
        }
    }

    private void Dropped(Connection c, string text)
    {
        c.DroppedThisWindow++;
        if (!c.WarnedThisWindow)
        {
            c.WarnedThisWindow = true;
            Warn(c, text);
        }
    }

    private bool OnJoin(Connection c, ref PacketReader r)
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
        if (!_rooms.TryGetValue(name, out var instances))
        {
            _rooms[name] = instances = new List<Room>();
        }
        var room = instances.FirstOrDefault(x => !x.IsFull);
        if (room == null)
        {
            var number = 1;
            while (instances.Any(x => x.Instance == number))
            {
                number++;
            }
            room = new Room(name, number, Math.Clamp(requestedMax, 1, _options.MaxPlayersPerRoom), visible);
            instances.Add(room);
            instances.Sort((a, b) => a.Instance.CompareTo(b.Instance));
            _roomCount = _rooms.Values.Sum(l => l.Count);
            _log.LogInformation("room {Name} #{Instance} opened", name, room.Instance);
        }
        c.Room = room;
        c.Actor = room.NextActor++;
        c.NickName = nick;
        c.Score = 0;
        c.Properties.Clear();
        room.Players.Add(c);
        _playerCount++;
        if (room.MasterActor == 0)
        {
            room.MasterActor = c.Actor;
        }

        _out.Begin(ServerMessage.Joined);
        _out.WriteString(room.Name);
        _out.WriteInt(room.Instance);
        _out.WriteByte((byte)room.MaxPlayers);
        _out.WriteInt(c.Actor);
        _out.WriteInt(room.MasterActor);
        _out.WriteString(room.Scene);
        _out.WriteUShort((ushort)room.Players.Count);
        foreach (var p in room.Players)
        {
            WritePlayer(_out, p);
        }
        Send(c);
        // A late joiner gets every live object first, then the buffered calls, before any live traffic.
        foreach (var v in room.Views.Values.OrderBy(v => v.Order))
        {
            Send(c, v.CreatedMessage);
        }
        foreach (var entry in room.Buffer.Entries)
        {
            _aux.Reset();
            _aux.WriteBytes(entry.Message);
            var bytes = _aux.Span.ToArray();
            bytes[RpcFlagsOffset] = 1;
            Send(c, bytes);
        }

        _out.Begin(ServerMessage.PlayerEntered);
        WritePlayer(_out, c);
        SendToOthers(room, c);
        return true;
    }

    private static void WritePlayer(PacketWriter w, Connection p)
    {
        w.WriteInt(p.Actor);
        w.WriteString(p.NickName);
        w.WriteInt(p.Score);
        w.WriteByte((byte)p.Properties.Count);
        foreach (var (key, value) in p.Properties)
        {
            w.WriteString(key);
            w.WriteBytes(value);
        }
    }

    private bool LeaveRoom(Connection c, bool confirm)
    {
        var room = c.Room;
        if (room == null)
        {
            return true;
        }
        room.Players.Remove(c);
        _playerCount--;
        c.Room = null;
        _scratchIds.Clear();
        foreach (var v in room.Views.Values)
        {
            if (v.Owner == c.Actor)
            {
                _scratchIds.Add(v.ViewId);
            }
        }
        foreach (var id in _scratchIds)
        {
            room.Views.Remove(id);
            room.Buffer.RemoveView(id);
        }
        // Every client removes the leaver's objects itself on PlayerLeft.
        _out.Begin(ServerMessage.PlayerLeft);
        _out.WriteInt(c.Actor);
        SendToOthers(room, c);
        if (room.Players.Count == 0)
        {
            room.MasterActor = 0;
            room.EmptySince = Now;
        }
        else if (room.MasterActor == c.Actor)
        {
            room.MasterActor = room.Players[0].Actor;
            _out.Begin(ServerMessage.MasterSwitched);
            _out.WriteInt(room.MasterActor);
            SendToAll(room);
        }
        if (confirm)
        {
            _out.Begin(ServerMessage.LeftRoom);
            Send(c);
        }
        return true;
    }

    private bool OnNickname(Connection c, ref PacketReader r)
    {
        if (c.Room == null || !r.TryReadString(256, out var nick) || !r.AtEnd)
        {
            return false;
        }
        c.NickName = nick;
        _out.Begin(ServerMessage.NicknameChanged);
        _out.WriteInt(c.Actor);
        _out.WriteString(nick);
        SendToOthers(c.Room, c);
        return true;
    }

    private bool OnProperty(Connection c, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        if (c.Room == null || !r.TryReadString(128, out var key))
        {
            return false;
        }
        var valueStart = r.Position;
        if (!ValueCodec.TrySkip(ref r, out var tag) || !ValueCodec.IsPropertyTag(tag) || !r.AtEnd)
        {
            return false;
        }
        var value = data[valueStart..].ToArray();
        var index = c.Properties.FindIndex(p => p.Key == key);
        if (index >= 0)
        {
            c.Properties[index] = new KeyValuePair<string, byte[]>(key, value);
        }
        else if (c.Properties.Count < byte.MaxValue)
        {
            c.Properties.Add(new KeyValuePair<string, byte[]>(key, value));
        }
        else
        {
            return false;
        }
        _out.Begin(ServerMessage.PropertyChanged);
        _out.WriteInt(c.Actor);
        _out.WriteString(key);
        _out.WriteBytes(value);
        SendToOthers(c.Room, c);
        return true;
    }

    private bool OnScore(Connection c, ref PacketReader r)
    {
        if (c.Room == null || !r.TryReadInt(out var score) || !r.AtEnd)
        {
            return false;
        }
        c.Score = score;
        _out.Begin(ServerMessage.ScoreChanged);
        _out.WriteInt(c.Actor);
        _out.WriteInt(score);
        SendToOthers(c.Room, c);
        return true;
    }

    private bool OnInstantiate(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var id) || !r.TryReadString(256, out var resource)
            || !r.TryReadVector3(out var pos) || !r.TryReadQuaternion(out var rot) || !r.AtEnd)
        {
            return false;
        }
        if (NetProtocol.OwnerOfViewId(id) != c.Actor || NetProtocol.IsSceneViewId(id) || id % NetProtocol.SceneViewLimit == 0
            || room.Views.ContainsKey(id))
        {
            _notOwner++;
            return true;
        }
        _out.Begin(ServerMessage.Created);
        _out.WriteInt(id);
        _out.WriteInt(c.Actor);
        _out.WriteString(resource);
        _out.WriteVector3(pos);
        _out.WriteQuaternion(rot);
        room.Views[id] = new ViewRecord(id, c.Actor, room.NextViewOrder++, _out.ToArray());
        SendToOthers(room, c);
        return true;
    }

    private bool OnDestroy(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var id) || !r.AtEnd)
        {
            return false;
        }
        if (!room.Views.TryGetValue(id, out var view))
        {
            _unknownView++;
            return true;
        }
        if (view.Owner != c.Actor)
        {
            _notOwner++;
            return true;
        }
        RemoveView(room, c, id);
        return true;
    }

    private bool DestroyAllOf(Connection c)
    {
        var room = c.Room!;
        _scratchIds.Clear();
        foreach (var v in room.Views.Values)
        {
            if (v.Owner == c.Actor)
            {
                _scratchIds.Add(v.ViewId);
            }
        }
        foreach (var id in _scratchIds)
        {
            RemoveView(room, c, id);
        }
        return true;
    }

    private void RemoveView(Room room, Connection sender, int id)
    {
        room.Views.Remove(id);
        room.Buffer.RemoveView(id);
        _out.Begin(ServerMessage.Destroyed);
        _out.WriteInt(id);
        SendToOthers(room, sender);
    }

    // Relayed call: version, type, sender, server time, flags, then the client's bytes from the view id on.
    private const int RpcFlagsOffset = 2 + 4 + 8;

    private bool OnRpc(Connection c, ref PacketReader r, ReadOnlySpan<byte> data)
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
            _unknownView++;
            return true;
        }
        _out.Begin(ServerMessage.Rpc);
        _out.WriteInt(c.Actor);
        _out.WriteDouble(Now);
        _out.WriteByte(0);
        _out.WriteBytes(data[2..]);
        switch ((Garenne.Net.RpcTarget)targetByte)
        {
            case Garenne.Net.RpcTarget.All:
            case Garenne.Net.RpcTarget.Others:
                SendToOthers(room, c);
                break;
            case Garenne.Net.RpcTarget.MasterClient:
                if (room.Find(room.MasterActor) is { } master)
                {
                    Send(master);
                }
                break;
            case Garenne.Net.RpcTarget.AllBuffered:
                var mr = new PacketReader(data[methodAt..]);
                mr.TryReadString(NetProtocol.MaxMethodNameBytes, out var method);
                room.Buffer.Add(viewId, method, _out.ToArray());
                SendToAll(room);
                break;
            default:
                SendToAll(room);
                break;
        }
        return true;
    }

    private bool OnStream(Connection c, ref PacketReader r, ReadOnlySpan<byte> data)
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
        _out.Begin(ServerMessage.Stream);
        _out.WriteInt(c.Actor);
        _out.WriteUInt(seq);
        _out.WriteDouble(sentTime);
        if (allowed)
        {
            _out.WriteBytes(data[blocksAt..]);
        }
        else
        {
            // Keep only the blocks this sender owns.
            var br = new PacketReader(data[blocksAt..]);
            while (!br.AtEnd)
            {
                var start = br.Position;
                br.TryReadInt(out var viewId);
                br.TryReadUShort(out var length);
                br.TrySkip(length);
                if (MayStream(room, c, viewId))
                {
                    _out.WriteBytes(data.Slice(blocksAt + start, br.Position - start));
                }
                else
                {
                    _notOwner++;
                }
            }
        }
        var span = _out.Span;
        foreach (var p in room.Players)
        {
            if (p != c)
            {
                p.Peer.Send(span, NetProtocol.StreamChannel, DeliveryMethod.Unreliable);
                _sent++;
            }
        }
        return true;
    }

    private static bool MayStream(Room room, Connection c, int viewId) =>
        NetProtocol.IsSceneViewId(viewId)
            ? room.MasterActor == c.Actor
            : room.Views.TryGetValue(viewId, out var v) && v.Owner == c.Actor;

    private bool OnTimeRequest(Connection c, ref PacketReader r)
    {
        if (!r.TryReadDouble(out var clientTime) || !r.AtEnd)
        {
            return false;
        }
        _out.Begin(ServerMessage.TimeReply);
        _out.WriteDouble(clientTime);
        _out.WriteDouble(Now);
        c.Peer.Send(_out.Span, NetProtocol.ReliableChannel, DeliveryMethod.Unreliable);
        return true;
    }

    private bool OnSetMaster(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        if (room == null || !r.TryReadInt(out var actor) || !r.AtEnd)
        {
            return false;
        }
        if (room.MasterActor != c.Actor || room.Find(actor) == null)
        {
            _notOwner++;
            return true;
        }
        room.MasterActor = actor;
        _out.Begin(ServerMessage.MasterSwitched);
        _out.WriteInt(actor);
        SendToAll(room);
        return true;
    }

    private bool OnRoomScene(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        if (room == null || !r.TryReadString(256, out var scene) || !r.AtEnd)
        {
            return false;
        }
        if (room.MasterActor != c.Actor)
        {
            _notOwner++;
            return true;
        }
        room.Scene = scene;
        _out.Begin(ServerMessage.RoomScene);
        _out.WriteString(scene);
        SendToOthers(room, c);
        return true;
    }

    // ---- sending ----

    private void Send(Connection c) => Send(c, _out.Span);

    private void Send(Connection c, ReadOnlySpan<byte> data)
    {
        c.Peer.Send(data, NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        _sent++;
    }

    private void SendToOthers(Room room, Connection except)
    {
        var span = _out.Span;
        foreach (var p in room.Players)
        {
            if (p != except)
            {
                Send(p, span);
            }
        }
    }

    private void SendToAll(Room room)
    {
        var span = _out.Span;
        foreach (var p in room.Players)
        {
            Send(p, span);
        }
    }
}
