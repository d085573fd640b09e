using System.Buffers.Binary;
using Garenne.Net.Protocol;
using Garenne.Net.Transport;
using Garenne.Rooms;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>
/// The fair floor for the load: the least a relay of the bench's traffic has to do, on the service's own
/// transport (the same settings, the same datagram layer). A bot names its room once; from then on each
/// stream goes to the room's others unreliably and each call reliably, as the service relays them, and the
/// sends are flushed once a millisecond rather than by an update per message. It runs on as many transports
/// sharing its port as the service it is compared with, each with its own layer. Without the layer
/// (<see cref="Plain"/>), on one transport, it is the plain LiteNetLib relay: the transport library's own cost,
/// with nothing sealed or authenticated.
/// </summary>
internal sealed class FloorRelay : IDisposable
{
    public const byte Join = 1, Joined = 2, Stream = 3, Call = 4;

    private readonly object _gate = new();
    private readonly Dictionary<int, List<NetPeer>> _rooms = new();
    private readonly Dictionary<NetPeer, int> _roomByPeer = new(ReferenceEqualityComparer.Instance);
    private readonly NetManager[] _nets;
    private readonly SecureDatagramLayer[] _layers;
    private readonly bool _plain;
    private readonly Thread _flusher;
    private volatile bool _running = true;
    private int _dirty;

    private FloorRelay(int transports, bool plain)
    {
        _plain = plain;
        if (plain)
        {
            _layers = [];
            var net = ServerTransport.StartWithoutLayer(Listener(null), new RoomServerOptions { Port = 0 });
            // The layer counts the datagrams it seals and opens; without one the transport counts them.
            net.EnableStatistics = true;
            _nets = [net];
        }
        else
        {
            // The bots all come from loopback: the per-address handshake cap would hold all but a few back.
            _layers = Enumerable.Range(0, transports).Select(_ => new SecureDatagramLayer(TransportRole.Server) { LoopbackExempt = true }).ToArray();
            _nets = ServerTransport.StartShared(_layers, l => Listener(l), new RoomServerOptions { Port = 0 });
        }
        _flusher = new Thread(Flush) { IsBackground = true, Name = "floor-flush" };
        _flusher.Start();
    }

    /// <summary>The relay on <paramref name="transports"/> transports sharing a port, each with the service's datagram layer.</summary>
    public static FloorRelay Secure(int transports) => new(transports, plain: false);

    /// <summary>The relay on one transport without the datagram layer.</summary>
    public static FloorRelay Plain() => new(1, plain: true);

    public int Port => _nets[0].LocalPort;

    /// <summary>Datagrams sent and received: the layers' counts, or the transport's own without them.</summary>
    public (long Sent, long Received) Datagrams
    {
        get
        {
            if (!_plain)
            {
                var c = TransportCounters.Sum(_layers.Select(l => l.Counters));
                return (c.Sealed, c.Opened);
            }
            var stats = _nets[0].Statistics;
            return (stats.PacketsSent, stats.PacketsReceived);
        }
    }

    private EventBasedNetListener Listener(SecureDatagramLayer? layer)
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            layer?.Forget(peer);
            lock (_gate)
            {
                if (_roomByPeer.Remove(peer, out var room))
                {
                    _rooms[room].Remove(peer);
                }
            }
        };
        listener.NetworkReceiveEvent += OnReceive;
        return listener;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (data.Length < 5)
        {
            return;
        }
        lock (_gate)
        {
            if (data[0] == Join)
            {
                var room = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
                _roomByPeer[peer] = room;
                if (!_rooms.TryGetValue(room, out var list))
                {
                    _rooms[room] = list = new List<NetPeer>();
                }
                list.Add(peer);
                peer.Send([Joined, 0, 0, 0, 0], NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            }
            else if (_roomByPeer.TryGetValue(peer, out var room))
            {
                var delivery = data[0] == Stream ? Delivery.Unreliable : Delivery.Reliable;
                foreach (var other in _rooms[room])
                {
                    if (other != peer)
                    {
                        other.Send(data, delivery.Channel, delivery.Method);
                    }
                }
            }
        }
        Volatile.Write(ref _dirty, 1);
    }

    private void Flush()
    {
        while (_running)
        {
            Thread.Sleep(1);
            if (Interlocked.Exchange(ref _dirty, 0) == 1)
            {
                foreach (var net in _nets)
                {
                    net.TriggerUpdate();
                }
            }
        }
    }

    public void Dispose()
    {
        _running = false;
        _flusher.Join();
        foreach (var net in _nets)
        {
            net.Stop();
        }
    }
}
