using System.Diagnostics;
using System.Globalization;
using Garenne.Engine.Raylib;

namespace Garenne.Bench.Window;

/// <summary>
/// window-rooms: what the windowed game allocates and what its frames cost outside the solo bench's one
/// path. Needs a display (Xvfb).
/// Allocation: the solo hunt (bot playing), the online hunt's lobby (alone) and a room match (the window's
/// bot and 19 bot players in the same process), at the display's pace as a player runs it: bytes the frame
/// allocated on the game's thread (mean and the share of frames that allocate at all) and the process's gen-0
/// collections and bytes a minute (the embedded services included), from the frame log's columns.
/// Bots: the online hunt uncapped with 0, 3 and 19 in-process bot players: frame p50 and p99 in the lobby
/// and, where a match starts, in the match, processor a frame and RSS, each against the solo hunt uncapped
/// in the same round.
/// Options: --rounds N (default 1), --seconds S (solo and lobby runs, default 20), --bots 0,3,19, --game DLL,
/// --parts alloc,bots (default both).
/// </summary>
public static class RoomFramesBench
{
    // Logged by every client when the match's map is picked, which is when a match starts.
    private const string MatchStartLine = "RPC de la MAP!";
    private const string WinnerLine = "winner \"";
    private const double WarmupMs = 3000;

    private sealed record Run(string Log, double RssMb, double CpuMs, double MatchFromMs, double MatchToMs);

