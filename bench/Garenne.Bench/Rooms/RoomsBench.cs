using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Transport;
using Garenne.Rooms;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>
/// rooms [relay|load|floor|replay|seal] [--server rooms|floor] [--clients C] [--loads A,B,..] [--rounds R] [--seconds S]
///       [--bots-per-process B] [--threads T] [--room-threads N,M] [--count N] [--joins J]
/// --server takes rooms, rooms/N (the service on N transports), floor or floor/N (the relay on the service's transport
/// and datagram layer), or lnl (the plain LiteNetLib relay: one transport, no datagram layer).
/// Without a mode, the relay comparison runs first, then the load run, whose last line is "lost N".
/// floor runs the service against its two relay floors at each load, alternated over rounds.
/// </summary>
public static partial class RoomsBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length >= 2 && args[0] == "serve")
        {
            return Serve(args[1]);
        }
        if (args.Length >= 6 && args[0] == "bots")
        {
            return BotProcess.Run(args[1..]);
        }
        var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int Option(string name, int fallback) => BenchArgs.Int(args, name, fallback);
        var clients = Option("--clients", 500);
        var seconds = Option("--seconds", mode == "floor" ? 5 : 30);
        var botsPerProcess = Option("--bots-per-process", 125);
        var threads = Option("--threads", 2);
        var rounds = Option("--rounds", 3);
        var loads = BenchArgs.Ints(args, "--loads", [500, 1000, 1500, 2000, 2500, 3000]);
        var count = Option("--count", 20000);
        var code = 0;
        if (mode is "all" or "relay")
        {
            Relay(count);
        }
        if (mode is "replay")
        {
            Replay(Option("--joins", 40));
        }
        if (mode is "seal")
        {
            SealBench.Run(count * 10);
        }
        if (mode is "all" or "load")
        {
            code = Load(BenchArgs.String(args, "--server") ?? "rooms", clients, seconds, botsPerProcess, threads);
        }
        if (mode is "floor")
        {
            // --room-threads 1,3 runs both on one transport and on three, alternated; without it each takes the service's default.
            var transports = BenchArgs.Ints(args, "--room-threads", [0]);
            code = FloorBench.Run(loads, rounds, seconds, botsPerProcess, threads, transports);
        }
        await Task.CompletedTask;
        return code;
    }

    /// <summary>The server kind of the plain LiteNetLib relay: one transport, no datagram layer.</summary>
    public const string PlainRelay = "lnl";

    /// <summary>N of a server kind "name/N" (on N transports); null for plain "name" or another kind.</summary>
    private static int? TransportsIn(string kind, string name) =>
        kind.StartsWith(name + "/", StringComparison.Ordinal) ? int.Parse(kind[(name.Length + 1)..], CultureInfo.InvariantCulture) : null;

    private static int Serve(string kind)
    {
        IDisposable stop;
        int port;
        Func<(long Sent, long Received)> datagrams = () => default;
        if (kind == "echo")
        {
            var net = EchoServer.Start();
            port = net.LocalPort;
            stop = new Stopper(net.Stop);
        }
        else if (kind == "floor" || kind.StartsWith("floor/", StringComparison.Ordinal))
        {
            // "floor/N": the relay on N transports; plain "floor" on as many as the service by default.
            var relay = FloorRelay.Secure(TransportsIn(kind, "floor") ?? RoomServerOptions.DefaultTransports);
            port = relay.Port;
            stop = relay;
            datagrams = () => relay.Datagrams;
        }
        else if (kind == PlainRelay)
        {
            var relay = FloorRelay.Plain();
            port = relay.Port;
            stop = relay;
            datagrams = () => relay.Datagrams;
        }
        else
        {
            // "rooms/N": the service on N transports; plain "rooms" on the standalone service's default, as the relay.
            var server = new RoomServer(new RoomServerOptions
            {
                Port = 0, AcceptedVersions = [], MaxMessagesPerSecond = 1_000_000, MaxBytesPerSecond = 1 << 30,
                LoopbackExemptFromAddressLimit = true, MaxConnections = 100_000,
                Transports = TransportsIn(kind, "rooms") ?? RoomServerOptions.DefaultTransports,
            });
            server.Start();
            port = server.Port;
            stop = server;
            datagrams = () => (server.Counters.Transport.Sealed, server.Counters.Transport.Opened);
        }
        Console.WriteLine("PORT " + port);
        Console.Out.Flush();
        while (Console.ReadLine() is { } line && line != "quit")
        {
            if (line == "datagrams")
            {
                var (sent, received) = datagrams();
                // Lock waits of the whole process: the server lock and the transports' own queues alike.
                Console.WriteLine(FormattableString.Invariant($"DATAGRAMS {sent} {received} {Monitor.LockContentionCount}"));
                Console.Out.Flush();
            }
        }
        stop.Dispose();
        return 0;
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    // ---- one call relayed between two clients, beside a raw echo ----

    private static void Relay(int count)
    {
        const int rounds = 10;
        Console.WriteLine($"relay: {count} calls one at a time, client -> server -> client, loopback;"
            + $" raw echo and room relay alternate in {rounds} rounds so machine noise hits both alike");
        using var echoServer = ServerProcess.Start("echo");
        using var roomServer = ServerProcess.Start("rooms");
        var echo = new EchoPinger(echoServer.Port);
        var relay = new RelayPinger(roomServer.Port);
        echo.Ping(200, null);
        relay.Ping(200, null);
        var echoLatency = new Latencies();
        var relayLatency = new Latencies();
        TimeSpan echoCpu = default, relayCpu = default;
        for (var round = 0; round < rounds; round++)
        {
            var c0 = echoServer.Cpu;
            echo.Ping(count / rounds, echoLatency);
            echoCpu += echoServer.Cpu - c0;
            c0 = roomServer.Cpu;
            relay.Ping(count / rounds, relayLatency);
            relayCpu += roomServer.Cpu - c0;
        }
        echo.Stop();
        relay.Stop();
        var echoPer = echoCpu.TotalSeconds / echoLatency.Count;
        var relayPer = relayCpu.TotalSeconds / relayLatency.Count;
        Console.WriteLine($"  raw LiteNetLib echo : {echoLatency.Describe()}  server CPU {echoPer * 1e6:F1} µs/message");
        Console.WriteLine($"  room service relay  : {relayLatency.Describe()}  server CPU {relayPer * 1e6:F1} µs/message");
        Console.WriteLine($"  ratio relay/echo    : p50 {relayLatency.Percentile(50) / echoLatency.Percentile(50):F2}x"
            + $"  p99 {relayLatency.Percentile(99) / echoLatency.Percentile(99):F2}x  CPU {relayPer / echoPer:F2}x");
    }

    /// <summary>
    /// One raw client sending a timestamp and waiting for the echo server to send it back. Both harnesses
    /// run their clients' transport in the pumping thread, so that only the servers differ.
    /// </summary>
    private sealed class EchoPinger
    {
        private readonly NetManager _client;
        private readonly NetPeer _peer;
        private readonly byte[] _payload = new byte[40];
        private double? _got;

        public EchoPinger(int port)
        {
            var listener = new EventBasedNetListener();
            _client = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, UpdateTime = 5 };
            _client.StartInManualMode(0);
            listener.NetworkReceiveEvent += (p, r, c, m) => _got = r.GetDouble();
            _peer = _client.Connect("127.0.0.1", port, "");
            Spin(() => { Pump(); return _peer.ConnectionState == ConnectionState.Connected; });
        }

        public void Ping(int count, Latencies? into)
        {
            for (var i = 0; i < count; i++)
            {
                _got = null;
                BitConverter.TryWriteBytes(_payload, Bot.Now);
                _peer.Send(_payload, 0, DeliveryMethod.ReliableOrdered);
                _client.ManualUpdate(0);
                Spin(() => { Pump(); return _got != null; });
                into?.Add(Bot.Now - _got!.Value);
            }
        }

        private long _last = Environment.TickCount64;

        /// <summary>The same work a manual-transport room client does in its pump.</summary>
        private void Pump()
        {
            var now = Environment.TickCount64;
            _client.ManualUpdate(now - _last);
            _last = now;
            _client.PollEvents();
        }

        public void Stop() => _client.Stop();
    }

    /// <summary>Two room clients: one calls, the other receives.</summary>
    private sealed class RelayPinger
    {
        private readonly RoomClient _a;
        private readonly RoomClient _b;
        private readonly RelayListener _receiver = new();
        private readonly NetView _view;

        public RelayPinger(int port)
        {
            var settings = new RoomClientSettings { Port = port, ManualTransport = true };
            _a = new RoomClient(settings);
            _b = new RoomClient(settings) { Listener = _receiver };
            foreach (var c in new[] { _a, _b })
            {
                c.Connect();
                Spin(() => { c.Service(); return c.State == ClientState.ConnectedToMaster; });
                c.JoinOrCreateRoom("relay");
                Spin(() => { c.Service(); return c.InRoom; });
            }
            _view = _a.RegisterSceneView(1);
            _b.RegisterSceneView(1);
        }

        public void Ping(int count, Latencies? into)
        {
            for (var i = 0; i < count; i++)
            {
                _receiver.Got = null;
                _view.Rpc("Ping", RpcTarget.Others, Bot.Now);
                _a.Service();
                // Both ends are serviced while waiting: the sender's resend of a lost datagram (or its ack
                // of the server's) comes only from its own service pass.
                Spin(() => { _a.Service(); _b.Service(); return _receiver.Got != null; });
                into?.Add(Bot.Now - _receiver.Got!.Value);
            }
        }

        public void Stop()
        {
            _a.Dispose();
            _b.Dispose();
        }
    }

    private sealed class RelayListener : IRoomListener
    {
        public double? Got;

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info) => Got = (double)args[0];
    }

    private static void Spin(Func<bool> done, [System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException($"relay bench stalled (wait at line {line})");
            }
            Thread.Yield();
        }
    }

    // ---- many rooms of bots, in processes of their own ----

    private static int Load(string server, int clients, int seconds, int botsPerProcess, int threads)
    {
        Console.WriteLine($"load: {server}, {clients} bots in rooms of {LoadShape.RoomSize}, streams at {LoadShape.StreamRate}/s,"
            + $" {LoadShape.CallRate} calls/s each (every other one buffered), {seconds} s, bots in processes of {botsPerProcess}");
        var r = LoadRun.Run(server, clients, seconds, botsPerProcess, threads);
        Console.WriteLine("  " + r.Describe());
        Console.WriteLine($"lost {(r.Completed ? r.Lost : -1)}");
        return r.Completed && r.Lost == 0 ? 0 : 1;
    }
}
