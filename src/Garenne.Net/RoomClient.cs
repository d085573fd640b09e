using Garenne.Net.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Net;

/// <summary>
/// The game's side of the room service. Nothing happens behind the game's back: the transport's threads
/// only queue datagrams, and every callback, call and stream read is delivered from <see cref="Service"/>,
/// which the game calls once per frame, in the order the server sent them; only the sender's own copy of
/// a call to all runs at once, inside <see cref="Rpc"/>.
/// Its parts, one file each: connection, rooms, players, views, calls, streams, time, and the table of
/// server messages with their handlers.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private static readonly IRoomListener NoListener = new NullListener();

    private readonly ILogger _log;
    private readonly PacketWriter _out = new(512);
    private readonly MessageTable<ServerMessageHandler> _handlers = new();
    private List<Action> _pending = new();
    private List<Action> _delivering = new();

    public RoomClient(RoomClientSettings settings, ILogger? log = null)
    {
        Settings = settings;
        _log = log ?? NullLogger.Instance;
        RegisterHandlers();
    }

    public RoomClientSettings Settings { get; set; }

    public IRoomListener? Listener { get; set; }

    public ClientCounters Counters { get; } = new();

    /// <summary>What the current connection's datagram layer dropped.</summary>
    public Transport.TransportCounters TransportCounters => TransportLayer?.Counters ?? new();

    internal Transport.SecureDatagramLayer? TransportLayer { get; private set; }

    internal int LocalPort => _net?.LocalPort ?? 0;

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
        ServiceReclaim();
        ClaimAgainIfDue();
        GiveUpJoinIfDue();

        if (State == ClientState.InRoom)
        {
            WriteStreams();
        }
        if (_welcomed && _net != null && (IsConnected || State == ClientState.Connecting))
        {
            RequestTimeIfDue();
            if (State is ClientState.Connecting or ClientState.Reconnecting && ClockSync.LocalSeconds >= _clockWaitUntil)
            {
                // No sample came back in time (lost replies, a slow link): the seed serves.
                FinishConnecting();
            }
        }

        if (_retiring != null)
        {
            StopRetiring();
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

    public void Dispose()
    {
        _net?.Stop();
        if (_net != null)
        {
            TransportLayer?.EndSessions();
        }
        _net = null;
        StopRetiring();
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

    /// <summary>Queues a callback for the next pump.</summary>
    private void Post(Action<IRoomListener> call)
    {
        _pending.Add(() => call(Listener ?? NoListener));
    }

    /// <summary>Calls the listener now (the caller is already inside the pump).</summary>
    private void Notify(Action<IRoomListener> call) => Guard(() => call(Listener ?? NoListener));

    /// <summary>Sends the message in <see cref="_out"/> on its type's channel, once connected.</summary>
    private void Send() => Send(_out.Span);

    /// <summary>
    /// Reliable messages of a room are logged (a place taken back after a drop sends again what the server did
    /// not get); while reconnecting they are only logged, and go out once the place is back.
    /// </summary>
    private void Send(ReadOnlySpan<byte> message)
    {
        var delivery = MessageDelivery.Of((ClientMessage)message[1]);
        if (delivery == Delivery.Reliable && _sentLog != null)
        {
            _sentLog.Add(message.ToArray(), ClockSync.LocalSeconds);
        }
        if (State == ClientState.Reconnecting && delivery == Delivery.Reliable)
        {
            return;
        }
        if (_peer != null && _peer.ConnectionState == ConnectionState.Connected)
        {
            _peer.Send(message, delivery.Channel, delivery.Method);
            _unflushed = true;
        }
    }

    /// <summary>Sends a reliable message outside the log: a place's claim, or what the log sends again.</summary>
    private void SendUnlogged(ReadOnlySpan<byte> message)
    {
        if (_peer != null && _peer.ConnectionState == ConnectionState.Connected)
        {
            _peer.Send(message, Delivery.Reliable.Channel, Delivery.Reliable.Method);
            _unflushed = true;
        }
    }

    /// <summary>Sends bytes as they are; tests use it to play a faulty or hostile client.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, bool stream = false) =>
        SendRaw(data, stream ? Delivery.Sequenced : Delivery.Reliable);

    internal void SendRaw(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Reliable && _sentLog != null)
        {
            // The server counts it as received whatever it holds.
            _sentLog.Add(data.ToArray(), ClockSync.LocalSeconds);
        }
        _peer?.Send(data, delivery.Channel, delivery.Method);
        _unflushed = true;
    }

    private sealed class NullListener : IRoomListener
    {
    }
}
