using System.Globalization;

namespace Garenne.Bench.Rooms;

/// <summary>
/// The room service against its relay floor, load by load: the two alternate within each round (which one
/// goes first alternates too) so that the machine's noise falls on both, and each ratio is printed as the
/// median and range over the rounds. A server stops climbing in a round at its first load past the
/// ceiling (a p99 above 50 ms or anything lost).
/// </summary>
internal static class FloorBench
{
    /// <param name="floor">The relay's kind ("floor", or "floor/N" on N transports).</param>
    /// <param name="service">The service's kind ("rooms", or "rooms/N").</param>
    public static int Run(int[] loads, int rounds, double seconds, int botsPerProcess, int threadsPerProcess, string floor = "floor",
        string service = "rooms")
    {
        Console.WriteLine($"floor: service against a relay floor on its transport, bots of {LoadShape.RoomSize} a room streaming"
            + $" {LoadShape.StreamRate}/s and calling {LoadShape.CallRate}/s, bots in processes of {botsPerProcess};"
            + $" loads {string.Join(", ", loads)}; {rounds} rounds of {seconds} s; {floor} against {service}");
        var results = new List<(int Round, LoadResult Result)>();
        for (var round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? new[] { floor, service } : new[] { service, floor };
            var climbing = order.ToHashSet();
            foreach (var load in loads)
            {
                foreach (var server in order.Where(climbing.Contains))
                {
                    var r = LoadRun.Run(server, load, seconds, botsPerProcess, threadsPerProcess);
                    results.Add((round, r));
                    Console.WriteLine($"  round {round + 1} {r.Describe()}");
                    if (!r.Holds)
                    {
                        climbing.Remove(server);
                    }
                }
                if (climbing.Count == 0)
                {
                    break;
                }
            }
        }

        Console.WriteLine("ratios service/floor, median [range] over the rounds where both ran:");
        foreach (var load in loads)
        {
            var pairs = Enumerable.Range(0, rounds)
                .Select(round => (Floor: Find(results, round, floor, load), Rooms: Find(results, round, service, load)))
                .Where(p => p.Floor is { Completed: true } && p.Rooms is { Completed: true })
                .Select(p => (p.Floor!, p.Rooms!)).ToList();
            if (pairs.Count == 0)
            {
                continue;
            }
            Console.WriteLine($"  {load,5} clients ({pairs.Count} rounds): CPU/msg {Ratio(pairs, r => r.CpuPerMessage)}"
                + $"  stream p99 {Ratio(pairs, r => r.Streams.Percentile(99))}  stream p50 {Ratio(pairs, r => r.Streams.Percentile(50))}"
                + $"  call p99 {Ratio(pairs, r => r.Calls.Percentile(99))}  call p50 {Ratio(pairs, r => r.Calls.Percentile(50))}");
            Console.WriteLine($"          absolute, floor / service: CPU {BenchStats.Median(pairs.Select(p => p.Item1.CpuPerMessage * 1e6)):F2} / {BenchStats.Median(pairs.Select(p => p.Item2.CpuPerMessage * 1e6)):F2} µs/msg,"
                + $" stream p99 {BenchStats.Median(pairs.Select(p => p.Item1.Streams.Percentile(99) * 1e3)):F2} / {BenchStats.Median(pairs.Select(p => p.Item2.Streams.Percentile(99) * 1e3)):F2} ms,"
                + $" call p99 {BenchStats.Median(pairs.Select(p => p.Item1.Calls.Percentile(99) * 1e3)):F2} / {BenchStats.Median(pairs.Select(p => p.Item2.Calls.Percentile(99) * 1e3)):F2} ms");
        }
        var ceilings = Enumerable.Range(0, rounds).Select(round => (Floor: Ceiling(results, round, floor), Rooms: Ceiling(results, round, service))).ToList();
        Console.WriteLine("ceiling (last load held: p99 <= 50 ms and nothing lost; '+' when the top load held):");
        Console.WriteLine($"  floor   {string.Join(", ", ceilings.Select(c => Show(c.Floor, loads)))}");
        Console.WriteLine($"  service {string.Join(", ", ceilings.Select(c => Show(c.Rooms, loads)))}");
        Console.WriteLine($"  ratio service/floor {Describe(ceilings.Where(c => c.Floor > 0).Select(c => (double)c.Rooms / c.Floor).ToList())}");
        return 0;
    }

    private static LoadResult? Find(List<(int Round, LoadResult Result)> results, int round, string server, int load) =>
        results.FirstOrDefault(x => x.Round == round && x.Result.Server == server
            && x.Result.Clients == Math.Max(LoadShape.RoomSize, load / LoadShape.RoomSize * LoadShape.RoomSize)).Result;

    private static int Ceiling(List<(int Round, LoadResult Result)> results, int round, string server) =>
        results.Where(x => x.Round == round && x.Result.Server == server).TakeWhile(x => x.Result.Holds)
            .Select(x => x.Result.Clients).DefaultIfEmpty(0).Max();

    private static string Show(int ceiling, int[] loads) =>
        ceiling.ToString(CultureInfo.InvariantCulture) + (ceiling >= loads.Max() / LoadShape.RoomSize * LoadShape.RoomSize ? "+" : "");

    private static string Ratio(List<(LoadResult Floor, LoadResult Rooms)> pairs, Func<LoadResult, double> measure) =>
        Describe(pairs.Select(p => measure(p.Rooms) / measure(p.Floor)).ToList());

    private static string Describe(List<double> ratios) => ratios.Count == 0
        ? "n/a"
        : FormattableString.Invariant($"{BenchStats.Median(ratios):F2}x [{ratios.Min():F2}-{ratios.Max():F2}]");
}
