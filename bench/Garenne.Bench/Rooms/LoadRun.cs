using System.Diagnostics;
using System.Globalization;

namespace Garenne.Bench.Rooms;

/// <summary>What one load run measured.</summary>
internal sealed record LoadResult(
    string Server, int Clients, bool Completed, Histogram Calls, Histogram Streams, long Delivered, long Lost,
    double Seconds, double CpuSeconds, long MemoryBytes, double JoinSeconds, double SlowestPassSeconds,
    double BusiestThreadShare = 0, string BusiestThread = "", double InStepShare = 0, long DatagramsSent = 0, long DatagramsReceived = 0,
    double BotCpuSeconds = 0, Histogram? BotLateness = null, long LockWaits = 0)
{
    public const double CeilingP99 = 0.050;

    public double CpuPerMessage => CpuSeconds / Math.Max(1, Delivered);

    /// <summary>How late the bots ran their own due work (a stream, a call): past a few ms they, not the server, lag.</summary>
    public double Late(double percentile) => BotLateness is { Count: > 0 } h ? h.Percentile(percentile) : 0;

    /// <summary>Within the ceiling: everything arrived and both p99 at most 50 ms.</summary>
    public bool Holds => Completed && Lost == 0 && Calls.Percentile(99) <= CeilingP99 && Streams.Percentile(99) <= CeilingP99;

    public string Describe() => !Completed
        ? $"{Server,-6} {Clients,5} clients: bots did not all get in"
        : (
            $"{Server,-6} {Clients,5} clients: streams p50 {Streams.Percentile(50) * 1e3,6:F2} p99 {Streams.Percentile(99) * 1e3,7:F2} ms,"
            + $" calls p50 {Calls.Percentile(50) * 1e3,6:F2} p99 {Calls.Percentile(99) * 1e3,7:F2} ms,"
            + $" CPU {CpuPerMessage * 1e6,5:F2} µs/msg ({CpuSeconds / Seconds * 100,4:F0}% core), {Delivered / Seconds,8:F0} msg/s,"
            // A cluster's nodes report no datagram counts.
            + (DatagramsSent == 0 ? "" : $" datagrams out {DatagramsSent / Seconds,6:F0}/s ({(double)Delivered / Math.Max(1, DatagramsSent):F1} msg each) in {DatagramsReceived / Seconds,6:F0}/s,")
            + $" lost {Lost}, {MemoryBytes / (1024.0 * 1024),4:F0} MiB, joined in {JoinSeconds:F1} s,"
            + $" busiest server thread {BusiestThread} {BusiestThreadShare * 100:F0}% core, server lock waits {LockWaits / Seconds:F0}/s, bots {BotCpuSeconds / Seconds * 100:F0}% core,"
            + $" slowest bot pass {SlowestPassSeconds * 1e3:F1} ms, bots late p99 {Late(99) * 1e3:F1} max {Late(100) * 1e3:F1} ms,"
            + $" streams in step {InStepShare * 100:F0}% (by chance {2 * LoadShape.InStepSeconds * LoadShape.StreamRate * 100:F0}%)");
}

