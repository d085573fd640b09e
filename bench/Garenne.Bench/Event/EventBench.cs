using System.Diagnostics;
using Garenne.Bench.Rooms;
using Garenne.Engine;
using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;

namespace Garenne.Bench.Event;

/// <summary>
/// Whole mini-game matches of an event scene played by bot players in this process against a room
/// server process: the room's messages per second, each client's frame time during matches, and how
/// long a match runs. Read beside `multi` with the same client count.
/// </summary>
public static class EventBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var scene = BenchArgs.String(args, "--scene") ?? Game.Names.SceneNames.EventBombs;
        var clients = BenchArgs.Int(args, "--clients", 20);
        var matches = BenchArgs.Int(args, "--matches", 2);
        var countDown = BenchArgs.Int(args, "--countdown", 5);
        // A game without matches (the ball game) is measured over a time instead, from the first frame.
        var seconds = BenchArgs.Int(args, "--seconds", 0);
        const float dt = 1f / 60f;
        using var server = ServerProcess.Start("rooms");
        var dir = Path.Combine(Path.GetTempPath(), "garenne-bench-event-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"event: {clients} bot players of \"{scene}\" in one process, room server in its own process (port {server.Port}), {countDown} s countdowns");

        var rounds = 0;
        using var crowd = Multi.BenchCrowd.Start(dir, clients, server.Port, bot =>
        {
            bot.SetService(new EventWorldSettings { AllowOffline = false, Cycle = new MiniGameSettings { CountDownSeconds = countDown } });
            bot.LogProvider.LineWritten += (_, line) =>
            {
                if (line.Contains(": round \"", StringComparison.Ordinal) || line.Contains(": goal \"", StringComparison.Ordinal)) Interlocked.Increment(ref rounds);
            };
        }, scene);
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
        var wasInGame = false;
        if (seconds > 0)
        {
            startedAt = 0;
        }
        while ((seconds > 0 ? wall.Elapsed.TotalSeconds < seconds : matchTimes.Count < matches) && wall.Elapsed.TotalSeconds < 900)
        {
            var inGame = seconds > 0 || first.Scenes.Find(Game.Names.ObjectNames.Manager)?.GetComponent<MiniGameCycle>()?.IsInGame == true;
            for (var i = 0; i < bots.Count; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bots[i].Frame(dt);
                if (inGame && startedAt != null) frames[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            step++;
            if (inGame && !wasInGame && seconds == 0)
            {
                startedAt = wall.Elapsed.TotalSeconds;
                if (matchTimes.Count == 0)
                {
                    measureFrom = startedAt.Value;
                    messages0 = Messages(bots);
                    cpu0 = server.Cpu;
                }
            }
            if (!inGame && wasInGame && startedAt is { } s)
            {
                matchTimes.Add(wall.Elapsed.TotalSeconds - s);
                Console.WriteLine($"  match {matchTimes.Count}: {matchTimes[^1]:F1} s from the start to the end");
            }
            wasInGame = inGame;
            var ahead = step * dt - tick.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        var elapsed = wall.Elapsed.TotalSeconds - measureFrom;
        var messages = Messages(bots) - messages0;
        var cpu = (server.Cpu - cpu0).TotalSeconds;
        var all = frames.SelectMany(f => f).OrderBy(x => x).ToList();
        var worstP99 = frames.Where(f => f.Count > 0).Select(f => Percentile(f.OrderBy(x => x).ToList(), 0.99)).DefaultIfEmpty(0).Max();
        Console.WriteLine(seconds > 0
            ? $"  {seconds} s, {rounds} round and goal lines"
            : $"  {matchTimes.Count} matches, {rounds} round lines ({clients} a match expected)");
        if (bots.Select((b, i) => (b, i)).FirstOrDefault(x => x.b.Service<RoomSession>().IsMaster) is { b: not null } master && frames[master.i].Count > 0)
        {
            var others = frames.Where((_, i) => i != master.i).SelectMany(f => f).OrderBy(x => x).ToList();
            Console.WriteLine($"  the master's frame p99 {Percentile(frames[master.i].OrderBy(x => x).ToList(), 0.99):F3} ms, the others' p99 {Percentile(others, 0.99):F3} ms");
        }
        Console.WriteLine($"  room: {messages / elapsed:F0} messages/s delivered to the clients ({messages} in {elapsed:F1} s, countdowns and resets included)");
        Console.WriteLine($"  server CPU {cpu / elapsed * 100:F1}% of one core, {cpu / Math.Max(1, messages) * 1e6:F2} µs per delivered message");
        Console.WriteLine($"  client frame in matches (update, no drawing): p50 {Percentile(all, 0.5):F3} ms, p99 {Percentile(all, 0.99):F3} ms, worst client's p99 {worstP99:F3} ms");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return Task.FromResult(seconds > 0 || matchTimes.Count == matches ? 0 : 1);
    }

    private static long Messages(IReadOnlyList<GameRuntime> bots) =>
        bots.Sum(b => b.Service<RoomSession>().Client.Counters is var c ? c.RpcsReceived + c.StreamUpdatesReceived : 0);

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}
