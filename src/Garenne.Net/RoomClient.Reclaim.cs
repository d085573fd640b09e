using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// Taking the room place back after a drop: the place's secret from the join, the reliable messages counted
// both ways, the reconnection and what each side sends again.
public sealed partial class RoomClient
{
    /// <summary>Seconds between two tries to reach the server again while the place is kept.</summary>
    private const double ReconnectRetrySeconds = 0.5;

    private PlaceClaim? _place;
    private ReliableLog? _sentLog;
    private bool _countsReceived;
    private long _received;
    private double _reclaimUntil;
    private double _retryAt;
    private bool _claimSent;

    /// <summary>What the server handed out at the join: where the place is, its secret and how long it is kept after a drop.</summary>
    private sealed record PlaceClaim(string Room, int Instance, int Actor, byte[] Secret, double KeptSeconds);

    /// <summary>Tests only: while set, every datagram of this client is lost both ways, as when its network drops.</summary>
    internal bool NetworkCut
    {
        get => _networkCut;
        set
        {
            _networkCut = value;
            if (TransportLayer != null)
            {
                TransportLayer.Cut = value;
            }
        }
    }

    private bool _networkCut;

    /// <summary>Tests only: the secret the current place is taken back with.</summary>
    internal byte[]? PlaceSecret => _place?.Secret;

    private bool MayReclaim(DisconnectInfo info) =>
        State == ClientState.InRoom && _place is { KeptSeconds: > 0 } && _sentLog != null && !_offline
        && info.Reason is DisconnectReason.Timeout or DisconnectReason.NetworkUnreachable or DisconnectReason.HostUnreachable;

    /// <summary>The link dropped in a room: keep the room as it is and go back for the place.</summary>
    private void BeginReclaim(DisconnectInfo info)
    {
        _log.LogWarning("room client: connection lost ({Reason}); taking the place back", info.Reason);
        // Not a leave: the old connection must end on the server by its time-out, so no goodbye is sent.
        Retire(sayGoodbye: false);
        _welcomed = false;
        _sentLog!.Holding = true;
        State = ClientState.Reconnecting;
        LastDisconnectCause = DisconnectCause.Timeout;
        _reclaimUntil = ClockSync.LocalSeconds + _place!.KeptSeconds;
        _retryAt = 0;
        Counters.Reconnections++;
        Notify(l => l.OnConnectionInterrupted());
        ReconnectIfDue();
    }

    /// <summary>In the pump while reconnecting: gives up once the place's time is over, else tries again when due.</summary>
    private void ServiceReclaim()
    {
        if (State != ClientState.Reconnecting)
        {
            return;
        }
        if (ClockSync.LocalSeconds >= _reclaimUntil)
        {
            GiveUpReclaim("the place's time ran out");
            return;
        }
        ReconnectIfDue();
    }

    private void ReconnectIfDue()
    {
        if (_net != null || ClockSync.LocalSeconds < _retryAt || ServerEndpoint is not { } endpoint)
        {
            return;
        }
        _claimSent = false;
        // The place is on the node that had it: no other endpoint is tried.
        OpenConnection(endpoint);
    }

    /// <summary>A try to reach the server failed: another one after a short wait, while the place is kept.</summary>
    private void ReconnectFailed()
    {
        Retire(sayGoodbye: false);
        _welcomed = false;
        _retryAt = ClockSync.LocalSeconds + ReconnectRetrySeconds;
    }

    private void SendClaim()
    {
        if (_claimSent || _place is not { } place || _peer == null)
        {
            return;
        }
        _claimSent = true;
        _out.Begin(ClientMessage.Reclaim);
        _out.WriteString(place.Room);
        _out.WriteInt(place.Instance);
        _out.WriteInt(place.Actor);
        _out.WriteBytes(place.Secret);
        _out.WriteLong(_received);
        // Outside the log: the claim belongs to neither connection's count.
        SendUnlogged(_out.Span);
    }

