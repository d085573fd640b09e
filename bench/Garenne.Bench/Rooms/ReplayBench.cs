/*
 * Measures joining a room with a full call buffer against joining empty rooms. An owner client
 * fills the buffer and stays in the room, then LateJoins runs the same join sequence against fresh
 * rooms and against the full one. A RelayPinger provides the other room's latencies, first alone
 * and then on its own thread during the full joins. Waits go through Spin, which throws after 10 s
 * without success.
 */
using System.Diagnostics;
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Bench.Rooms;

public static partial class RoomsBench
{
    /// <summary>
    /// Late joiners of a room whose call buffer is full, while two clients of another room call each other:
    /// what a replay costs the server, how long the joiner waits, and whether the other room notices.
    /// </summary>
    private static void Replay(int joins)
    {
        var defaults = new RoomServerOptions();
        // Calls are spread over several views because each view has its own limit; the division
        // rounds down, so the room limit is not exceeded.
        var views = defaults.MaxBufferedCallsPerRoom / defaults.MaxBufferedCallsPerView;
        // The biggest argument that keeps the whole buffer under its byte bound.
        var argument = new string('x', (int)(defaults.MaxBufferedBytesPerRoom / defaults.MaxBufferedCallsPerRoom) - 40);
        Console.WriteLine($"replay: {joins} late joins of a room holding a full buffer ({views} views x"
            + $" {defaults.MaxBufferedCallsPerView} calls of {argument.Length} characters), beside a room of two pinging clients");
        using var server = ServerProcess.Start("rooms");
        var settings = new RoomClientSettings { Port = server.Port, ManualTransport = true };

        var filler = new CallCounter();
        var owner = new RoomClient(settings) { Listener = filler };
        JoinRoom(owner, "worldlapin");
        var sent = 0;
        for (var v = 0; v < views; v++)
        {
            var view = owner.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            for (var m = 0; m < defaults.MaxBufferedCallsPerView; m++)
            {
                view.Rpc("M" + m, RpcTarget.AllBuffered, argument);
                sent++;
            }
            // Servicing after each view lets the client work between batches instead of queuing
            // the whole buffer first.
            owner.Service();
        }
        // The owner is a target of its own calls, so its counter reaching the sent total shows
        // that they have come back before any joiner is timed.
        Spin(() => { owner.Service(); return filler.Calls == sent; });

        var relay = new RelayPinger(server.Port);
        var baseline = new Latencies();
        relay.Ping(3000, baseline);
        var during = new Latencies();
        var pinging = true;
        // From Start until Join the relay and the during samples belong to this thread; the main
        // thread touches them again only after the Join.
        var pinger = new Thread(() =>
        {
            while (Volatile.Read(ref pinging))
            {
                relay.Ping(1, during);
            }
        })
        { IsBackground = true };

        // A new room name per join means nothing is replayed, hence zero expected calls; this is
        // the baseline subtracted in the report.
        var (emptyWait, emptyCpu) = LateJoins(server, settings, joins, room: i => "empty-" + i, expected: 0);
        pinger.Start();
        var (fullWait, fullCpu) = LateJoins(server, settings, joins, room: _ => "worldlapin", expected: sent);
        Volatile.Write(ref pinging, false);
        pinger.Join();
        relay.Stop();
        owner.Dispose();

        var bytes = sent * (argument.Length + 40);
        Console.WriteLine($"  buffer: {sent} calls, about {bytes / 1024} KiB");
        Console.WriteLine($"  join to last replayed call : {fullWait.Describe()}");
        Console.WriteLine($"  join of an empty room      : {emptyWait.Describe()}");
        Console.WriteLine($"  server CPU per join: {fullCpu * 1e3:F2} ms with the full buffer, {emptyCpu * 1e3:F2} ms for an empty room"
            + $" (the replay: {(fullCpu - emptyCpu) * 1e3:F2} ms)");
        Console.WriteLine($"  other room's calls before : {baseline.Describe()}  max {baseline.Percentile(100) * 1000:F2} ms");
        Console.WriteLine($"  other room's calls during : {during.Describe()}  max {during.Percentile(100) * 1000:F2} ms");
    }

    /// <summary>
    /// Joins one client at a time and returns its waits with the mean server CPU per join. Expected
    /// must be the exact number of replayed calls, since the wait tests for equality.
    /// </summary>
    private static (Latencies Wait, double CpuPerJoin) LateJoins(ServerProcess server, RoomClientSettings settings, int joins,
        Func<int, string> room, int expected)
    {
        var wait = new Latencies();
        var cpu = TimeSpan.Zero;
        for (var i = 0; i < joins; i++)
        {
            var counter = new CallCounter();
            var c = new RoomClient(settings) { Listener = counter };
            c.Connect();
            Spin(() => { c.Service(); return c.State == ClientState.ConnectedToMaster; });
            // Both readings start once the client is connected, so connection setup stays out of
            // the join's time and CPU.
            var cpu0 = server.Cpu;
            var t0 = Stopwatch.GetTimestamp();
            c.JoinOrCreateRoom(room(i));
            // Being in the room is not enough: the wait ends when the last replayed call has
            // arrived too, or at once on entry when none is expected.
            Spin(() => { c.Service(); return c.InRoom && counter.Calls == expected; });
            wait.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            // The server's share settles a moment after the last datagram left it.
            Thread.Sleep(20);
            cpu += server.Cpu - cpu0;
            // Leaving comes after the CPU reading, and waiting for it to finish keeps this
            // client's departure out of the next join's figures.
            c.Disconnect();
            Spin(() => { c.Service(); return c.State == ClientState.Disconnected; });
            c.Dispose();
        }
        return (wait, cpu.TotalSeconds / joins);
    }

    private static void JoinRoom(RoomClient c, string room)
    {
        c.Connect();
        Spin(() => { c.Service(); return c.State == ClientState.ConnectedToMaster; });
        c.JoinOrCreateRoom(room);
        Spin(() => { c.Service(); return c.InRoom; });
    }

    private sealed class CallCounter : IRoomListener
    {
        public int Calls;

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info) => Calls++;
    }
}
