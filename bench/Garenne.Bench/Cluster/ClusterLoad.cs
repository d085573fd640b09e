using System.Diagnostics;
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
        var bots = LoadRun.StartBots("rooms", entry, clients, botsPerProcess, threadsPerProcess);
        try
        {
            var ready = LoadRun.WaitReady(bots);
            var joined = sw.Elapsed.TotalSeconds;
            var failed = new LoadResult("cluster", clients, false, new Histogram(), new Histogram(), 0, 0, seconds, 0, 0, joined, 0);
            if (!ready)
            {
                return failed;
            }
            var cpu0 = new List<TimeSpan>();
            var cpus = new List<double>();
            var tallies = LoadRun.RunWindow(bots, seconds,
                () => cpu0 = cluster.Nodes.Select(n => n.Cpu).ToList(),
                () => cpus = cluster.Nodes.Select((n, i) => (n.Cpu - cpu0[i]).TotalSeconds).ToList());
            perNode = string.Join("  ", cpus.Select(c => $"{c / seconds * 100:F0}%"));
            if (tallies == null)
            {
                return failed;
            }
            return new LoadResult("cluster", clients, true, tallies.Calls, tallies.Streams, tallies.Delivered, tallies.Lost, seconds, cpus.Sum(),
                cluster.Nodes.Max(n => n.WorkingSetBytes), joined, tallies.SlowestPass, InStepShare: (double)tallies.InStep / Math.Max(1, tallies.Pairs),
                BotLateness: tallies.Late);
        }
        finally
        {
            LoadRun.StopBots(bots);
        }
    }
}