    private bool HandleReclaimed(ref PacketReader r)
    {
        if (State != ClientState.Reconnecting || !_claimSent || _place == null || _sentLog == null
            || !r.TryReadSpan(NetProtocol.PlaceSecretBytes, out var secret) || !r.TryReadLong(out var serverReceived) || !r.AtEnd)
        {
            return false;
        }
        if (!_sentLog.TryTail(serverReceived, out var missed))
        {
            GiveUpReclaim("more was sent meanwhile than is kept");
            return true;
        }
        _place = _place with { Secret = secret.ToArray() };
        _sentLog.Holding = false;
        State = ClientState.InRoom;
        _claimSent = false;
        // Sent during the drop, or lost with the old connection: already counted, sent again in order.
        foreach (var m in missed)
        {
            SendUnlogged(m);
        }
        _log.LogInformation("room client: the place is back ({Missed} message(s) sent again)", missed.Count);
        Notify(l => l.OnConnectionResumed());
        return true;
    }

    private bool HandleReclaimRefused(ref PacketReader r)
    {
        if (State != ClientState.Reconnecting || !_claimSent || !r.TryReadByte(out var code) || !r.AtEnd)
        {
            return false;
        }
        if ((ReclaimRefusal)code == ReclaimRefusal.Taken)
        {
            // The server has not yet seen the old connection end: ask again shortly.
            _claimSent = false;
            _claimAgainAt = ClockSync.LocalSeconds + ReconnectRetrySeconds;
            return true;
        }
        GiveUpReclaim($"the server refused ({(ReclaimRefusal)code})");
        return true;
    }

    private double _claimAgainAt = double.PositiveInfinity;

    private void ClaimAgainIfDue()
    {
        if (State == ClientState.Reconnecting && _welcomed && !_claimSent && ClockSync.LocalSeconds >= _claimAgainAt)
        {
            _claimAgainAt = double.PositiveInfinity;
            SendClaim();
        }
    }

    /// <summary>No place to go back to: the room ends here as on any drop, and the game joins again as a new player.</summary>
    private void GiveUpReclaim(string why)
    {
        _log.LogWarning("room client: the place is lost: {Why}", why);
        Retire();
        _welcomed = false;
        _claimSent = false;
        _rejoin = null;
        SkipEndpoint(ServerEndpoint);
        ClearRoom(notify: true);
        State = ClientState.Disconnected;
        LastDisconnectCause = DisconnectCause.Timeout;
        Notify(l => l.OnDisconnected(DisconnectCause.Timeout));
    }

    /// <summary>The game left or disconnected while the place was being taken back: the room ends here, no more tries.</summary>
    private void EndReconnecting(DisconnectCause cause)
    {
        Retire();
        _welcomed = false;
        ClearRoom(notify: true);
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Post(l => l.OnDisconnected(cause));
    }

    /// <summary>A join's answer: the place's secret and how long it is kept; both ends count from here.</summary>
    private void TakePlace(RoomInfo room, int actor, byte[] secret, float keptSeconds)
    {
        _place = new PlaceClaim(room.Name, room.Instance, actor, secret, keptSeconds);
        _countsReceived = true;
        _received = 0;
    }

    private void ForgetPlace()
    {
        _place = null;
        _sentLog = null;
        _countsReceived = false;
        _received = 0;
        _claimSent = false;
        _claimAgainAt = double.PositiveInfinity;
    }

    private bool HandlePlayerInactive(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.AtEnd || !_playersByActor.TryGetValue(actor, out var p) || p.IsLocal)
        {
            return false;
        }
        p.IsInactive = true;
        Notify(l => l.OnPlayerInactive(p));
        return true;
    }

    private bool HandlePlayerReturned(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.AtEnd || !_playersByActor.TryGetValue(actor, out var p) || p.IsLocal)
        {
            return false;
        }
        p.IsInactive = false;
        Notify(l => l.OnPlayerReturned(p));
        return true;
    }
}
