using System.Globalization;

namespace Garenne.Bench.Rooms;

/// <summary>
/// The room service against its two relay floors, load by load: the relay on the service's own transport and
/// datagram layer, and the plain LiteNetLib relay (one transport, no layer), which is what the transport library
/// costs by itself. Every server of the run (the floors and the service on each transport count asked for, and the
/// plain relay once) runs at each load within each round, in an order that turns from round to
/// round, so that the machine's noise falls on all, and each ratio is printed as the median and range over the
/// rounds. A server stops climbing in a round at its first load past the ceiling (a p99 above 50 ms or anything lost).
/// </summary>
internal static class FloorBench
{
    /// <param name="transports">Transport counts to run both on; 0 is each one's default ("floor", "rooms").</param>
    public static int Run(int[] loads, int rounds, double seconds, int botsPerProcess, int threadsPerProcess, int[] transports)
    {
        var pairs = transports.Select(t => t > 0 ? (Floor: $"floor/{t}", Service: $"rooms/{t}") : (Floor: "floor", Service: "rooms")).ToList();
        var kinds = pairs.SelectMany(p => new[] { p.Floor, p.Service }).Append(RoomsBench.PlainRelay).ToList();
        Console.WriteLine($"floor: service against a relay floor on its transport and against the plain LiteNetLib relay ({RoomsBench.PlainRelay}), bots of {LoadShape.RoomSize} a room streaming"
            + $" {LoadShape.StreamRate}/s and calling {LoadShape.CallRate}/s, bots in processes of {botsPerProcess};"
            + $" loads {string.Join(", ", loads)}; {rounds} rounds of {seconds} s; servers {string.Join(", ", kinds)}; load average {Window.WindowBench.LoadAverage()}");
        var results = new List<(int Round, LoadResult Result)>();
        for (var round = 0; round < rounds; round++)
        {
            var order = kinds.Skip(round % kinds.Count).Concat(kinds.Take(round % kinds.Count)).ToList();
            if (round % 2 == 1)
            {
                order.Reverse();
            }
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

        foreach (var (floor, service) in pairs.SelectMany(p => new[] { p, (Floor: RoomsBench.PlainRelay, p.Service) }))
        {
            Console.WriteLine($"ratios {service}/{floor}, median [range] over the rounds where both ran:");
            foreach (var load in loads)
            {
                var both = Enumerable.Range(0, rounds)
                    .Select(round => (Floor: Find(results, round, floor, load), Rooms: Find(results, round, service, load)))
                    .Where(p => p.Floor is { Completed: true } && p.Rooms is { Completed: true })
                    .Select(p => (p.Floor!, p.Rooms!)).ToList();
                if (both.Count == 0)
                {
                    continue;
                }
                Console.WriteLine($"  {load,5} clients ({both.Count} rounds): CPU/msg {Ratio(both, r => r.CpuPerMessage)}"
                    + $"  stream p99 {Ratio(both, r => r.Streams.Percentile(99))}  stream p50 {Ratio(both, r => r.Streams.Percentile(50))}"
                    + $"  call p99 {Ratio(both, r => r.Calls.Percentile(99))}  call p50 {Ratio(both, r => r.Calls.Percentile(50))}");
                Console.WriteLine($"          absolute, floor / service: CPU {Median(both, p => p.Item1.CpuPerMessage * 1e6)} / {Median(both, p => p.Item2.CpuPerMessage * 1e6)} µs/msg,"
                    + $" stream p99 {Median(both, p => p.Item1.Streams.Percentile(99) * 1e3)} / {Median(both, p => p.Item2.Streams.Percentile(99) * 1e3)} ms,"
                    + $" call p99 {Median(both, p => p.Item1.Calls.Percentile(99) * 1e3)} / {Median(both, p => p.Item2.Calls.Percentile(99) * 1e3)} ms,"
                    + $" bots {Median(both, p => p.Item1.BotCpuSeconds / p.Item1.Seconds * 100)}% / {Median(both, p => p.Item2.BotCpuSeconds / p.Item2.Seconds * 100)}% core,"
                    + $" bots late p99 {Median(both, p => p.Item1.Late(99) * 1e3)} / {Median(both, p => p.Item2.Late(99) * 1e3)} ms");
            }
        }
        Console.WriteLine($"load average at the end {Window.WindowBench.LoadAverage()}");
        Console.WriteLine("ceiling (last load held: p99 <= 50 ms and nothing lost; '+' when the top load held), by round:");
        foreach (var kind in kinds)
        {
            var ceilings = Enumerable.Range(0, rounds).Select(round => Ceiling(results, round, kind)).ToList();
            Console.WriteLine($"  {kind,-8} {string.Join(", ", ceilings.Select(c => Show(c, loads)))}"
                + $"  median {BenchStats.Median(ceilings.Select(c => (double)c)):F0} [{ceilings.Min()}-{ceilings.Max()}]");
        }
        foreach (var (floor, service) in pairs.SelectMany(p => new[] { p, (Floor: RoomsBench.PlainRelay, p.Service) }))
        {
            var ratios = Enumerable.Range(0, rounds).Select(round => (Floor: Ceiling(results, round, floor), Rooms: Ceiling(results, round, service)))
                .Where(c => c.Floor > 0).Select(c => (double)c.Rooms / c.Floor).ToList();
            Console.WriteLine($"  ratio {service}/{floor} {Describe(ratios)}");
        }
        return 0;
    }

    /// <summary>
    /// Results carry whole rooms, so the load asked for is rounded down to them, with one room as
    /// the least. With rooms of 4, a load of 10 looks for 8 clients and a load of 3 looks for 4.
    /// </summary>
    private static LoadResult? Find(List<(int Round, LoadResult Result)> results, int round, string server, int load) =>
        results.FirstOrDefault(x => x.Round == round && x.Result.Server == server
            && x.Result.Clients == Math.Max(LoadShape.RoomSize, load / LoadShape.RoomSize * LoadShape.RoomSize)).Result;

    /// <summary>
    /// Takes the unbroken run of held loads from the start of the round: 100 and 200 held, then 400
    /// failed, gives 200. Failing the first load gives 0.
    /// </summary>
    private static int Ceiling(List<(int Round, LoadResult Result)> results, int round, string server) =>
        results.Where(x => x.Round == round && x.Result.Server == server).TakeWhile(x => x.Result.Holds)
            .Select(x => x.Result.Clients).DefaultIfEmpty(0).Max();

    /// <summary>
    /// The top load is rounded to whole rooms before the comparison: with rooms of 4 and a top load
    /// of 10, a ceiling of 8 shows as "8+".
    /// </summary>
    private static string Show(int ceiling, int[] loads) =>
        ceiling.ToString(CultureInfo.InvariantCulture) + (ceiling >= loads.Max() / LoadShape.RoomSize * LoadShape.RoomSize ? "+" : "");

    private static string Median(List<(LoadResult, LoadResult)> pairs, Func<(LoadResult, LoadResult), double> measure) =>
        BenchStats.Median(pairs.Select(measure)).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Divides within each round before taking the median, so the result can differ from the
    /// quotient of the absolute medians. Floors of 1, 2, 4 against services of 3, 2, 4 give ratios
    /// 3, 1, 1 and a median of 1, though the medians are 2 and 3.
    /// </summary>
    private static string Ratio(List<(LoadResult Floor, LoadResult Rooms)> pairs, Func<LoadResult, double> measure) =>
        Describe(pairs.Select(p => measure(p.Rooms) / measure(p.Floor)).ToList());

    /// <summary>
    /// The empty case is caught first because Min and Max throw on an empty list.
    /// </summary>
    private static string Describe(List<double> ratios) => ratios.Count == 0
        ? "n/a"
        : FormattableString.Invariant($"{BenchStats.Median(ratios):F2}x [{ratios.Min():F2}-{ratios.Max():F2}]");
}
