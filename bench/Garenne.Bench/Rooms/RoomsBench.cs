using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>
/// rooms [relay|load] [--rooms R] [--clients C] [--seconds S] [--threads T] [--count N]
/// Without a mode, the relay comparison runs first, then the load run, whose last line is "lost N".
/// </summary>
public static class RoomsBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length >= 2 && args[0] == "serve")
        {
            return Serve(args[1]);
        }
        var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int Option(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
        var rooms = Option("--rooms", 25);
        var clients = Option("--clients", 20);
        var seconds = Option("--seconds", 60);
        var threads = Option("--threads", Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        var count = Option("--count", 5000);
        var code = 0;
        if (mode is "all" or "relay")
        {
            Relay(count);
        }
        if (mode is "all" or "load")
        {
            code = Load(rooms, clients, seconds, threads);
        }
        await Task.CompletedTask;
        return code;
    }

    private static int Serve(string kind)
    {
        IDisposable stop;
        int port;
        if (kind == "echo")
        {
            var net = EchoServer.Start();
            port = net.LocalPort;
            stop = new Stopper(net.Stop);
        }
        else
        {
            var server = new RoomServer(new RoomServerOptions { Port = 0, AcceptedVersions = [], MaxMessagesPerSecond = 1_000_000, MaxBytesPerSecond = 1 << 30 });
            server.Start();
            port = server.Port;
            stop = server;
        }
        Console.WriteLine("PORT " + port);
        Console.Out.Flush();
        while (Console.ReadLine() is { } line && line != "quit")
        {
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
        Console.WriteLine($"relay: {count} calls one at a time, client -> server -> client, loopback");
        var (echoLatency, echoCpu) = RawEcho(count);
        var (relayLatency, relayCpu) = RoomRelay(count);
        Console.WriteLine($"  raw LiteNetLib echo : {echoLatency.Describe()}  server CPU {echoCpu * 1e6:F1} µs/message");
        Console.WriteLine($"  room service relay  : {relayLatency.Describe()}  server CPU {relayCpu * 1e6:F1} µs/message");
        Console.WriteLine($"  ratio relay/echo    : p99 {relayLatency.Percentile(99) / echoLatency.Percentile(99):F2}x  CPU {relayCpu / echoCpu:F2}x");
    }

    private static (Latencies, double) RawEcho(int count)
    {
        using var server = ServerProcess.Start("echo");
        var listener = new EventBasedNetListener();
        var client = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, UpdateTime = 5 };
        client.Start();
        double? got = null;
        listener.NetworkReceiveEvent += (p, r, c, m) => got = r.GetDouble();
        var peer = client.Connect("127.0.0.1", server.Port, "");
        Spin(() => { client.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; });
        var latencies = new Latencies();
        var payload = new byte[40];
        TimeSpan cpu0 = default;
        for (var i = -200; i < count; i++)
        {
            if (i == 0)
            {
                cpu0 = server.Cpu;
            }
            got = null;
            BitConverter.TryWriteBytes(payload, Bot.Now);
            peer.Send(payload, 0, DeliveryMethod.ReliableOrdered);
            client.TriggerUpdate();
            Spin(() => { client.PollEvents(); return got != null; });
            if (i >= 0)
            {
                latencies.Add(Bot.Now - got!.Value);
            }
        }
        var cpu = (server.Cpu - cpu0).TotalSeconds / count;
        client.Stop();
        return (latencies, cpu);
    }

    private static (Latencies, double) RoomRelay(int count)
    {
        using var server = ServerProcess.Start("rooms");
        var settings = new RoomClientSettings { Port = server.Port };
        var receiver = new RelayListener();
        using var a = new RoomClient(settings);
        using var b = new RoomClient(settings) { Listener = receiver };
        foreach (var c in new[] { a, b })
        {
            c.Connect();
            Spin(() => { c.Service(); return c.State == ClientState.ConnectedToMaster; });
            c.JoinOrCreateRoom("relay");
            Spin(() => { c.Service(); return c.InRoom; });
        }
        var view = a.RegisterSceneView(1);
        b.RegisterSceneView(1);
        var latencies = new Latencies();
        TimeSpan cpu0 = default;
        for (var i = -200; i < count; i++)
        {
            if (i == 0)
            {
                cpu0 = server.Cpu;
            }
            receiver.Got = null;
            view.Rpc("Ping", RpcTarget.Others, Bot.Now);
            a.Service();
            Spin(() => { b.Service(); return receiver.Got != null; });
            if (i >= 0)
            {
                latencies.Add(Bot.Now - receiver.Got!.Value);
            }
        }
        return (latencies, (server.Cpu - cpu0).TotalSeconds / count);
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

    // ---- many rooms of bots ----

    private static int Load(int rooms, int clients, int seconds, int threads)
    {
        Console.WriteLine($"load: {rooms} rooms x {clients} bots, streams at 15/s, 2 calls/s each (every other one buffered), {seconds} s, {threads} pump threads");
        using var server = ServerProcess.Start("rooms");
        var bots = new List<Bot>();
        for (var r = 0; r < rooms; r++)
        {
            for (var c = 0; c < clients; c++)
            {
                bots.Add(new Bot(r * 1000 + c, "bench-" + r, server.Port));
            }
        }
        var groups = Enumerable.Range(0, threads).Select(t => bots.Where((_, i) => i % threads == t).ToList()).ToList();
        var callLatency = groups.Select(_ => new Latencies()).ToList();
        var streamLatency = groups.Select(_ => new Latencies()).ToList();
        for (var g = 0; g < groups.Count; g++)
        {
            foreach (var bot in groups[g])
            {
                bot.CallLatency = callLatency[g];
                bot.StreamLatency = streamLatency[g];
            }
        }
        var running = true;
        var lagMax = new double[threads];
        var pumps = groups.Select((group, g) => new Thread(() =>
        {
            foreach (var bot in group)
            {
                bot.Client.Connect();
            }
            while (Volatile.Read(ref running))
            {
                var start = Bot.Now;
                foreach (var bot in group)
                {
                    bot.Tick(start);
                    bot.Client.Service();
                }
                lagMax[g] = Math.Max(lagMax[g], Bot.Now - start);
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "bots" + g }).ToList();
        pumps.ForEach(t => t.Start());

        var sw = Stopwatch.StartNew();
        while (!bots.All(b => b.Client.InRoom && b.Client.Views.Count == clients))
        {
            if (sw.Elapsed.TotalSeconds > 120)
            {
                Console.WriteLine($"  only {bots.Count(b => b.Client.InRoom)} of {bots.Count} bots got in");
                Volatile.Write(ref running, false);
                return 1;
            }
            Thread.Sleep(50);
        }
        Console.WriteLine($"  all {bots.Count} bots in their rooms after {sw.Elapsed.TotalSeconds:F1} s");
        bots.ForEach(b => b.Sending = true);
        Thread.Sleep(2000);
        Array.Clear(lagMax);
        var delivered0 = bots.Sum(b => b.Delivered);
        var cpu0 = server.Cpu;
        var t0 = Bot.Now;
        bots.ForEach(b => b.Measuring = true);
        Thread.Sleep(seconds * 1000);
        bots.ForEach(b => b.Measuring = false);
        var elapsed = Bot.Now - t0;
        var cpu = (server.Cpu - cpu0).TotalSeconds;
        var delivered = bots.Sum(b => b.Delivered) - delivered0;
        var memory = server.WorkingSetBytes;
        bots.ForEach(b => b.Sending = false);
        Thread.Sleep(2000);
        Volatile.Write(ref running, false);
        pumps.ForEach(t => t.Join());

        long lost = 0;
        foreach (var receiver in bots)
        {
            lost += receiver.OutOfOrder;
            foreach (var sender in bots)
            {
                if (sender != receiver && sender.Room == receiver.Room)
                {
                    lost += Math.Max(0, sender.CallsSent - receiver.LastSeqBySender.GetValueOrDefault(sender.Id));
                }
            }
        }
        var calls = callLatency[0];
        var streams = streamLatency[0];
        for (var g = 1; g < groups.Count; g++)
        {
            calls.AddRange(callLatency[g]);
            streams.AddRange(streamLatency[g]);
        }
        Console.WriteLine($"  delivered {delivered / elapsed:F0} messages/s ({delivered} in {elapsed:F1} s)");
        Console.WriteLine($"  server CPU {cpu / elapsed * 100:F1}% of one core, {cpu / delivered * 1e6:F2} µs per delivered message");
        Console.WriteLine($"  server memory {memory / (1024.0 * 1024):F0} MiB working set");
        Console.WriteLine($"  call latency   {calls.Describe()}");
        Console.WriteLine($"  stream latency {streams.Describe()}");
        Console.WriteLine($"  slowest bot pump pass {lagMax.Max() * 1000:F1} ms (bounds what the harness adds)");
        Console.WriteLine($"  reliable calls sent {bots.Sum(b => b.CallsSent)}, client drops {bots.Sum(b => b.Client.Counters.Malformed)} malformed");
        bots.ForEach(b => b.Client.Dispose());
        Console.WriteLine($"lost {lost}");
        return lost == 0 ? 0 : 1;
    }
}
