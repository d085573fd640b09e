/*
 * Runs a room server and two clients in one process and prints how fast streams and network time
 * really go. RunAsync brings both clients to the master, then into one room, then waits until the
 * second reads the first's view; only then does it take its starting values and measure. One
 * Counter sits on the owner's view and another on the reader's copy, and the same loop that pumps
 * the clients compares their clocks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Bench.Rooms;

/// <summary>
/// rooms-clock [--seconds S]: what the room tests no longer time. Two clients in one room on loopback,
/// pumped every millisecond: the owner's stream writes per second against the configured rate, the
/// reader's reads per second, and the network time's pace against the wall clock and across clients.
/// </summary>
public static class ClockBench
{
    private sealed class Counter : IStreamObserver
    {
        public int Writes;
        public int Reads;

        public void OnStreamWrite(StateStreamWriter writer, NetView view)
        {
            Writes++;
            // The running count is the payload, an int, which OnStreamRead must consume with the
            // matching ReadInt.
            writer.Write(Writes);
        }

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
        {
            reader.ReadInt();
            Reads++;
        }
    }

    public static Task<int> RunAsync(string[] args)
    {
        var i = Array.IndexOf(args, "--seconds");
        var seconds = i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : 10;

        // Port 0 asks for any free port; the clients take the actual one from server.Port, so they
        // are built after Start.
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        var clients = new[] { Client(server.Port, "a"), Client(server.Port, "b") };
        try
        {
            void PumpUntil(Func<bool> done)
            {
                // Each wait gets its own 30 seconds, and the condition is tested before any
                // pumping, so one already met returns at once.
                var limit = Stopwatch.StartNew();
                while (!done())
                {
                    if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the two clients did not meet in a room");
                    foreach (var c in clients) c.Service();
                    Thread.Sleep(1);
                }
            }
            foreach (var c in clients) c.Connect();
            PumpUntil(() => clients.All(c => c.State == ClientState.ConnectedToMaster));
            foreach (var c in clients) c.JoinOrCreateRoom("worldlapin");
            PumpUntil(() => clients.All(c => c.InRoom && c.IsTimeSynchronised));

            var written = new Counter();
            var mine = clients[0].Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            mine.Observers.Add(written);
            // The reader's observer can only be attached once its client knows the view.
            PumpUntil(() => clients[1].GetView(mine.ViewId) != null);
            var read = new Counter();
            clients[1].GetView(mine.ViewId)!.Observers.Add(read);
            PumpUntil(() => read.Reads > 0);

            // Subtracting these leaves out setup traffic: 12 writes before and 212 after, over 10
            // s, print as 20.00 writes/s.
            var (writes0, reads0) = (written.Writes, read.Reads);
            var net0 = clients[0].Time;
            var wall = Stopwatch.StartNew();
            var worstSpread = 0.0;
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                foreach (var c in clients) c.Service();
                // The clocks are read one after the other just after both clients were serviced,
                // and the largest gap of the whole run is kept, not an average.
                worstSpread = Math.Max(worstSpread, Math.Abs(clients[0].Time - clients[1].Time));
                Thread.Sleep(1);
            }
            var elapsed = wall.Elapsed.TotalSeconds;
            // Only the first client's clock is set against the wall; a pace of 1.00000 means that
            // both advanced equally.
            var netElapsed = clients[0].Time - net0;

            Console.WriteLine(FormattableString.Invariant(
                $"streams: {(written.Writes - writes0) / elapsed:F2} writes/s and {(read.Reads - reads0) / elapsed:F2} reads/s at a configured rate of {clients[0].StreamRate:F0}/s, over {elapsed:F1} s"));
            Console.WriteLine(FormattableString.Invariant(
                $"network time: {netElapsed / elapsed:F5} network seconds per wall second; clients at most {worstSpread * 1000:F2} ms apart"));
            return Task.FromResult(0);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static RoomClient Client(int port, string nick) =>
        new(new RoomClientSettings { Port = port }) { NickName = nick };
}