    public static async Task<int> RunAsync(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-rooms: no display; run under Xvfb (DISPLAY=:99)");
            return 2;
        }
        var inv = CultureInfo.InvariantCulture;
        var rounds = BenchArgs.Int(args, "--rounds", 1);
        var seconds = BenchArgs.Int(args, "--seconds", 20);
        var bots = BenchArgs.Ints(args, "--bots", [0, 3, 19]);
        var parts = BenchArgs.String(args, "--parts") ?? "alloc,bots";
        var game = BenchArgs.String(args, "--game") is { } given ? Path.GetFullPath(given) : WindowBench.DefaultGame();
        var dir = Directory.CreateTempSubdirectory("garenne-window-rooms-").FullName;
        var n = 0;
        Console.WriteLine($"window-rooms: game {game}; {rounds} rounds; load average {WindowBench.LoadAverage()}");
        try
        {
            async Task<Run> Game(string[] extra)
            {
                var log = Path.Combine(dir, $"frames{n}.tsv");
                string[] run = ["--data", Path.Combine(dir, "data" + (n++).ToString(inv)), "--seed", "7", "--frame-log", log, .. extra];
                return await RunGame(game, run, log);
            }
            if (parts.Contains("alloc", StringComparison.Ordinal))
            {
                var secs = seconds.ToString(inv);
                var situations = new (string Name, string[] Args, bool Match)[]
                {
                    ("solo hunt", ["--scene", "lapin", "--bot", "--exit-after", secs], false),
                    ("lobby (alone)", ["--scene", "multi", "--exit-after", secs], false),
                    ("room match (20 rabbits)", ["--scene", "multi", "--bot", "--bots", "19", "--exit-on-winner"], true),
                };
                var figures = situations.ToDictionary(s => s.Name, _ => new List<(double Bytes, double Share, double Gen0)>());
                for (var r = 0; r < rounds; r++)
                    foreach (var s in situations)
                    {
                        var run = await Game(s.Args);
                        var frames = Frames(run.Log, s.Match ? run.MatchFromMs : WarmupMs, s.Match ? run.MatchToMs : double.MaxValue);
                        if (frames.Count < 2) throw new InvalidOperationException($"{s.Name}: no frames in the measured window");
                        var minutes = frames.Sum(f => f.Ms) / 60_000;
                        figures[s.Name].Add((frames.Average(f => (double)f.Bytes), frames.Count(f => f.Bytes > 0) / (double)frames.Count,
                            (frames[^1].Gen0 - frames[0].Gen0) / minutes));
                    }
                Console.WriteLine(string.Format(inv, "allocation at the display's pace, past the first {0:F0} s (a match: from its start to its winner); load average {1}:", WarmupMs / 1000, WindowBench.LoadAverage()));
                foreach (var (name, list) in figures)
                {
                    Console.WriteLine(string.Format(inv, "  {0,-26} game thread {1} bytes a frame, {2} of frames allocating; gen-0 collections {3} a minute",
                        name, Describe(list.Select(x => x.Bytes), "F0"), Describe(list.Select(x => x.Share * 100), "F1") + " %", Describe(list.Select(x => x.Gen0), "F1")));
                }
            }
            if (parts.Contains("bots", StringComparison.Ordinal))
            {
                var figures = bots.ToDictionary(b => b, _ => new List<(double LobbyP50, double LobbyP99, double MatchP50, double MatchP99, double Cpu, double Rss)>());
                var solo = new List<(double P50, double P99)>();
                for (var r = 0; r < rounds; r++)
                {
                    // The solo hunt uncapped in the same round, what the room's frames are held against.
                    var hunt = await Game(["--scene", "lapin", "--bot", "--uncapped", "--exit-after", seconds.ToString(inv)]);
                    var huntFrames = Frames(hunt.Log, WarmupMs, double.MaxValue).Select(f => f.Ms).ToList();
                    solo.Add((Percentile(huntFrames, 50), Percentile(huntFrames, 99)));
                    foreach (var b in bots)
                    {
                        // Alone the lobby waits for players; with bots a match starts after the lobby's countdown.
                        string[] extra = b == 0
                            ? ["--scene", "multi", "--uncapped", "--exit-after", "30"]
                            : ["--scene", "multi", "--bot", "--bots", b.ToString(inv), "--uncapped", "--exit-on-winner"];
                        var run = await Game(extra);
                        var lobby = Frames(run.Log, WarmupMs, double.IsNaN(run.MatchFromMs) ? 28_000 : Math.Min(run.MatchFromMs - WarmupMs, 28_000)).Select(f => f.Ms).ToList();
                        var match = double.IsFinite(run.MatchFromMs) ? Frames(run.Log, run.MatchFromMs, run.MatchToMs).Select(f => f.Ms).ToList() : [];
                        figures[b].Add((Percentile(lobby, 50), Percentile(lobby, 99), Percentile(match, 50), Percentile(match, 99), run.CpuMs, run.RssMb));
                    }
                }
                Console.WriteLine($"online hunt uncapped, the window's rabbit and N bot players in its process (their steps fall between the frames"
                    + $" the log times); load average {WindowBench.LoadAverage()}:");
                Console.WriteLine(string.Format(inv, "  solo hunt: p50 {0} p99 {1} ms", Describe(solo.Select(x => x.P50), "F2"), Describe(solo.Select(x => x.P99), "F2")));
                foreach (var (b, list) in figures)
                {
                    Console.WriteLine(string.Format(inv, "  {0,2} bots: lobby p50 {1} p99 {2} ms; match p50 {3} p99 {4} ms; processor {5} ms a frame; RSS {6} MB",
                        b, Describe(list.Select(x => x.LobbyP50), "F2"), Describe(list.Select(x => x.LobbyP99), "F2"),
                        Describe(list.Select(x => x.MatchP50), "F2"), Describe(list.Select(x => x.MatchP99), "F2"),
                        Describe(list.Select(x => x.Cpu), "F2"), Describe(list.Select(x => x.Rss), "F0")));
                    Console.WriteLine(string.Format(inv, "          against the solo hunt of the same round: lobby p50 {0}x p99 {1}x; match p50 {2}x p99 {3}x",
                        Describe(list.Zip(solo, (x, h) => x.LobbyP50 / h.P50), "F2"), Describe(list.Zip(solo, (x, h) => x.LobbyP99 / h.P99), "F2"),
                        Describe(list.Zip(solo, (x, h) => x.MatchP50 / h.P50), "F2"), Describe(list.Zip(solo, (x, h) => x.MatchP99 / h.P99), "F2")));
                }
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Describe(IEnumerable<double> values, string format)
    {
        var xs = values.Where(double.IsFinite).ToList();
        if (xs.Count == 0) return "n/a";
        var inv = CultureInfo.InvariantCulture;
        return xs.Count == 1 ? xs[0].ToString(format, inv)
            : $"{BenchStats.Median(xs).ToString(format, inv)} [{xs.Min().ToString(format, inv)}-{xs.Max().ToString(format, inv)}]";
    }

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100))];
    }

    /// <summary>The frame log's frames whose end falls in [from, to) ms after the first frame began.</summary>
    private static List<(double Ms, long Bytes, int Gen0)> Frames(string log, double fromMs, double toMs)
    {
        var frames = new List<(double, long, int)>();
        var elapsed = 0.0;
        foreach (var line in File.ReadLines(log).Skip(1))
        {
            var cols = line.Split('\t');
            if (cols.Length < 9) continue;
            var ms = double.Parse(cols[1], CultureInfo.InvariantCulture);
            elapsed += ms;
            if (elapsed < fromMs || elapsed >= toMs) continue;
            frames.Add((ms, long.Parse(cols[7], CultureInfo.InvariantCulture), int.Parse(cols[8], CultureInfo.InvariantCulture)));
        }
        return frames;
    }

    /// <summary>
    /// Runs the game to its end, noting when its log says a match started and when it names a winner (in ms
    /// after its first frame, as the frame log counts), and the largest RSS sampled.
    /// </summary>
    private static async Task<Run> RunGame(string dll, string[] args, string log)
    {
        var psi = new ProcessStartInfo("dotnet", ["exec", dll, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        var rss = WindowBench.SampleRss(p, clock);
        double first = double.NaN, match = double.NaN, winner = double.NaN;
        var output = new System.Text.StringBuilder();
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            output.AppendLine(line);
            var now = clock.Elapsed.TotalMilliseconds;
            if (double.IsNaN(first) && line.Contains("Première image", StringComparison.Ordinal)) first = now;
            // The first seconds of a match load its map: they are left out like a warm-up.
            else if (double.IsNaN(match) && line.Contains(MatchStartLine, StringComparison.Ordinal)) match = now - first + WarmupMs;
            else if (double.IsNaN(winner) && line.Contains(WinnerLine, StringComparison.Ordinal)) winner = now - first;
        }
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"game run: exit {p.ExitCode}\n{output}{await errors}");
        var cpu = WindowBench.Figure(output.ToString(), RaylibHost.DrawnPerFrameLine, "ms");
        return new Run(log, await rss, cpu, match, double.IsNaN(winner) ? double.MaxValue : winner);
    }
}
