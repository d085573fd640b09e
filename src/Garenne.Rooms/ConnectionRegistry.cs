using System.Net;
using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>Who may connect, the welcome, and the per-connection size and rate limits with their warnings and kicks.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ServerState _state;
    private readonly RoomMembership _rooms;
    private readonly HashSet<string> _versions;
    private readonly PacketWriter _reason = new(64);
    private readonly WarningThrottle _lateWarning;

    // Counted at the accept, on the transports' threads and outside the server lock, so that a burst of requests
    // from one address is held to its limit before any of them is welcomed.
    private readonly object _addressGate = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private int _open;

    private readonly PlaceKeeper _places;

    public ConnectionRegistry(ServerState state, RoomMembership rooms, PlaceKeeper places)
    {
        _state = state;
        _rooms = rooms;
        _places = places;
        _versions = new HashSet<string>(state.Options.AcceptedVersions, StringComparer.Ordinal);
        _lateWarning = new WarningThrottle(state.Log, 10);
    }

    /// <summary>On the transport's thread, outside the server lock.</summary>
    public void OnConnectionRequest(ConnectionRequest request)
    {
        var options = _state.Options;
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
        else if (!string.Equals(key, options.AppKey, StringComparison.Ordinal))
        {
            (reason, text) = (RejectReason.WrongKey, "wrong app key");
        }
        else if (_versions.Count > 0 && !_versions.Contains(version))
        {
            (reason, text) = (RejectReason.WrongVersion, $"app version {version} is not accepted");
        }
        else if (TryCount(AddressOf(request.RemoteEndPoint)) is { } refusal)
        {
            (reason, text) = refusal;
        }
        else
        {
            if (request.Accept() == null)
            {
                Uncount(AddressOf(request.RemoteEndPoint));
                return;
            }
            Interlocked.Increment(ref _state.Tally.Accepted);
            return;
        }
        Interlocked.Increment(ref _state.Tally.Refused);
        if (reason == RejectReason.TooManyFromAddress)
        {
            Interlocked.Increment(ref _state.Tally.AddressLimited);
        }
        request.Reject(Reason(reason.Value, text));
    }

    private static IPAddress AddressOf(IPEndPoint endPoint) =>
        endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;

    /// <summary>Takes a place for a connection from this address, or tells why there is none.</summary>
    private (RejectReason, string)? TryCount(IPAddress address)
    {
        var options = _state.Options;
        var limited = options.MaxConnectionsPerAddress > 0
            && !(options.LoopbackExemptFromAddressLimit && IPAddress.IsLoopback(address));
        lock (_addressGate)
        {
            // A new connection is outside every room until it joins: those may not fill the places kept for rooms.
            var outsideRooms = _open - Volatile.Read(ref _state.Tally.Players);
            if (_open >= options.MaxConnections || outsideRooms >= options.MaxConnectionsOutsideRooms)
            {
                return (RejectReason.ServerFull, "server full");
            }
            _perAddress.TryGetValue(address, out var count);
            if (limited && count >= options.MaxConnectionsPerAddress)
            {
                return (RejectReason.TooManyFromAddress, "too many connections from this address");
            }
            _perAddress[address] = count + 1;
            _open++;
            return null;
        }
    }

    private void Uncount(IPAddress address)
    {
        lock (_addressGate)
        {
            if (_perAddress.TryGetValue(address, out var count))
            {
                if (count <= 1)
                {
                    _perAddress.Remove(address);
                }
                else
                {
                    _perAddress[address] = count - 1;
                }
                _open--;
            }
        }
    }

    /// <summary>When the server stops: every place is free again.</summary>
    public void ForgetAddresses()
    {
        lock (_addressGate)
        {
            _perAddress.Clear();
            _open = 0;
        }
    }

    private static byte[] Reason(RejectReason reason, string text)
    {
        // A writer of its own for each call: this runs on the transport's thread too, where the
        // _reason writer that Kick reuses must not be touched.
        var w = new PacketWriter(64);
        w.WriteByte((byte)reason);
        w.WriteString(text);
        return w.ToArray();
    }

    public void OnConnected(NetPeer peer)
    {
        var options = _state.Options;
        var c = new Connection(peer, new RateLimiter(options.MaxMessagesPerSecond, options.MaxBytesPerSecond, _state.Now), _state.Now);
        _state.Connections[peer] = c;
        _state.Tally.Connections = _state.Connections.Count;
        var w = _state.Out;
        w.Begin(ServerMessage.Welcome);
        w.WriteDouble(_state.Now);
        w.WriteFloat((float)options.StreamRate);
        _state.Send(c);
    }

    public void OnDisconnected(NetPeer peer, DisconnectReason reason)
    {
        if (_state.Connections.Remove(peer, out var c) && !_places.TryKeep(c, reason))
        {
            _rooms.Leave(c, confirm: false);
        }
        // Every peer the transport reports came through an accept, which counted it.
        Uncount(AddressOf(peer));
        _state.Tally.Connections = _state.Connections.Count;
    }

    /// <summary>Once a second: closes the connections that have not joined a room by their deadline.</summary>
    public void CloseLateJoiners()
    {
        var deadline = _state.Options.JoinDeadline.TotalSeconds;
        var now = _state.Now;
        List<Connection>? late = null;
        foreach (var c in _state.Connections.Values)
        {
            if (!c.HasJoined && !c.JoinPending && c.Room == null && !c.Closing && now - Math.Max(c.ConnectedAt, c.ListedAt) >= deadline)
            {
                (late ??= new()).Add(c);
            }
        }
        if (late == null)
        {
            return;
        }
        // One line for them all: an address may open them faster than a line each would be read.
        _lateWarning.Warn(now, $"room service: closing {late.Count} connection(s) that joined no room within {deadline:0.#} s");
        foreach (var c in late)
        {
            Close(c, RejectReason.NoRoomJoined, "no room joined in time");
            _state.Tally.LateJoiners++;
        }
    }

    /// <summary>The size and rate limits; false drops the message (the sender is warned once a second).</summary>
    public bool Admit(Connection c, int bytes)
    {
        // Checked before the limiter, so an oversized message uses up no tokens.
        if (bytes > _state.Options.MaxMessageBytes)
        {
            _state.Tally.Oversized++;
            Dropped(c, "message too large, dropped");
            return false;
        }
        if (!c.Limiter.TryTake(bytes, _state.Now))
        {
            _state.Tally.RateLimited++;
            Dropped(c, "too many messages, some were dropped");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Counts each drop but warns only on the first of a window; CheckFlooding opens the next
    /// window by clearing both fields.
    /// </summary>
    private void Dropped(Connection c, string text)
    {
        c.DroppedThisWindow++;
        if (!c.WarnedThisWindow)
        {
            c.WarnedThisWindow = true;
            _state.Warn(c, text);
        }
    }

    /// <summary>Once a second: closes the connections that kept flooding.</summary>
    public void CheckFlooding()
    {
        List<Connection>? flooding = null;
        foreach (var c in _state.Connections.Values)
        {
            if (c.DroppedThisWindow > 0)
            {
                // Counts windows in a row, not dropped messages: with a limit of 3, drops in three
                // successive windows lead to a kick, while one window without drops sets the count
                // back to 0.
                c.FloodWindows++;
                if (c.FloodWindows >= _state.Options.FloodSecondsBeforeKick && !c.Closing)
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
    }

    private void Kick(Connection c, RejectReason reason, string text)
    {
        _state.Tally.Kicked++;
        // By address: peer ids are numbered per transport, so one id may name several connections.
        _state.Log.LogWarning("room service: closing connection from {Address} ({Nick}): {Text}", c.Peer, c.NickName, text);
        Close(c, reason, text);
    }

    public void Close(Connection c, RejectReason reason, string text)
    {
        c.Closing = true;
        _rooms.Leave(c, confirm: false);
        _reason.Reset();
        _reason.WriteByte((byte)reason);
        _reason.WriteString(text);
        c.Peer.Disconnect(_reason.ToArray());
    }

    /// <summary>The data every client gets when the server stops.</summary>
    public static byte[] StoppingReason() => Reason(RejectReason.ServerStopping, "server stopping");
}
