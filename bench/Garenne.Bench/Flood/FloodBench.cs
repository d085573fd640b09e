using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Bench.Flood;

/// <summary>
/// `flood [--seconds S] [--idle N] [--handshakes N]`: a room service on loopback with its default limits, one
/// host (127.0.0.2) flooding it, and a real player on 127.0.0.1 connecting and joining a room every two seconds.
/// First N connections that never join (reopened as soon as they are closed), then N handshakes that are never
/// confirmed (sent again as soon as they could be taken). Prints the player's connect-and-join times under
/// each flood, the last line the worst of each.
/// </summary>
public static class FloodBench
{
    private const string Flooder = "127.0.0.2";

    public static Task<int> RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 60);
        var idle = BenchArgs.Int(args, "--idle", 4000);
        var handshakes = BenchArgs.Int(args, "--handshakes", 5000);
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        Console.WriteLine($"room service on 127.0.0.1:{server.Port}, default limits; flooding from {Flooder}");

        var quiet = Measure(server, "no flood", 3, () => { });
        var idleTimes = IdleFlood(server, idle, seconds / 2);
        var handshakeTimes = HandshakeFlood(server, handshakes, seconds - seconds / 2);
        Console.WriteLine(FormattableString.Invariant(
            $"connect-and-join max s: quiet {quiet.Max():0.000} idle-flood {idleTimes.DefaultIfEmpty(double.NaN).Max():0.000} handshake-flood {handshakeTimes.DefaultIfEmpty(double.NaN).Max():0.000}"));
        return Task.FromResult(0);
    }

    private static List<double> IdleFlood(RoomServer server, int count, int seconds)
    {
        var clients = Enumerable.Range(0, count).Select(_ => new RoomClient(new RoomClientSettings
        {
            Port = server.Port, LocalAddress = Flooder, ManualTransport = true,
        }, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)).ToList();
        var reopened = 0;
        void Pump()
        {
            foreach (var c in clients)
            {
                if (c.State is ClientState.Disconnected or ClientState.NeverConnected)
                {
                    reopened++;
                    c.Connect();
                }
                c.Service();
            }
        }
        var times = Measure(server, $"{count} idle connections", seconds, Pump);
        var counters = server.Counters;
        Console.WriteLine($"  idle flood: {reopened} connection attempts, {counters.AddressLimited} refused by the address limit, {counters.LateJoiners} closed at the join deadline");
        clients.ForEach(c => c.Dispose());
        return times;
    }

    private static List<double> HandshakeFlood(RoomServer server, int count, int seconds)
    {
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var sockets = new List<Socket>(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                s.Bind(new IPEndPoint(IPAddress.Parse(Flooder), 0));
                sockets.Add(s);
            }
            var sent = 0L;
            var next = 0;
            var round = Stopwatch.StartNew();
            void Pump()
            {
                // Every socket sends a hello once a second: a new handshake as soon as its last one's life ends.
                for (var n = 0; n < 500 && round.Elapsed.TotalSeconds * count > sent; n++)
                {
                    try { sockets[next].SendTo(Hello(), target); } catch (SocketException) { }
                    next = (next + 1) % count;
                    sent++;
                }
            }
            var before = server.Counters.Transport.HandshakesRefused;
            var times = Measure(server, $"{count} unconfirmed handshakes", seconds, Pump);
            Console.WriteLine($"  handshake flood: {sent} hellos sent, {server.Counters.Transport.HandshakesRefused - before} refused");
            return times;
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    private static byte[] Hello() => [0xA1, .. RandomNumberGenerator.GetBytes(32), 6, .. RandomNumberGenerator.GetBytes(40)];

    /// <summary>A real player connects and joins, leaves, and again, every two seconds while the flood is pumped.</summary>
    private static List<double> Measure(RoomServer server, string what, int seconds, Action pumpFlood)
    {
        var times = new List<double>();
        var failed = 0;
        var sw = Stopwatch.StartNew();
        var player = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            using var client = new RoomClient(new RoomClientSettings { Port = server.Port, ManualTransport = true },
                Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
            { NickName = "lapin" + player++ };
            var start = Stopwatch.StartNew();
            client.Connect();
            var joined = false;
            while (start.Elapsed.TotalSeconds < 10)
            {
                pumpFlood();
                client.Service();
                if (client.State == ClientState.ConnectedToMaster && !joined)
                {
                    joined = client.JoinOrCreateRoom("flood");
                }
                if (client.InRoom || client.State == ClientState.Disconnected)
                {
                    break;
                }
                Thread.Sleep(1);
            }
            if (client.InRoom) times.Add(start.Elapsed.TotalSeconds);
            else failed++;
            client.Disconnect();
            var pause = Stopwatch.StartNew();
            while (pause.Elapsed.TotalSeconds < 2 && sw.Elapsed.TotalSeconds < seconds)
            {
                pumpFlood();
                client.Service();
                Thread.Sleep(1);
            }
        }
        times.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"{what,-32} player joins {times.Count,3} failed {failed,2}  p50 {Pct(times, 0.5):0.000} s  max {times.DefaultIfEmpty(double.NaN).Max():0.000} s"));
        return failed > 0 ? [.. times, double.PositiveInfinity] : times;
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)(p * (sorted.Count - 1))];
}
