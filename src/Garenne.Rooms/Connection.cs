using System.Net;
using Garenne.Net.Protocol;
using LiteNetLib;

namespace Garenne.Rooms;

/// <summary>One connected client, as the server thread sees it.</summary>
internal sealed class Connection
{
    public Connection(NetPeer peer, RateLimiter limiter, double connectedAt)
    {
        Peer = peer;
        Limiter = limiter;
        ConnectedAt = connectedAt;
        Address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
    }

    /// <summary>The IP address the connection came from: a dropped place is given back only to that address.</summary>
    public IPAddress Address { get; }

    /// <summary>Server time of the welcome: a connection that joins no room by its deadline is closed.</summary>
    public double ConnectedAt { get; }

    /// <summary>Set at the first join: from then on the connection may stay between rooms.</summary>
    public bool HasJoined { get; set; }

    public NetPeer Peer { get; }

    /// <summary>
    /// Who a removed player is, for keeping it out of the instance: the room service knows no account, so the
    /// address (without the port, which changes at every connection) and the nickname it joined with.
    /// </summary>
    public static string KeptOutKey(NetPeer peer, string nickName)
    {
        var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
        return address + "\n" + nickName;
    }

    public RateLimiter Limiter { get; }

    public Room? Room { get; set; }

    /// <summary>The room watched as a spectator; <see cref="Room"/> stays null, so nothing this connection sends reaches a room.</summary>
    public Room? Watching { get; set; }

    /// <summary>Server time of the last room list answered: browsing the list pushes the join deadline back.</summary>
    public double ListedAt { get; set; } = double.NegativeInfinity;

    /// <summary>Made at the first room list asked.</summary>
    public RateLimiter? ListLimiter { get; set; }

    public int Actor { get; set; }

    public string NickName { get; set; } = "";

    public int Score { get; set; }

    /// <summary>Encoded values (tag and value) by key, in the order first set.</summary>
    public List<KeyValuePair<string, byte[]>> Properties { get; } = new();

    public int DroppedThisWindow { get; set; }

    public bool WarnedThisWindow { get; set; }

    public int FloodWindows { get; set; }

    public bool Closing { get; set; }

    /// <summary>A join waits for its placement: the player is in no room yet and may not ask again.</summary>
    public bool JoinPending { get; set; }

    /// <summary>Handed out at each join and each taking back: whoever shows it may take this place after a drop.</summary>
    public byte[]? PlaceSecret { get; set; }

    /// <summary>What was sent to this player since its join (from the join's answer on), the recent part kept.</summary>
    public ReliableLog? SentLog { get; set; }

    /// <summary>Set from the join request on: reliable messages received from then, for a taken-back place.</summary>
    public bool CountsReceived { get; set; }

    public long ReceivedSinceJoin { get; set; }

    /// <summary>The connection dropped and its place waits in the room; nothing is sent to its peer.</summary>
    public bool Inactive { get; set; }

    public double InactiveSince { get; set; }

    /// <summary>Stops the pending join's placement when the player goes.</summary>
    public CancellationTokenSource? PendingJoinCancel { get; set; }
}