/// <summary>
/// One load run: a server in its process (the service or the relay floor), the bots in processes of their own,
/// a warm-up, then a measured window that every process shares.
/// </summary>
internal static class LoadRun
{
    private static double BotCpu(List<Process> bots) => bots.Sum(p =>
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    });

    /// <summary>Asks each bot process to quit, and kills the ones that are still there after 5 s.</summary>
    public static void StopBots(IEnumerable<Process> bots)
    {
        foreach (var p in bots)
        {
            try
            {
                p.StandardInput.WriteLine("quit");
                p.StandardInput.Flush();
                if (!p.WaitForExit(5000))
                {
                    p.Kill();
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
            }
            p.Dispose();
        }
    }

    public static LoadResult Run(string server, int clients, double seconds, int botsPerProcess, int threadsPerProcess)
    {
        clients = Math.Max(LoadShape.RoomSize, clients / LoadShape.RoomSize * LoadShape.RoomSize);
        using var host = ServerProcess.Start(server);
        var sw = Stopwatch.StartNew();
        var bots = StartBots(server, host.Port, clients, botsPerProcess, threadsPerProcess);
        try
        {
            var ready = WaitReady(bots);
            var joined = sw.Elapsed.TotalSeconds;
            var failed = new LoadResult(server, clients, false, new Histogram(), new Histogram(), 0, 0, seconds, 0, 0, joined, 0);
            if (!ready)
            {
                return failed;
            }
            TimeSpan cpu0 = default;
            Dictionary<int, (string Name, double Seconds)> threads0 = new();
            (long Sent, long Received, long LockWaits) datagrams0 = default, datagrams = default;
            double bots0 = 0, cpu = 0, botCpu = 0;
            (string? Name, double Share) busiest = default;
            var tallies = RunWindow(bots, seconds, () =>
            {
                cpu0 = host.Cpu;
                threads0 = host.ThreadCpu();
                datagrams0 = host.Datagrams();
                bots0 = BotCpu(bots);
            }, () =>
            {
                cpu = (host.Cpu - cpu0).TotalSeconds;
                datagrams = host.Datagrams();
                botCpu = BotCpu(bots) - bots0;
                busiest = host.ThreadCpu().Select(t => ((string?)t.Value.Name, Share: (t.Value.Seconds - threads0.GetValueOrDefault(t.Key).Seconds) / seconds))
                    .OrderByDescending(t => t.Share).FirstOrDefault();
            });
            if (tallies == null)
            {
                return failed;
            }
            return new LoadResult(server, clients, true, tallies.Calls, tallies.Streams, tallies.Delivered, tallies.Lost, seconds, cpu,
                host.WorkingSetBytes, joined, tallies.SlowestPass, busiest.Share, busiest.Name ?? "", (double)tallies.InStep / Math.Max(1, tallies.Pairs),
                datagrams.Sent - datagrams0.Sent, datagrams.Received - datagrams0.Received, botCpu, tallies.Late,
                datagrams.LockWaits - datagrams0.LockWaits);
        }
        finally
        {
            StopBots(bots);
        }
    }

    /// <summary>Bot processes of <paramref name="kind"/> ("rooms" or "floor") for <paramref name="clients"/> bots reaching <paramref name="port"/>.</summary>
    public static List<Process> StartBots(string kind, int port, int clients, int botsPerProcess, int threadsPerProcess)
    {
        var bots = new List<Process>();
        for (var first = 0; first < clients; first += botsPerProcess)
        {
            var count = Math.Min(botsPerProcess, clients - first);
            bots.Add(ServerProcess.StartSelf("rooms", "bots", kind, port.ToString(CultureInfo.InvariantCulture),
                first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
                Math.Min(threadsPerProcess, count).ToString(CultureInfo.InvariantCulture)));
        }
        return bots;
    }

    /// <summary>True once every bot process says all its bots are in their rooms.</summary>
    public static bool WaitReady(List<Process> bots) => bots.All(p => p.StandardOutput.ReadLine() == "READY");

    /// <summary>
    /// The measured window every bot process shares: it opens 2 s from now and lasts <paramref name="seconds"/>;
    /// <paramref name="opened"/> and <paramref name="closed"/> run at its edges (the server's own readings).
    /// Then reads each process's tallies, as <see cref="BotProcess"/> prints them; null when one gives none.
    /// </summary>
    public static BotTallies? RunWindow(List<Process> bots, double seconds, Action opened, Action closed)
    {
        var start = Bot.Now + 2;
        var end = start + seconds;
        foreach (var p in bots)
        {
            p.StandardInput.WriteLine(FormattableString.Invariant($"GO {start:R} {end:R} {end:R}"));
            p.StandardInput.Flush();
        }
        BotProcess.SleepUntil(start);
        opened();
        BotProcess.SleepUntil(end);
        closed();
        var calls = new Histogram();
        var streams = new Histogram();
        var late = new Histogram();
        long sent = 0, seen = 0, gaps = 0, delivered = 0, inStep = 0, pairs = 0;
        double slowest = 0;
        foreach (var p in bots)
        {
            var result = (p.StandardOutput.ReadLine() ?? "").Split(' ');
            if (result is not ["RESULT", _, _, _, _, _, _, _])
            {
                return null;
            }
            sent += long.Parse(result[1], CultureInfo.InvariantCulture);
            seen += long.Parse(result[2], CultureInfo.InvariantCulture);
            gaps += long.Parse(result[3], CultureInfo.InvariantCulture);
            delivered += long.Parse(result[4], CultureInfo.InvariantCulture);
            slowest = Math.Max(slowest, double.Parse(result[5], CultureInfo.InvariantCulture));
            inStep += long.Parse(result[6], CultureInfo.InvariantCulture);
            pairs += long.Parse(result[7], CultureInfo.InvariantCulture);
            late.Merge(Histogram.Decode(p.StandardOutput.ReadLine()!["LATE".Length..]));
            calls.Merge(Histogram.Decode(p.StandardOutput.ReadLine()!["CALLS".Length..]));
            streams.Merge(Histogram.Decode(p.StandardOutput.ReadLine()!["STREAMS".Length..]));
        }
        return new BotTallies(sent - seen + gaps, delivered, slowest, inStep, pairs, calls, streams, late);
    }
}

/// <summary>The bots' tallies of one measured window, added up over their processes.</summary>
internal sealed record BotTallies(long Lost, long Delivered, double SlowestPass, long InStep, long Pairs,
    Histogram Calls, Histogram Streams, Histogram Late);
