using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// The room protocol both ways. From a player in a room: every client message type, mutated, on every channel
/// (the server must drop what does not decode or is not allowed and go on), and raw datagrams at the port, under
/// the transport's authentication. Towards a client in a room: every server message type, mutated, handed to
/// the client as its transport would (a hostile or broken server). An error the server logs, or an exception out
/// of the client, is an escape; every five seconds a newcomer must connect and join, else the server stopped answering.
/// </summary>
public sealed class RoomsTarget : IFuzzTarget
{
    private static readonly Delivery[] Deliveries = [Delivery.Reliable, Delivery.Sequenced, Delivery.Unreliable];
    private readonly CountingLogger _serverLog = new();
    private readonly RoomServer _server;
    private readonly ByteMutator _mutator;
    private readonly ByteMutator _serverMessages;
    private readonly Socket _raw = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private RoomClient _player;
    private RoomClient _watcher;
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
        _serverMessages = new ByteMutator(seed + 1, ServerSeeds());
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

    private static IEnumerable<byte[]> ServerSeeds()
    {
        byte[] M(ServerMessage type, Action<PacketWriter> body)
        {
            var w = new PacketWriter();
            w.WriteByte(NetProtocol.Version);
            w.WriteByte((byte)type);
            body(w);
            return w.ToArray();
        }
        yield return M(ServerMessage.Rpc, w =>
        {
            w.WriteInt(1); w.WriteDouble(2.5); w.WriteByte(0); w.WriteInt(1001); w.WriteByte(0); w.WriteString("Appel");
            w.WriteByte(2); ValueCodec.Write(w, 3); ValueCodec.Write(w, "a");
        });
        yield return M(ServerMessage.Created, w => { w.WriteInt(2001); w.WriteInt(2); w.WriteString("lapin"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); });
        yield return M(ServerMessage.Destroyed, w => w.WriteInt(2001));
        yield return M(ServerMessage.Stream, w => { w.WriteInt(2); w.WriteUInt(7); w.WriteDouble(1.5); w.WriteInt(2001); w.WriteVector3(Vector3.One); });
        yield return M(ServerMessage.Warning, w => { w.WriteByte(1); w.WriteString("attention"); });
        yield return M(ServerMessage.PlayerLeft, w => w.WriteInt(2));
        yield return M(ServerMessage.MasterSwitched, w => w.WriteInt(2));
        yield return M(ServerMessage.NicknameChanged, w => { w.WriteInt(2); w.WriteString("autre"); });
        yield return M(ServerMessage.PropertyChanged, w => { w.WriteInt(2); w.WriteString("k"); ValueCodec.Write(w, 1.5f); });
        yield return M(ServerMessage.ScoreChanged, w => { w.WriteInt(2); w.WriteInt(9); });
        yield return M(ServerMessage.TimeReply, w => { w.WriteDouble(1.0); w.WriteDouble(2.0); });
        yield return M(ServerMessage.RoomScene, w => w.WriteString("foret"));
        yield return M(ServerMessage.Redirect, w => w.WriteString("127.0.0.1:1"));
        yield return M(ServerMessage.LeftRoom, _ => { });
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
        if (!_watcher.InRoom)
        {
            // A forged "left" or "redirect" took the watcher out: a fresh one.
            _watcher.Dispose();
            _watcher = Joined("watcher");
            _rejoins++;
        }
        var how = _mutator.Random.Next(8);
        if (how == 1)
        {
            // Towards the client, as its transport hands a message over, on the way its type travels or another.
            var message = _serverMessages.Next();
            _watcher.Receive(message, Deliveries[_serverMessages.Random.Next(Deliveries.Length)]);
            _watcher.Service();
            return;
        }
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
        if (newcomer.InRoom)
        {
            return true;
        }
        // Late or never: the fuzzer's own flood (no rate limit here) can hold the server lock for a while.
        var state = $"{newcomer.State} {newcomer.LastDisconnectCause} {newcomer.LastDisconnectReason}; server {_server.Counters.Connections} connections, {_server.Counters.Rooms} rooms";
        var late = System.Diagnostics.Stopwatch.StartNew();
        while (!newcomer.InRoom && late.Elapsed.TotalSeconds < 30)
        {
            newcomer.Service();
            Thread.Sleep(1);
        }
        Console.WriteLine($"  a newcomer was not in within 5 s ({state}): {(newcomer.InRoom ? $"in {5 + late.Elapsed.TotalSeconds:0.0} s" : "not in 35 s later")}");
        return false;
    }

    public void Dispose()
    {
        var w = _watcher.Counters;
        Console.WriteLine($"  rooms: the last watching client dropped {w.Malformed} malformed and {w.WrongChannel} wrong-channel messages, took {w.RpcsReceived} calls for {w.UnknownView} unknown views");
        _player.Dispose();
        _watcher.Dispose();
        _raw.Dispose();
        _server.Dispose();
        Console.WriteLine($"  rooms: fuzzer rejoined {_rejoins} times; server {_server.Counters with { Transport = _server.Counters.Transport }}");
    }
}
