/*
 * Steps all the bots in turn on one thread, at 60 steps a second, and reads the match status from
 * the first bot after each step. Changes of that status mark when a match starts and ends.
 * Counters, server CPU and frame times are taken from the first start seen, so joining the room is
 * left out. The run returns 0 only if the requested number of matches ended within the 600 s
 * limit.
 */
using System.Diagnostics;
using Garenne.Bench.Rooms;
using Garenne.Engine;
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;

namespace Garenne.Bench.Multi;

/// <summary>
/// Whole egg-hunt matches of bot players in this process against a room server process: the room's
/// messages per second, the server's CPU per message, each client's frame time, and how long a match
/// runs from its start to the winner.
/// </summary>
public static class MultiBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var clients = BenchArgs.Int(args, "--clients", 20);
        var matches = BenchArgs.Int(args, "--matches", 2);
        var target = BenchArgs.Int(args, "--target", 10);
        var pause = BenchArgs.Int(args, "--pause", 5);
        const float dt = 1f / 60f;
        using var server = ServerProcess.Start("rooms");
        var dir = Path.Combine(Path.GetTempPath(), "garenne-bench-multi-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"multi: {clients} bot players in one process, room server in its own process (port {server.Port}), target {target} eggs, {pause} s between matches");

        var winners = 0;
        using var crowd = BenchCrowd.Start(dir, clients, server.Port, bot =>
        {
            bot.SetService(new HuntRoomSettings { EggTarget = target, SecondsBetweenMatches = pause });
            bot.LogProvider.LineWritten += (_, line) =>
            {
                // All the bots' logs feed this one counter, so 20 clients over 2 matches should
                // give 40 lines; the increment is atomic in case lines arrive on different
                // threads.
                if (line.Contains("winner \"", StringComparison.Ordinal)) Interlocked.Increment(ref winners);
            };
        });
        var bots = crowd.Bots;
        var frames = bots.Select(_ => new List<double>()).ToList();
        var first = bots[0];
        var wall = Stopwatch.StartNew();
        var tick = Stopwatch.StartNew();
        long step = 0;
        double? startedAt = null;
        var matchTimes = new List<double>();
        long messages0 = 0;
        TimeSpan cpu0 = default;
        double measureFrom = 0;
        var measuring = false;
        var lastStatus = MatchStatus.NotInitialised;
        Solo.AllocationTypes? types = null;
        while (matchTimes.Count < matches && wall.Elapsed.TotalSeconds < 600)
        {
            for (var i = 0; i < bots.Count; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bots[i].Frame(dt);
                // The frame is run either way but recorded only while measuring; the step that
                // reveals the first start is therefore not in the samples.
                if (measuring) frames[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            step++;
            // A missing manager or component reads as NotInitialised, so the loop can poll before
            // the hunt scene is there.
            var status = first.Scenes.Find(Game.Names.ObjectNames.Manager)?.GetComponent<EggHuntRoomSync>()?.State.Status ?? MatchStatus.NotInitialised;
            // Comparing with the previous step catches the change itself, so a match that stays
            // Started for thousands of steps sets its start time once.
            if (status == MatchStatus.Started && lastStatus != MatchStatus.Started)
            {
                startedAt = wall.Elapsed.TotalSeconds;
                if (!measuring)
                {
                    measuring = true;
                    // --alloc-types: what the match's frames allocate, by type (every client's, the transport threads' too).
                    if (args.Contains("--alloc-types")) types = new Solo.AllocationTypes();
                    // The baselines are set at the first start only, so the rates printed below
                    // also cover the pauses between matches.
                    measureFrom = startedAt.Value;
                    messages0 = Messages(bots);
                    cpu0 = server.Cpu;
                }
            }
            if (status == MatchStatus.EndingEvent && lastStatus == MatchStatus.Started && startedAt is { } s)
            {
                matchTimes.Add(wall.Elapsed.TotalSeconds - s);
                Console.WriteLine($"  match {matchTimes.Count}: {matchTimes[^1]:F1} s from the start to the winner");
            }
            lastStatus = status;
            // Simulated time minus real time: after 600 steps (10 s) reached in 9.99 s, the loop
            // sleeps 10 ms. When it is behind it does not sleep, and catches up with steps of the
            // same dt.
            var ahead = step * dt - tick.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        types?.Print(30);
        types?.Dispose();
        var elapsed = wall.Elapsed.TotalSeconds - measureFrom;
        var messages = Messages(bots) - messages0;
        var cpu = (server.Cpu - cpu0).TotalSeconds;
        var all = frames.SelectMany(f => f).OrderBy(x => x).ToList();
        // Taken per client before the maximum, so that one slow client is not hidden among
        // everyone's frames.
        var worstP99 = frames.Where(f => f.Count > 0).Max(f => Percentile(f.OrderBy(x => x).ToList(), 0.99));
        Console.WriteLine($"  {matchTimes.Count} matches, {winners} winner lines ({clients} a match expected)");
        Console.WriteLine($"  room: {messages / elapsed:F0} messages/s delivered to the clients ({messages} in {elapsed:F1} s)");
        // CPU seconds over elapsed seconds: 3 s used in 60 s prints 5%. The floor of 1 avoids
        // dividing by zero messages.
        Console.WriteLine($"  server CPU {cpu / elapsed * 100:F1}% of one core, {cpu / Math.Max(1, messages) * 1e6:F2} µs per delivered message");
        Console.WriteLine($"  client frame (update, no drawing): p50 {Percentile(all, 0.5):F3} ms, p99 {Percentile(all, 0.99):F3} ms, worst client's p99 {worstP99:F3} ms");
        if (matchTimes.Count > 0) Console.WriteLine($"  start to winner: mean {matchTimes.Average():F1} s, min {matchTimes.Min():F1} s, max {matchTimes.Max():F1} s");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return Task.FromResult(matchTimes.Count == matches ? 0 : 1);
    }

    /// <summary>
    /// Counts deliveries, not sends: one call received by 20 bots adds 20.
    /// </summary>
    private static long Messages(IReadOnlyList<GameRuntime> bots) =>
        bots.Sum(b => b.Service<RoomSession>().Client.Counters is var c ? c.RpcsReceived + c.StreamUpdatesReceived : 0);

    /// <summary>
    /// Expects an ascending list. The index is truncated and capped at the last element: 5 samples
    /// at 0.5 give index 2, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

}
