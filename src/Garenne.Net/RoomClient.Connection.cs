using System.Net.Sockets;
using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// Connecting, disconnecting, offline mode and the transport's events.
public sealed partial class RoomClient
{
    private EventBasedNetListener? _events;
    private NetManager? _net;
    private NetPeer? _peer;
    private bool _welcomed;
    private NetManager? _retiring;
    private bool _retiringQuietly;
    private Transport.SecureDatagramLayer? _retiringLayer;
    private bool _unflushed;
    private long _lastManualUpdate;
    private bool _offline;
    private int _endpointIndex;
    private int _attemptsLeft;

    public ClientState State { get; private set; } = ClientState.NeverConnected;

    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The text a refusing or closing server gave, if any.</summary>
    public string? LastDisconnectReason { get; private set; }

    /// <summary>The room node this client reaches or last reached: a listed one, or the one a redirect named.</summary>
    public RoomEndpoint? ServerEndpoint { get; private set; }

    /// <summary>Also while reconnecting after a drop: the room is kept, and the game neither joins again nor connects anew.</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.JoiningRoom
        or ClientState.InRoom or ClientState.LeavingRoom or ClientState.Reconnecting;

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
        _redirects = 0;
        _rejoin = null;
        _attemptsLeft = Settings.AllEndpoints.Count - 1;
        OpenConnection(CurrentEndpoint());
        return true;
    }

    private RoomEndpoint CurrentEndpoint()
    {
        var all = Settings.AllEndpoints;
        return all[_endpointIndex % all.Count];
    }

    /// <summary>After a failed attempt: the next room node in the list, while some are left untried.</summary>
    private bool TryNextEndpoint()
    {
        if (_attemptsLeft <= 0)
        {
            return false;
        }
        _attemptsLeft--;
        _endpointIndex = (_endpointIndex + 1) % Settings.AllEndpoints.Count;
        OpenConnection(CurrentEndpoint());
        return true;
    }

    /// <summary>
    /// The game connects again at once after a drop: start with the listed node after the one that went away
    /// (the one reached first, or the one a redirect named), so as not to wait on a dead node first.
    /// </summary>
    private void SkipEndpoint(RoomEndpoint? gone)
    {
        var all = Settings.AllEndpoints;
        var index = _endpointIndex;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] == gone)
            {
                index = i;
            }
        }
        _endpointIndex = (index + 1) % all.Count;
    }

    private void OpenConnection(RoomEndpoint endpoint)
    {
        ServerEndpoint = endpoint;
        LastDisconnectCause = DisconnectCause.None;
        LastDisconnectReason = null;
        _welcomed = false;
        var reconnecting = State == ClientState.Reconnecting;
        if (!reconnecting)
        {
            // Back to the same node, the clock runs on from its estimate until the welcome seeds it again.
            ResetClock();
        }
        _events = new EventBasedNetListener();
        _events.PeerConnectedEvent += OnPeerConnected;
        _events.PeerDisconnectedEvent += OnPeerDisconnected;
        _events.NetworkReceiveEvent += OnNetworkReceive;
        _net = ClientTransport.Start(_events, Settings,
            TransportLayer = new Transport.SecureDatagramLayer(Transport.TransportRole.Client) { Cut = _networkCut }, endpoint.Host);
        if (_net == null)
        {
            _log.LogWarning("room client: cannot open a UDP socket");
            FailConnect();
            return;
        }
        _lastManualUpdate = Environment.TickCount64;
        if (!reconnecting)
        {
            State = ClientState.Connecting;
        }
        try
        {
            _peer = ClientTransport.Connect(_net, Settings with { Host = endpoint.Host, Port = endpoint.Port });
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            _log.LogWarning("room client: cannot resolve {Host}: {Message}", endpoint.Host, e.Message);
            _peer = null;
        }
        if (_peer == null)
        {
            Retire();
            FailConnect();
        }
    }

    private void FailConnect()
    {
        if (State == ClientState.Reconnecting)
        {
            ReconnectFailed();
            return;
        }
        if (TryNextEndpoint())
        {
            return;
        }
        _rejoin = null;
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
        if (State == ClientState.Reconnecting)
        {
            EndReconnecting(DisconnectCause.ClientDisconnect);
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
    /// <param name="sayGoodbye">False after a drop: the server must not take the end for a leave.</param>
    private void Retire(bool sayGoodbye = true)
    {
        if (_net != null)
        {
            StopRetiring();
            _retiring = _net;
            _retiringLayer = TransportLayer;
            _retiringQuietly = !sayGoodbye;
        }
        _net = null;
        _peer = null;
    }

    /// <summary>Stops the transport put aside, then zeroes and frees its session's keys.</summary>
    private void StopRetiring()
    {
        _retiring?.Stop(!_retiringQuietly);
        _retiringLayer?.EndSessions();
        _retiring = null;
        _retiringLayer = null;
    }

    private void StartOffline()
    {
        _offline = true;
        StartOfflineClock();
        State = ClientState.ConnectedToMaster;
        Post(l => l.OnConnectedToMaster());
    }

    // ---- transport events (inside PollEvents, on the game's thread) ----

    private void OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_peer != null && !ReferenceEquals(peer, _peer))
        {
            return;
        }
        if (State == ClientState.Reconnecting)
        {
            if (info.Reason == DisconnectReason.ConnectionRejected)
            {
                LastDisconnectReason = ReadReason(info, out _);
                GiveUpReclaim($"the server refused the connection ({LastDisconnectReason})");
                return;
            }
            ReconnectFailed();
            return;
        }
        if (MayReclaim(info))
        {
            BeginReclaim(info);
            return;
        }
        var wasWelcomed = _welcomed;
        if (!wasWelcomed && State == ClientState.Connecting && info.Reason != DisconnectReason.ConnectionRejected)
        {
            // This node cannot be reached (it may have died): the next one in the list may.
            Retire();
            if (TryNextEndpoint())
            {
                return;
            }
        }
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
        LastDisconnectReason = ReadReason(info, out var code);
        if (code == RejectReason.RemovedFromRoom && cause == DisconnectCause.ServerDisconnect)
        {
            cause = DisconnectCause.RemovedFromRoom;
        }
        if (LastDisconnectReason != null)
        {
            _log.LogWarning("room client: server closed the connection: {Reason}", LastDisconnectReason);
        }
        _welcomed = false;
        _rejoin = null;
        if (cause is DisconnectCause.Timeout or DisconnectCause.ServerDisconnect)
        {
            SkipEndpoint(ServerEndpoint);
        }
        Retire();
        ClearRoom(notify: true);
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Notify(l => l.OnDisconnected(cause));
    }

    private static string? ReadReason(DisconnectInfo info, out RejectReason? reason)
    {
        reason = null;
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
        reason = (RejectReason)code;
        return $"{(RejectReason)code}: {text}";
    }

    private bool HandleWelcome(ref PacketReader r)
    {
        if (!r.TryReadDouble(out var serverTime) || !r.TryReadFloat(out var rate) || !r.AtEnd || _welcomed)
        {
            return false;
        }
        _welcomed = true;
        _serverStreamRate = rate is > 0 and <= 100 ? rate : 15;
        // The connection callback waits for the first time sample (FinishConnecting), so it reads the shared clock.
        StartServerClock(serverTime);
        return true;
    }

    /// <summary>The welcome came and the clock has a sample (or waited long enough on the seed): tell the game.</summary>
    private void FinishConnecting()
    {
        if (State == ClientState.Reconnecting)
        {
            if (_welcomed)
            {
                SendClaim();
            }
            return;
        }
        if (State != ClientState.Connecting || !_welcomed)
        {
            return;
        }
        State = ClientState.ConnectedToMaster;
        if (_rejoin is { } join)
        {
            // Sent on by another node: the game asked for this room already and hears only of the join.
            _rejoin = null;
            SendJoin(join.Name, join.Options);
            return;
        }
        Notify(l => l.OnConnectedToMaster());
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
}
