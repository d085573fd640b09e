using System.Diagnostics;
using System.Globalization;
using Garenne.Bench.Rooms;

namespace Garenne.Bench.Cluster;

/// <summary>
/// The load of <c>rooms load</c> (rooms of 20 bots streaming and calling, in bot processes of their own)
/// against room nodes of a cluster: every bot reaches the first node, and the directory spreads the rooms.
/// With one node, this is the single server's load with a silo beside it and every join placed by grains.
/// </summary>
internal static class ClusterLoad
{
    public static async Task RunAsync(int nodes, IReadOnlyList<int> loads, double seconds, int botsPerProcess, int threads)
    {
        Console.WriteLine($"cluster load: {nodes} node(s), rooms of {LoadShape.RoomSize}, {seconds} s a load; ceiling p99 {LoadResult.CeilingP99 * 1e3} ms, nothing lost");
        foreach (var clients in loads)
        {
            using var cluster = await NodeProcesses.StartAsync(nodes, null, 5, 3);
            var result = Run(cluster, clients, seconds, botsPerProcess, threads, out var perNode);
            Console.WriteLine(result.Describe().Replace("rooms ", "node  ", StringComparison.Ordinal) + (result.Holds ? "  holds" : "  over"));
            Console.WriteLine("  CPU per node: " + perNode);
        }
    }

    private static LoadResult Run(NodeProcesses cluster, int clients, double seconds, int botsPerProcess, int threadsPerProcess, out string perNode)
    {
        perNode = "";
        clients = Math.Max(LoadShape.RoomSize, clients / LoadShape.RoomSize * LoadShape.RoomSize);
        var entry = cluster.Nodes[0].Endpoint.Port;
        var sw = Stopwatch.StartNew();
        var bots = new List<Process>();
        for (var first = 0; first < clients; first += botsPerProcess)
        {
            var count = Math.Min(botsPerProcess, clients - first);
            bots.Add(ServerProcess.StartSelf("rooms", "bots", "rooms", entry.ToString(CultureInfo.InvariantCulture),
                first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
                Math.Min(threadsPerProcess, count).ToString(CultureInfo.InvariantCulture)));
        }
        var empty = new Histogram();
        try
        {
            var ready = bots.All(p => p.StandardOutput.ReadLine() == "READY");
            var joined = sw.Elapsed.TotalSeconds;
            if (!ready)
            {
                return new LoadResult("cluster", clients, false, empty, empty, 0, 0, seconds, 0, 0, joined, 0);
            }
            var start = Bot.Now + 2;
            var end = start + seconds;
            foreach (var p in bots)
            {
                p.StandardInput.WriteLine(FormattableString.Invariant($"GO {start:R} {end:R} {end:R}"));
                p.StandardInput.Flush();
            }
            BotProcess.SleepUntil(start);
            var cpu0 = cluster.Nodes.Select(n => n.Cpu).ToList();
            BotProcess.SleepUntil(end);
            var cpus = cluster.Nodes.Select((n, i) => (n.Cpu - cpu0[i]).TotalSeconds).ToList();
            perNode = string.Join("  ", cpus.Select(c => $"{c / seconds * 100:F0}%"));
            var memory = cluster.Nodes.Max(n => n.WorkingSetBytes);
            var calls = new Histogram();
            var streams = new Histogram();
            long sent = 0, seen = 0, gaps = 0, delivered = 0;
            double slowest = 0;
            foreach (var p in bots)
            {
                var result = (p.StandardOutput.ReadLine() ?? "").Split(' ');
                if (result is not ["RESULT", _, _, _, _, _])
                {
                    return new LoadResult("cluster", clients, false, empty, empty, 0, 0, seconds, 0, 0, joined, 0);
                }
                sent += long.Parse(result[1], CultureInfo.InvariantCulture);
                seen += long.Parse(result[2], CultureInfo.InvariantCulture);
                gaps += long.Parse(result[3], CultureInfo.InvariantCulture);
                delivered += long.Parse(result[4], CultureInfo.InvariantCulture);
                slowest = Math.Max(slowest, double.Parse(result[5], CultureInfo.InvariantCulture));
                calls.Merge(Histogram.Decode(p.StandardOutput.ReadLine()!["CALLS".Length..]));
                streams.Merge(Histogram.Decode(p.StandardOutput.ReadLine()!["STREAMS".Length..]));
            }
            return new LoadResult("cluster", clients, true, calls, streams, delivered, sent - seen + gaps, seconds, cpus.Sum(), memory, joined, slowest);
        }
        finally
        {
            LoadRun.StopBots(bots);
        }
    }
}
