using System.Reflection;
using Garenne.Testing.Partition;

namespace Garenne.Bench.Partition;

/// <summary>
/// `partition [--rooms R] [--bots B] [--cut S]`: three room nodes and their membership database on test hosts of
/// their own (network namespaces on the run's bridge), bots on the host's end of the bridge spread over rooms,
/// then real faults by nftables: one node cut off for S seconds (10) and healed, then the database. After each:
/// rooms split (a room's players on two nodes or instances), players lost (not back in a room), the seconds until
/// every player is back and every room whole, and the p99 and order faults of the calls meanwhile. Needs root.
/// </summary>
public static class PartitionBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = BenchArgs.Int(args, "--rooms", 5);
        var botsPerRoom = BenchArgs.Int(args, "--bots", 6);
        var cut = BenchArgs.Int(args, "--cut", 10);
        if (!TestNetwork.IsAvailable)
        {
            Console.Error.WriteLine("partition needs root, iproute2 and nftables");
            return 2;
        }
        var server = typeof(PartitionBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;
        using var run = new PartitionRun();
        if (!await run.StartAsync(server, rooms, botsPerRoom))
        {
            Console.Error.WriteLine("the bots did not all get into whole rooms");
            return 1;
        }
        Console.WriteLine($"partition: {run.Bots} bots in {rooms} rooms on 3 nodes");
        var results = new[] { run.Fault("node cut off", run.NodeHost(1), cut), run.Fault("database unreachable", run.DatabaseHost, cut) };
        foreach (var r in results) Console.WriteLine("  " + r);
        Console.WriteLine("(one node's link at 150 ms ± 50 with 5 % loss needs vde's wirefilter, not installed here: not run)");
        Console.WriteLine(string.Join("; ", results.Select(r => FormattableString.Invariant(
            $"{r.What}: rooms split {r.RoomsSplit} players lost {r.PlayersLost} seconds to recover {r.SecondsToRecover:0.0}"))));
        return results.All(r => r.RoomsSplit == 0 && r.PlayersLost == 0) ? 0 : 1;
    }
}
