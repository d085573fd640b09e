/*
 * Connects one load bot to the relay, has it join a room, then exchanges timestamped streams and
 * calls with the bots there. Start opens the connection; Pump advances the transport by hand, asks
 * for the room once connected, and dispatches arrivals to OnReceive. Tick sends nothing until the
 * relay's Joined reply sets _joined. Start must run first, since each send goes through the _peer
 * it sets.
 */
using System.Buffers.Binary;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Net.Transport;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>
/// A bot of the relay floor: the room client's transport and pump with the bot's traffic, messages the
/// size of the service's (a stream of one rabbit, a call of three numbers) and no protocol beyond them;
/// without the datagram layer for the plain LiteNetLib relay.
/// </summary>
internal sealed class FloorBot : LoadBot
{
    /// <summary>
    /// Both sizes must cover the 17 bytes Send writes; the rest stays zero, as padding.
    /// </summary>
    private const int StreamBytes = 56;
    private const int CallBytes = 48;

    private readonly NetManager _net;
    private readonly byte[] _stream = new byte[StreamBytes];
    private readonly byte[] _call = new byte[CallBytes];
    private readonly int _port;
    private NetPeer? _peer;
    private bool _joined;
    private bool _sentJoin;
    /// <summary>
    /// MaxValue means no connection seen yet, which also holds back the join in Pump.
    /// </summary>
    private double _joinAt = double.MaxValue;
    private double _nextStreamAt;
    private long _lastUpdate = Environment.TickCount64;

    private const string Host = "127.0.0.1";

    public FloorBot(int id, int port, bool secure) : base(id)
    {
        _port = port;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += OnReceive;
        _net = ClientTransport.Start(listener, new RoomClientSettings { Port = port, ManualTransport = true },
            secure ? new SecureDatagramLayer(TransportRole.Client) : null, Host) ?? throw new InvalidOperationException("no UDP socket");
    }

    public override bool Ready => _joined;

    public override void Start()
    {
        _peer = _net.Connect(Host, _port, "");
    }

    public override void Tick(double now)
    {
        if (!_joined)
        {
            return;
        }
        if (now >= _nextStreamAt)
        {
            // The room client's own pacing: the first update at once, then one an interval, catching up on a late pass.
            var interval = 1 / LoadShape.StreamRate;
            // At 15 a second the interval is 66.7 ms: a pass 30 ms late puts the next stream 36.7
            // ms ahead, keeping the phase, while one 100 ms late drops the missed slot and
            // restarts from now.
            _nextStreamAt = now - _nextStreamAt > interval ? now + interval : _nextStreamAt + interval;
            Send(_stream, FloorRelay.Stream, 0, now, Delivery.Sequenced);
            LastStreamAt = now;
        }
        if (CallDue(now))
        {
            // Numbers run from 1 because CallArrived takes an unseen sender's last number as 0;
            // streams carry 0, as their losses are not counted.
            Send(_call, FloorRelay.Call, ++CallsSent, now, Delivery.Reliable);
        }
    }

    public override void Pump()
    {
        var now = Environment.TickCount64;
        _net.ManualUpdate(Math.Max(0, now - _lastUpdate));
        _lastUpdate = now;
        _net.PollEvents();
        if (_peer is { ConnectionState: ConnectionState.Connected } && _joinAt == double.MaxValue && !_sentJoin)
        {
            _joinAt = Bot.Now + JoinDelay;
        }
        if (Bot.Now >= _joinAt && !_sentJoin)
        {
            _sentJoin = true;
            // Kind and room number: five bytes, the shortest message the relay accepts.
            var join = new byte[5];
            join[0] = FloorRelay.Join;
            BinaryPrimitives.WriteInt32LittleEndian(join.AsSpan(1), RoomNumber);
            _peer!.Send(join, Delivery.Reliable.Channel, Delivery.Reliable.Method);
        }
    }


    public override void Stop() => _net.Stop();

    public override IEnumerable<nint> SocketHandles => BotPump.SocketsOf(_net);

    /// <summary>
    /// Between asking for the room and the reply nothing is due, so only arrivals matter then.
    /// </summary>
    public override double NextDue => !_sentJoin ? _joinAt : _joined ? Math.Min(_nextStreamAt, NextCallAt) : double.MaxValue;

    /// <summary>
    /// Layout: kind at 0, sender id at 1, sequence at 5, send time at 9, little-endian. OnReceive
    /// reads the same offsets, so change both together.
    /// </summary>
    private void Send(byte[] buffer, byte kind, int seq, double now, Delivery delivery)
    {
        buffer[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1), Id);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(5), seq);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(9), now);
        _peer!.Send(buffer, delivery.Channel, delivery.Method);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        switch (data[0])
        {
            case FloorRelay.Joined:
                _joined = true;
                break;
            case FloorRelay.Stream:
                StreamArrived(BinaryPrimitives.ReadDoubleLittleEndian(data[9..]));
                break;
            case FloorRelay.Call:
                CallArrived(BinaryPrimitives.ReadInt32LittleEndian(data[1..]), BinaryPrimitives.ReadInt32LittleEndian(data[5..]),
                    BinaryPrimitives.ReadDoubleLittleEndian(data[9..]));
                break;
        }
    }
}
