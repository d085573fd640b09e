using System.Globalization;

namespace Garenne.Bench.Rooms;

/// <summary>
/// rooms bots KIND PORT FIRST COUNT THREADS: a share of the load's bots in a process of their own, so that
/// the harness neither shares the server's CPU accounting nor crowds one runtime with thousands of transports.
/// Says READY once every bot is in its room, starts calling on "GO start end stop" (times on the machine's
/// monotonic clock, which every process shares), and prints its tallies once the calls have drained.
/// </summary>
internal static class BotProcess
{
    public static int Run(string[] args)
    {
        var kind = args[0];
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var first = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var threads = int.Parse(args[4], CultureInfo.InvariantCulture);
        var bots = Enumerable.Range(first, count)
            .Select(id => kind.StartsWith("floor", StringComparison.Ordinal) ? new FloorBot(id, port, secure: true)
                : kind == RoomsBench.PlainRelay ? new FloorBot(id, port, secure: false) : (LoadBot)new Bot(id, port)).ToList();
        var running = true;
        var groups = Enumerable.Range(0, threads).Select(t => new BotPump(bots.Where((_, i) => i % threads == t).ToList())).ToList();
        var pumps = groups.Select((g, t) => new Thread(() => g.Run(() => Volatile.Read(ref running)))
        { IsBackground = true, Name = "bots" + t }).ToList();
        pumps.ForEach(t => t.Start());

        var deadline = Bot.Now + 120;
        while (!bots.All(b => b.Ready))
        {
            if (Bot.Now > deadline)
            {
                Console.WriteLine($"FAILED {bots.Count(b => b.Ready)} of {bots.Count} bots ready");
                return 1;
            }
            Thread.Sleep(20);
        }
        Console.WriteLine("READY");
        var go = Console.ReadLine()?.Split(' ');
        if (go is not ["GO", _, _, _])
        {
            return 1;
        }
        var (windowStart, windowEnd, stop) = (double.Parse(go[1], CultureInfo.InvariantCulture),
            double.Parse(go[2], CultureInfo.InvariantCulture), double.Parse(go[3], CultureInfo.InvariantCulture));
        var now = Bot.Now;
        foreach (var bot in bots)
        {
            bot.Rephase(now);
            bot.WindowStart = windowStart;
            bot.WindowEnd = windowEnd;
            bot.Sending = true;
        }
        SleepUntil(stop);
        var inStep = InStep(bots);
        bots.ForEach(b => b.Sending = false);
        // Reliable calls still in flight arrive meanwhile; what has not by then counts as lost.
        SleepUntil(stop + 2);
        Volatile.Write(ref running, false);
        pumps.ForEach(t => t.Join());

        var calls = new Histogram();
        var streams = new Histogram();
        var late = new Histogram();
        groups.ForEach(g => late.Merge(g.Lateness));
        foreach (var bot in bots)
        {
            calls.Merge(bot.CallLatency);
            streams.Merge(bot.StreamLatency);
        }
        var sentToOthers = bots.Sum(b => (long)b.CallsSent * (LoadShape.RoomSize - 1));
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT {sentToOthers} {bots.Sum(b => b.LastSeqSum)} {bots.Sum(b => b.Gaps)} {bots.Sum(b => b.Delivered)} {groups.Max(g => g.SlowestPass)} {inStep.Close} {inStep.Pairs}"));
        Console.WriteLine("LATE " + late.Encode());
        Console.WriteLine("CALLS " + calls.Encode());
        Console.WriteLine("STREAMS " + streams.Encode());
        Console.Out.Flush();
        Console.ReadLine();
        bots.ForEach(b => b.Stop());
        return 0;
    }

    /// <summary>Pairs of bots of one room whose streams leave within 2 ms of each other, of all such pairs.</summary>
    private static (long Close, long Pairs) InStep(List<LoadBot> bots)
    {
        var period = 1 / LoadShape.StreamRate;
        long close = 0, pairs = 0;
        foreach (var room in bots.GroupBy(b => b.RoomNumber))
        {
            var phases = room.Select(b => b.LastStreamAt % period).ToList();
            for (var i = 0; i < phases.Count; i++)
            {
                for (var j = i + 1; j < phases.Count; j++)
                {
                    var apart = Math.Abs(phases[i] - phases[j]);
                    pairs++;
                    if (Math.Min(apart, period - apart) < LoadShape.InStepSeconds)
                    {
                        close++;
                    }
                }
            }
        }
        return (close, pairs);
    }

    public static void SleepUntil(double at)
    {
        var wait = at - Bot.Now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
