/*
 * Decides on connection requests by decoding them and checking protocol, key, version and
 * capacity, then tracks connected peers as Connection objects in the shared ServerState.
 * OnConnectionRequest runs outside the server lock, so it reaches the shared tallies through
 * Interlocked and Volatile. OnConnected pairs a peer with its rate limiter and sends the welcome;
 * OnDisconnected undoes this and takes the player out of its room. Admit judges a message by size
 * and rate and notes drops on the connection, and CheckFlooding turns windows with drops into
 * kicks.
 */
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

    public ConnectionRegistry(ServerState state, RoomMembership rooms)
    {
        _state = state;
        _rooms = rooms;
        _versions = new HashSet<string>(state.Options.AcceptedVersions, StringComparer.Ordinal);
    }

    /// <summary>On the transport's thread, outside the server lock.</summary>
    public void OnConnectionRequest(ConnectionRequest request)
    {
        var options = _state.Options;
        var data = request.Data;
        // The first check that fails sets the reason. The accepting branch returns, so a reason is
        // set whenever control reaches Reject.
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
        else if (Volatile.Read(ref _state.Tally.Connections) >= options.MaxConnections)
        {
            (reason, text) = (RejectReason.ServerFull, "server full");
        }
        else
        {
            // With no accepted versions configured the version check is skipped, and any app
            // version gets this far.
            request.Accept();
            Interlocked.Increment(ref _state.Tally.Accepted);
            return;
        }
        Interlocked.Increment(ref _state.Tally.Refused);
        request.Reject(Reason(reason.Value, text));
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
        var c = new Connection(peer, new RateLimiter(options.MaxMessagesPerSecond, options.MaxBytesPerSecond, _state.Now));
        _state.Connections[peer] = c;
        // Taken from the dictionary rather than incremented, so it stays right even if a peer is
        // reported twice.
        _state.Tally.Connections = _state.Connections.Count;
        var w = _state.Out;
        w.Begin(ServerMessage.Welcome);
        w.WriteDouble(_state.Now);
        w.WriteFloat((float)options.StreamRate);
        _state.Send(c);
    }

    public void OnDisconnected(NetPeer peer)
    {
        if (_state.Connections.Remove(peer, out var c))
        {
            // The peer is gone, so nothing is confirmed to it. After a kick the room is already
            // null and this call changes nothing more.
            _rooms.Leave(c, confirm: false);
        }
        _state.Tally.Connections = _state.Connections.Count;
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
        // Set first, so that CheckFlooding does not pick this connection again and a join still
        // waiting for its placement is discarded.
        c.Closing = true;
        _state.Tally.Kicked++;
        // By address: peer ids are numbered per transport, so one id may name several connections.
        _state.Log.LogWarning("room service: closing connection from {Address} ({Nick}): {Text}", c.Peer, c.NickName, text);
        // Done before the disconnect, so the room hears of the departure now and not when the
        // transport reports it.
        _rooms.Leave(c, confirm: false);
        _reason.Reset();
        _reason.WriteByte((byte)reason);
        _reason.WriteString(text);
        c.Peer.Disconnect(_reason.ToArray());
    }

    /// <summary>The data every client gets when the server stops.</summary>
    public static byte[] StoppingReason() => Reason(RejectReason.ServerStopping, "server stopping");
}
