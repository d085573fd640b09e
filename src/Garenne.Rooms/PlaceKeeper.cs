using System.Security.Cryptography;
using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>
/// The places of players whose connection dropped: kept in their room for a while (number, nickname,
/// properties, score, objects), shown inactive to the others, and handed to a new connection that shows the
/// place's secret from the same address. Both ends then send again what the other missed, so the match
/// goes on where it was. A place whose time runs out is freed as on a leave.
/// </summary>
internal sealed class PlaceKeeper
{
    private readonly ServerState _state;
    private readonly RoomMembership _rooms;
    private readonly Dictionary<string, WarningThrottle> _refusals = new(StringComparer.Ordinal);

    public PlaceKeeper(ServerState state, RoomMembership rooms)
    {
        _state = state;
        _rooms = rooms;
    }

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.Reclaim, OnReclaim);

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(NetProtocol.PlaceSecretBytes);

    public static ReliableLog NewLog(RoomServerOptions options) =>
        new(NetProtocol.ReliableLogTimeouts * options.DisconnectTimeoutMs / 1000.0 + 1, NetProtocol.MaxReliableLogBytes);

    /// <summary>
    /// At a connection's end: keeps its place when the link dropped. A player that left, closed its
    /// connection or was closed by the server (flooding, a kick) has no place to come back to.
    /// </summary>
    public bool TryKeep(Connection c, DisconnectReason reason)
    {
        if (c.Room is not { } room || c.Closing || c.SentLog == null || _state.Options.PlaceKeptFor <= TimeSpan.Zero
            || reason is not (DisconnectReason.Timeout or DisconnectReason.NetworkUnreachable or DisconnectReason.HostUnreachable))
        {
            return false;
        }
        c.Inactive = true;
        c.InactiveSince = _state.Now;
        c.SentLog.Holding = true;
        _state.Tally.Players--;
        _state.Tally.InactivePlayers++;
        _state.Tally.PlacesKept++;
        _state.Log.LogInformation("room {Name} #{Instance}: player {Actor} '{Nick}' dropped ({Reason}); its place is kept {Seconds:0.#} s",
            room.Name, room.Instance, c.Actor, c.NickName, reason, _state.Options.PlaceKeptFor.TotalSeconds);
        var w = _state.Out;
        w.Begin(ServerMessage.PlayerInactive);
        w.WriteInt(c.Actor);
        _state.SendToOthers(room, c);
        if (room.MasterActor == c.Actor && room.Players.Find(p => !p.Inactive) is { } next)
        {
            _rooms.MoveMaster(room, next);
        }
        return true;
    }

    /// <summary>Once a second: frees the places whose time ran out.</summary>
    public void FreeExpired()
    {
        List<Connection>? expired = null;
        foreach (var list in _state.Rooms.Values)
        {
            foreach (var room in list)
            {
                foreach (var p in room.Players)
                {
                    if (p.Inactive && IsExpired(p))
                    {
                        (expired ??= new()).Add(p);
                    }
                }
            }
        }
        expired?.ForEach(p => Free(p, "its time ran out"));
    }

    private bool IsExpired(Connection place) => _state.Now - place.InactiveSince >= _state.Options.PlaceKeptFor.TotalSeconds;

    private void Free(Connection place, string why)
    {
        var room = place.Room!;
        _state.Log.LogInformation("room {Name} #{Instance}: the place of player {Actor} '{Nick}' is freed: {Why}",
            room.Name, room.Instance, place.Actor, place.NickName, why);
        _state.Tally.PlacesFreed++;
        _rooms.Leave(place, confirm: false);
    }

    private bool OnReclaim(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (!r.TryReadString(128, out var name) || !r.TryReadInt(out var instance) || !r.TryReadInt(out var actor)
            || !r.TryReadSpan(NetProtocol.PlaceSecretBytes, out var secret) || !r.TryReadLong(out var received) || !r.AtEnd)
        {
            // Counted as malformed like any message that does not decode, and warned of as a claim.
            _state.Tally.Malformed++;
            Refuse(c, null, "malformed", "a claim that does not decode");
            return true;
        }
        if (c.Room != null || c.JoinPending || c.Inactive || c.Watching != null)
        {
            Refuse(c, ReclaimRefusal.InRoom, "from a room", $"a claim on player {actor} of {name} #{instance} from a connection in a room");
            return true;
        }
        var room = _state.Rooms.TryGetValue(name, out var list) ? list.Find(x => x.Instance == instance) : null;
        var place = room?.Find(actor);
        if (room == null || place?.PlaceSecret == null)
        {
            TooLate(c, $"player {actor} of {name} #{instance} has no place there any more");
            return true;
        }
        if (!CryptographicOperations.FixedTimeEquals(secret, place.PlaceSecret))
        {
            // Checked first: without the secret, nothing about the place is told.
            Refuse(c, ReclaimRefusal.WrongSecret, "wrong secret", $"a claim on player {actor} of {name} #{instance} with a wrong secret");
            return true;
        }
        if (!c.Address.Equals(place.Address))
        {
            Refuse(c, ReclaimRefusal.OtherAddress, "other address",
                $"a claim on player {actor} of {name} #{instance} from {c.Address}, not {place.Address}");
            return true;
        }
        if (!place.Inactive)
        {
            // Its own player, noticing the drop before the server did: it asks again until the old connection times out here.
            _state.Log.LogDebug("room service: player {Actor} of {Name} #{Instance} asks for its place back before its old connection ended",
                actor, name, instance);
            Answer(c, ReclaimRefusal.Taken);
            return true;
        }
        if (IsExpired(place))
        {
            Free(place, "its time ran out");
            TooLate(c, $"player {actor} of {name} #{instance} came back too late");
            return true;
        }
        if (!place.SentLog!.TryTail(received, out var missed))
        {
            Free(place, "what it missed is no longer kept");
            TooLate(c, $"player {actor} of {name} #{instance} missed more than is kept");
            return true;
        }
        TakeBack(c, room, place, missed);
        return true;
    }

    private void TakeBack(Connection c, Room room, Connection place, List<byte[]> missed)
    {
        var away = _state.Now - place.InactiveSince;
        var log = place.SentLog!;
        c.Room = room;
        c.HasJoined = true;
        c.Actor = place.Actor;
        c.NickName = place.NickName;
        c.Score = place.Score;
        c.Properties.Clear();
        c.Properties.AddRange(place.Properties);
        c.PlaceSecret = NewSecret();
        c.CountsReceived = true;
        c.ReceivedSinceJoin = place.ReceivedSinceJoin;
        room.Players[room.Players.IndexOf(place)] = c;
        place.Room = null;
        place.SentLog = null;
        place.PlaceSecret = null;
        _state.Tally.InactivePlayers--;
        _state.Tally.Players++;
        _state.Tally.PlacesTakenBack++;

        var w = _state.Out;
        w.Begin(ServerMessage.Reclaimed);
        w.WriteBytes(c.PlaceSecret);
        w.WriteLong(place.ReceivedSinceJoin);
        _state.Send(c);
        // What the dropped connection may not have had, in the order it was sent; already in the log.
        foreach (var m in missed)
        {
            c.Peer.Send(m, Delivery.Reliable.Channel, Delivery.Reliable.Method);
            _state.Tally.Sent++;
        }
        log.Holding = false;
        c.SentLog = log;
        _state.Log.LogInformation("room {Name} #{Instance}: player {Actor} '{Nick}' took its place back after {Seconds:0.0} s ({Missed} message(s) sent again)",
            room.Name, room.Instance, c.Actor, c.NickName, away, missed.Count);
        w.Begin(ServerMessage.PlayerReturned);
        w.WriteInt(c.Actor);
        _state.SendToOthers(room, c);
        if (room.Find(room.MasterActor) is not { Inactive: false })
        {
            _rooms.MoveMaster(room, c);
        }
    }

    private void TooLate(Connection c, string text)
    {
        _state.Tally.ReclaimsTooLate++;
        _state.Log.LogInformation("room service: {Text}; it may join as a new player", text);
        Answer(c, ReclaimRefusal.Gone);
    }

    /// <summary>A claim that changes nothing: counted, answered when it decoded, one warning line a kind a minute.</summary>
    private void Refuse(Connection c, ReclaimRefusal? answer, string kind, string text)
    {
        _state.Tally.ReclaimsRefused++;
        if (!_refusals.TryGetValue(kind, out var throttle))
        {
            _refusals[kind] = throttle = new WarningThrottle(_state.Log, 60);
        }
        throttle.Warn(_state.Now, $"room service: place claim refused ({kind}): {text}, from {c.Address}");
        if (answer is { } a)
        {
            Answer(c, a);
        }
    }

    private void Answer(Connection c, ReclaimRefusal refusal)
    {
        var w = _state.Out;
        w.Begin(ServerMessage.ReclaimRefused);
        w.WriteByte((byte)refusal);
        _state.Send(c);
    }
}
