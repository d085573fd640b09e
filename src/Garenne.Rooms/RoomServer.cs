using Garenne.Net.Protocol;
using Garenne.Net.Transport;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Rooms;

/// <summary>
/// The room service. Messages are handled on the transport's receive thread as they arrive, under one
/// server lock (uncontended in practice: a hand-off to a room thread cost more than the work itself);
/// what they send is flushed by <see cref="SendFlusher"/>, and a ticker thread closes empty rooms and counts flooding. Each message type has one handler, found in
/// <see cref="_handlers"/>; the handlers live with their concern (rooms, players, views, calls, streams, time).
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stopping = new(false);
    private readonly ServerState _state;
    private readonly ConnectionRegistry _connections;
    private readonly RoomMembership _rooms;
    private readonly PlayerRemoval _removal;
    private readonly PlaceKeeper _places;
    private readonly MessageTable<ClientMessageHandler> _handlers = new();
    private NetManager[] _nets = [];
    private SecureDatagramLayer[] _layers = [];
    private SendFlusher? _flusher;
    private Thread? _thread;
    private volatile bool _running;

    /// <param name="placement">Where joins go; by default every room is here.</param>
    public RoomServer(RoomServerOptions options, ILogger? log = null, IRoomPlacement? placement = null)
    {
        // A room node of a cluster keeps no place: its players find their room again through any node, and a
        // place held on a node cut off would count its room there twice.
        var keepsPlaces = placement is null or LocalRoomPlacement;
        _state = new ServerState(keepsPlaces ? options : options with { PlaceKeptFor = TimeSpan.Zero }, log ?? NullLogger.Instance);
        var views = new ViewRegistry(_state);
        var calls = new CallRelay(_state);
        _rooms = new RoomMembership(_state, views, calls, placement ?? LocalRoomPlacement.Instance, Locked);
        _places = new PlaceKeeper(_state, _rooms);
        _connections = new ConnectionRegistry(_state, _rooms, _places);
        _rooms.Register(_handlers);
        _removal = new PlayerRemoval(_state, _connections);
        _removal.Register(_handlers);
        new RoomWatching(_state, views, calls).Register(_handlers);
        _places.Register(_handlers);
        new PlayerState(_state).Register(_handlers);
        views.Register(_handlers);
        calls.Register(_handlers);
        new StreamRelay(_state).Register(_handlers);
        new ClockService(_state).Register(_handlers);
    }

    /// <summary>The UDP port listened on, known once started.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    public RoomServerCounters Counters => _state.Tally.Snapshot() with { Transport = TransportCounters.Sum(_layers.Select(l => l.Counters)) };

    /// <summary>The connected peers of each transport sharing the port, in transport order.</summary>
    public IReadOnlyList<int> ConnectionsPerTransport => _nets.Select(n => n.ConnectedPeersCount).ToArray();

    /// <summary>The network time every client shares: seconds since the server started.</summary>
    public double Time => _state.Now;

    /// <summary>Every open room instance and its players, read under the server lock.</summary>
    public IReadOnlyList<RoomInstanceLoad> RoomLoads()
    {
        lock (_gate)
        {
            return _rooms.Loads();
        }
    }

    /// <summary>
    /// An operator removes every player of that nickname from the instances of that room, as the room's master
    /// would; returns how many were removed.
    /// </summary>
    public int RemovePlayer(string roomName, string nickName)
    {
        var flusher = _flusher;
        int removed;
        lock (_gate)
        {
            removed = _removal.RemoveByName(roomName, nickName);
        }
        flusher?.Request();
        return removed;
    }

    public void Start()
    {
        if (_running)
        {
            return;
        }
        _state.StartRunning();
        var transports = RoomServerOptions.CanShareTransports ? _state.Options.Transports : 1;
        if (transports != _state.Options.Transports)
        {
            _state.Log.LogInformation("room service: one transport here; sharing a port among {Count} needs Linux", _state.Options.Transports);
        }
        // The library's log is one per process: routed once, not once per transport.
        _layers = Enumerable.Range(0, transports)
            .Select(i => new SecureDatagramLayer(TransportRole.Server, i == 0 ? _state.Log : null)
            {
                MaxPendingPerAddress = _state.Options.MaxPendingHandshakesPerAddress,
                PendingTimeout = _state.Options.PendingHandshakeLife,
                LoopbackExempt = _state.Options.LoopbackExemptFromAddressLimit,
            }).ToArray();
        try
        {
            _nets = ServerTransport.StartShared(_layers, Listener, _state.Options);
        }
        catch (InvalidOperationException)
        {
            // Not started: the library's log goes back to whoever else listens.
            _layers[0].DetachLog();
            throw;
        }
        Port = _nets[0].LocalPort;
        var nets = _nets;
        _flusher = new SendFlusher(() =>
        {
            foreach (var net in nets)
            {
                net.TriggerUpdate();
            }
        }, FlushInterval);
        _state.RestartClock();
        _running = true;
        _stopping.Reset();
        _thread = new Thread(RunTicker) { IsBackground = true, Name = "rooms-ticker" };
        _thread.Start();
        _state.Log.LogInformation("room service listening on {Address}:{Port}", _state.Options.BindAddress, Port);
    }

    public void Stop()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _stopping.Set();
        _state.StopRunning();
        _thread?.Join();
        _thread = null;
        var stopping = ConnectionRegistry.StoppingReason();
        foreach (var net in _nets)
        {
            net.DisconnectAll(stopping);
        }
        _flusher?.Dispose();
        _flusher = null;
        foreach (var net in _nets)
        {
            net.Stop();
        }
        foreach (var layer in _layers)
        {
            layer.DetachLog();
            layer.EndSessions();
        }
        lock (_gate)
        {
            _nets = [];
            _state.Connections.Clear();
            _connections.ForgetAddresses();
            _state.Rooms.Clear();
            _state.Tally.Connections = _state.Tally.Rooms = _state.Tally.Players = _state.Tally.Spectators = _state.Tally.InactivePlayers = 0;
        }
        _state.Log.LogInformation("room service stopped");
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
    }

    /// <summary>The events of one transport; every transport's handlers take the same server lock.</summary>
    private EventBasedNetListener Listener(SecureDatagramLayer layer)
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += _connections.OnConnectionRequest;
        listener.PeerConnectedEvent += p => Locked(() => _connections.OnConnected(p));
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            layer.Forget(p);
            Locked(() => _connections.OnDisconnected(p, info.Reason));
        };
        listener.NetworkReceiveEvent += OnReceive;
        return listener;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        var flusher = _flusher;
        lock (_gate)
        {
            if (_state.Connections.TryGetValue(peer, out var c) && !c.Closing)
            {
                try
                {
                    Dispatch(c, data, new Delivery(channel, method));
                }
                catch (Exception ex)
                {
                    // A fault in one message must not take the rooms down.
                    _state.Log.LogError(ex, "room service: message handling failed");
                }
            }
        }
        flusher?.Request();
    }

    private void Dispatch(Connection c, ReadOnlySpan<byte> data, Delivery delivery)
    {
        _state.Tally.Received++;
        if (c.CountsReceived && delivery == Delivery.Reliable)
        {
            // Before any check: the sender counted it as sent, and a place taken back compares the two counts.
            c.ReceivedSinceJoin++;
        }
        if (!_connections.Admit(c, data.Length))
        {
            return;
        }
        var r = new PacketReader(data);
        if (!r.TryReadByte(out var version) || version != NetProtocol.Version || !r.TryReadByte(out var type)
            || _handlers.Find(type) is not { } entry)
        {
            _state.Tally.Malformed++;
            return;
        }
        if (entry.Delivery != delivery)
        {
            // Each type has one way in: a call on the stream channel would skip the order reliable traffic keeps.
            _state.Tally.WrongChannel++;
            return;
        }
        if (!entry.Handler(c, ref r, data))
        {
            _state.Tally.Malformed++;
        }
    }

    private void Locked(Action action)
    {
        var flusher = _flusher;
        lock (_gate)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _state.Log.LogError(ex, "room service: connection event failed");
            }
        }
        flusher?.Request();
    }

    // Read without the lock: a count a message late only moves one wake.
    private int FlushInterval() =>
        Volatile.Read(ref _state.Tally.Connections) > ServerTransport.FlushEveryRequestUpTo ? ServerTransport.FlushIntervalMs : 0;

    private void RunTicker()
    {
        while (!_stopping.Wait(1000))
        {
            Locked(() =>
            {
                _connections.CheckFlooding();
                _connections.CloseLateJoiners();
                _places.FreeExpired();
                _rooms.CloseEmptyRooms(_state.Now);
            });
        }
    }
}
