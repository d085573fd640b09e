using System.Diagnostics;
using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>
/// What every part of the room service shares: connections, rooms, the message being built and the ways to
/// send it. Touched only under the server lock.
/// </summary>
internal sealed class ServerState
{
    private readonly Stopwatch _clock = new();

    public ServerState(RoomServerOptions options, ILogger log)
    {
        Options = options;
        Log = log;
    }

    public RoomServerOptions Options { get; }

    public ILogger Log { get; }

    public ServerTally Tally { get; } = new();

    /// <summary>Cancelled when the server stops, for placements still under way.</summary>
    public CancellationToken Stopping => _stopping.Token;

    private CancellationTokenSource _stopping = new();

    public void StartRunning()
    {
        if (_stopping.IsCancellationRequested)
        {
            _stopping.Dispose();
            _stopping = new CancellationTokenSource();
        }
    }

    public void StopRunning() => _stopping.Cancel();

    /// <summary>By peer object: peer ids are numbered per transport, so two transports give out the same ones.</summary>
    public Dictionary<NetPeer, Connection> Connections { get; } = new(ReferenceEqualityComparer.Instance);

    public Dictionary<string, List<Room>> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>The message being built; every handler begins its own.</summary>
    public PacketWriter Out { get; } = new(1024);

    /// <summary>Seconds since the server started: the network time every client shares.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    public void RestartClock() => _clock.Restart();

    public void CountRooms() => Tally.Rooms = Rooms.Values.Sum(l => l.Count);

    public void Send(Connection c) => Send(c, Out.Span);

    /// <summary>Sends one encoded message on the channel and delivery method of its type.</summary>
    public void Send(Connection c, ReadOnlySpan<byte> message)
    {
        byte[]? copy = null;
        Send(c, message, ref copy);
    }

    /// <summary>
    /// Reliable messages are also logged for the player's place; a dropped place only logs them, for its
    /// player's return. <paramref name="copy"/> is the message's one copy, shared by a room's logs.
    /// </summary>
    private void Send(Connection c, ReadOnlySpan<byte> message, ref byte[]? copy)
    {
        var delivery = MessageDelivery.Of((ServerMessage)message[1]);
        if (c.SentLog is { } log && delivery == Delivery.Reliable)
        {
            log.Add(copy ??= message.ToArray(), Now);
        }
        if (c.Inactive)
        {
            return;
        }
        c.Peer.Send(message, delivery.Channel, delivery.Method);
        Tally.Sent++;
    }

    public void SendToOthers(Room room, Connection except)
    {
        var span = Out.Span;
        byte[]? copy = null;
        foreach (var p in room.Players)
        {
            if (p != except)
            {
                Send(p, span, ref copy);
            }
        }
        foreach (var s in room.Spectators)
        {
            Send(s, span);
        }
    }

    public void SendToAll(Room room)
    {
        var span = Out.Span;
        byte[]? copy = null;
        foreach (var p in room.Players)
        {
            Send(p, span, ref copy);
        }
        foreach (var s in room.Spectators)
        {
            Send(s, span);
        }
    }

    /// <summary>Tells one client that something it sent was refused; the game sees it as a server warning.</summary>
    public void Warn(Connection c, string text)
    {
        Out.Begin(ServerMessage.Warning);
        Out.WriteByte(1);
        Out.WriteString(text);
        Send(c);
    }
}
