using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// The room protocol from a player in a room: every client message type, mutated, on every channel (the
/// server must drop what does not decode or is not allowed and go on), and raw datagrams at the port, under the
/// transport's authentication. An error the server logs is an escape (a handler threw); every five seconds a
/// newcomer must connect and join, else the server stopped answering.
/// </summary>
public sealed class RoomsTarget : IFuzzTarget
{
    private static readonly Delivery[] Deliveries = [Delivery.Reliable, Delivery.Sequenced, Delivery.Unreliable];
    private readonly CountingLogger _serverLog = new();
    private readonly RoomServer _server;
    private readonly ByteMutator _mutator;
    private readonly Socket _raw = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private RoomClient _player;
    private readonly RoomClient _watcher;
    private long _errorsSeen;
    private int _rejoins;

    public RoomsTarget(int seed)
    {
        _server = new RoomServer(new RoomServerOptions
        {
            Port = 0, LoopbackExemptFromAddressLimit = true,
            // The handlers are under test, not the rate limit that would drop most of the inputs before them.
            MaxMessagesPerSecond = 1_000_000, MaxBytesPerSecond = 1 << 30,
        }, _serverLog);
        _server.Start();
        _mutator = new ByteMutator(seed, SeedMessages());
        _watcher = Joined("watcher");
        _player = Joined("fuzzer");
    }

    public string Name => "rooms";

    public long ServerErrors => 0;

    // The sending side's own limit on an unreliable packet: nothing left this process.
    public bool IsRefusal(Exception e) => e is LiteNetLib.TooBigPacketException;

    public long LogLines => _serverLog.Lines;

    public long Rejoins => _rejoins;

    private static IEnumerable<byte[]> SeedMessages()
    {
        byte[] M(ClientMessage type, Action<PacketWriter> body)
        {
            var w = new PacketWriter();
            w.WriteByte(NetProtocol.Version);
            w.WriteByte((byte)type);
            body(w);
            return w.ToArray();
        }
        yield return M(ClientMessage.JoinOrCreate, w => { w.WriteString("autre"); w.WriteByte(20); w.WriteBool(true); w.WriteString("x"); });
        yield return M(ClientMessage.LeaveRoom, _ => { });
        yield return M(ClientMessage.SetNickname, w => w.WriteString("pirate"));
        yield return M(ClientMessage.SetProperty, w => { w.WriteString("k"); ValueCodec.Write(w, 3); });
        yield return M(ClientMessage.SetProperty, w => { w.WriteString("s"); ValueCodec.Write(w, "texte"); });
        yield return M(ClientMessage.SetScore, w => w.WriteInt(7));
        yield return M(ClientMessage.Instantiate, w => { w.WriteInt(2001); w.WriteString("lapin"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); });
        yield return M(ClientMessage.Destroy, w => w.WriteInt(2001));
        yield return M(ClientMessage.DestroyPlayerObjects, w => w.WriteInt(2));
        foreach (var target in new byte[] { 0, 1, 2, 3, 4 })
            yield return M(ClientMessage.Rpc, w => { w.WriteInt(2001); w.WriteByte(target); w.WriteString("Appel"); w.WriteByte(2); ValueCodec.Write(w, 1.5f); ValueCodec.Write(w, "a"); });
        yield return M(ClientMessage.Stream, w => { w.WriteUInt(9); w.WriteDouble(1.0); w.WriteInt(2001); w.WriteVector3(Vector3.One); });
        yield return M(ClientMessage.TimeRequest, w => w.WriteDouble(12.5));
        yield return M(ClientMessage.SetMaster, w => w.WriteInt(1));
        yield return M(ClientMessage.SetRoomScene, w => w.WriteString("foret"));
    }

    private RoomClient Joined(string nick)
    {
        var c = new RoomClient(new RoomClientSettings { Port = _server.Port, ManualTransport = true },
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
        { NickName = nick };
        c.Connect();
        var until = DateTime.UtcNow.AddSeconds(5);
        var asked = false;
        while (!c.InRoom && DateTime.UtcNow < until)
        {
            c.Service();
            if (c.State == ClientState.ConnectedToMaster && !asked)
                asked = c.JoinOrCreateRoom("fuzz");
            Thread.Sleep(1);
        }
        return c;
    }

    public byte[] Next() => _mutator.Next();

    public void Run(byte[] input)
    {
        if (!_player.InRoom)
        {
            // The fuzzer left, was closed, or joined another room: back into the watched one.
            _player.Dispose();
            _player = Joined("fuzzer");
            _rejoins++;
        }
        var how = _mutator.Random.Next(8);
        if (how == 0)
            _raw.SendTo(input, new IPEndPoint(IPAddress.Loopback, _server.Port));
        else
            _player.SendRaw(input, Deliveries[how % Deliveries.Length]);
        _player.Service();
        _watcher.Service();
        var errors = Interlocked.Read(ref _errorsSeen);
        var now = _serverLog.Errors;
        if (now > errors)
        {
            _errorsSeen = now;
            throw new InvalidOperationException("server logged: " + _serverLog.LastError);
        }
    }

    public bool StillAnswers()
    {
        using var newcomer = Joined("nouveau");
        if (!newcomer.InRoom)
            Console.WriteLine($"  a newcomer did not get in within 5 s: {newcomer.State} {newcomer.LastDisconnectCause} {newcomer.LastDisconnectReason}; server {_server.Counters.Connections} connections");
        return newcomer.InRoom;
    }

    public void Dispose()
    {
        _player.Dispose();
        _watcher.Dispose();
        _raw.Dispose();
        _server.Dispose();
        Console.WriteLine($"  rooms: fuzzer rejoined {_rejoins} times; server {_server.Counters with { Transport = _server.Counters.Transport }}");
    }
}
