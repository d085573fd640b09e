using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Bench.Window;

/// <summary>
/// Start-up of the windowed game against a bare Raylib-cs program opening the same window: process
/// start to the first drawn frame, each in its own process, alternated over rounds. Needs a display
/// (Xvfb). Then the frame times of the solo hunt (bot playing) against two floors, alternated the same
/// way: <see cref="BareHunt"/>, a bare program drawing the same 3D triangles from the same camera
/// path, and the same program also drawing the game's 2D layer (<see cref="HudRecording"/>).
/// Options: --rounds N (default 7, 0 skips them), --game DLL, --frame-rounds N (default 5, 0 skips them),
/// --frame-seconds S (default 12), --floor-flush V (the floors flush the GL commands every V vertices
/// on a software rasteriser, by default as often as the game does, which is the stricter floor there;
/// 0 gives plain programs that never flush), --paced 0 (leave out the paced runs). The frame rounds run the
/// game and the floors uncapped (no vertical sync, no pacing), so the figures are what a frame costs, and
/// beside them the game and the fuller floor at the display's pace, which is what a player sees.
/// </summary>
public static class WindowBench
{
    public const string FirstFrameLine = "first frame drawn";

    public static async Task<int> RunAsync(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no display; run under Xvfb (Xvfb :99 -screen 0 1280x720x24 &, DISPLAY=:99)");
            return 2;
        }
        var rounds = BenchArgs.Int(args, "--rounds", 7);
        var dir = Directory.CreateTempSubdirectory("garenne-window-bench-").FullName;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var bench = Path.Combine(AppContext.BaseDirectory, "Garenne.Bench.dll");
            // --game DLL measures another build of the game; by default the one `dotnet run -c Release` starts.
            var game = BenchArgs.String(args, "--game") is { } given ? Path.GetFullPath(given) : DefaultGame();
            Console.WriteLine("game: " + game);
            if (rounds > 0) await CompareStartUpAsync(bench, game, dir, rounds);
            var frameRounds = BenchArgs.Int(args, "--frame-rounds", 5);
            if (frameRounds > 0)
                await CompareFramesAsync(bench, game, dir, frameRounds, BenchArgs.Int(args, "--frame-seconds", 12),
                    BenchArgs.Int(args, "--floor-flush", Garenne.Engine.Raylib.RaylibHost.FlushEveryVerticesInSoftware), BenchArgs.Int(args, "--paced", 1) != 0);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The floor: the same window with the same flags, one cleared frame, then close.</summary>
    public static Task<int> RunBareAsync(string[] args)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "Garenne");
        BeginDrawing();
        ClearBackground(Color.Black);
        EndDrawing();
        Console.WriteLine(FirstFrameLine);
        CloseWindow();
        return Task.FromResult(0);
    }

    private static async Task CompareStartUpAsync(string bench, string game, string dir, int rounds)
    {
        var inv = CultureInfo.InvariantCulture;
        // One unmeasured run of each so the file cache is warm for both.
        await FirstFrameMs(bench, ["window-bare"], "bare");
        await FirstFrameMs(game, GameArgs(dir, -1), "game");
        var bare = new List<double>();
        var ours = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // Alternate which goes first so drift on the machine falls on both.
            if (r % 2 == 0)
            {
                bare.Add(await FirstFrameMs(bench, ["window-bare"], "bare"));
                ours.Add(await FirstFrameMs(game, GameArgs(dir, r), "game"));
            }
            else
            {
                ours.Add(await FirstFrameMs(game, GameArgs(dir, r), "game"));
                bare.Add(await FirstFrameMs(bench, ["window-bare"], "bare"));
            }
        }
        var ratios = ours.Zip(bare, (g, b) => g / b).ToList();
        Console.WriteLine(string.Format(inv, "start-up, process start to first drawn frame, {0} rounds:", rounds));
        Console.WriteLine(string.Format(inv, "  bare Raylib-cs window  median {0:F0} ms  (range {1:F0}-{2:F0})", BenchStats.Median(bare), bare.Min(), bare.Max()));
        Console.WriteLine(string.Format(inv, "  game (launch scene)    median {0:F0} ms  (range {1:F0}-{2:F0})", BenchStats.Median(ours), ours.Min(), ours.Max()));
        Console.WriteLine(string.Format(inv, "  ratio game/bare        median {0:F2}x  (range {1:F2}-{2:F2})", BenchStats.Median(ratios), ratios.Min(), ratios.Max()));
        if (_displayRefusals > 0) Console.WriteLine($"  ({_displayRefusals} runs started again: the display refused the connection)");
    }

    // The first seconds load the scene and warm the code: only the hunt that follows counts.
    private const double FrameWarmupMs = 2000;

    /// <summary>One measured run: frame times past the warm-up, processor a frame, the largest RSS sampled, and counts.</summary>
    private sealed record FrameRun(double P50, double P99, double CpuMs, double RssMb, double Triangles, double Draws);

    private static async Task CompareFramesAsync(string bench, string game, string dir, int rounds, int seconds, int floorFlush, bool paced)
    {
        var inv = CultureInfo.InvariantCulture;
        var secs = seconds.ToString(inv);
        // The bare program draws as many triangles as the game's latest run did; a first unmeasured
        // run of the game gives the count for the first round and warms the file cache.
        var (warm, _) = await RunToEnd(game,
            ["--data", Path.Combine(dir, "hunt-warm"), "--scene", "lapin", "--bot", "--seed", "7", "--uncapped", "--exit-after", secs], "game hunt");
        var load = TrianglesAFrame(warm, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine);
        var runs = new Dictionary<string, List<FrameRun>>();
        var hudVertices = 0.0;
        var hudDraws = 0.0;
        var n = 0;
        async Task Bare(bool hud, bool uncapped)
        {
            var log = Path.Combine(dir, $"bare-frames{n++}.tsv");
            string[] extra = [.. hud ? ["--hud"] : Array.Empty<string>(), .. uncapped ? ["--uncapped"] : Array.Empty<string>(),
                .. floorFlush > 0 ? ["--flush-every", floorFlush.ToString(inv)] : Array.Empty<string>()];
            var (output, rss) = await RunToEnd(bench, ["window-bare-hunt", "--seconds", secs, "--frame-log", log, "--triangles", load.ToString("F0", inv), .. extra], "bare hunt");
            var (p50, p99) = Percentiles(log);
            Add((uncapped ? "uncapped " : "paced ") + (hud ? "floor 3D+2D" : "floor 3D"), new FrameRun(p50, p99, Figure(output, BareHunt.CountsLine, "ms"), rss,
                TrianglesAFrame(output, BareHunt.CountsLine), Figure(output, BareHunt.CountsLine, "3D")));
            if (!hud) return;
            hudVertices = Figure(output, BareHunt.CountsLine, "vertices", last: true);
            hudDraws = Figure(output, BareHunt.CountsLine, "draws", last: true);
        }
        // The same seed as the capture, so the bot takes much the same path.
        async Task Game(bool uncapped)
        {
            var log = Path.Combine(dir, $"game-frames{n++}.tsv");
            var (output, rss) = await RunToEnd(game,
                ["--data", Path.Combine(dir, "hunt" + n.ToString(inv)), "--scene", "lapin", "--bot", "--seed", "7", "--frame-log", log, "--exit-after", secs,
                    .. uncapped ? ["--uncapped"] : Array.Empty<string>()], "game hunt");
            var (p50, p99) = Percentiles(log);
            var triangles = TrianglesAFrame(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine);
            if (uncapped) load = triangles;
            Add((uncapped ? "uncapped " : "paced ") + "game", new FrameRun(p50, p99, Figure(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine, "ms"), rss,
                triangles, Figure(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine, "3D")));
        }
        void Add(string kind, FrameRun run)
        {
            if (!runs.TryGetValue(kind, out var list)) runs[kind] = list = [];
            list.Add(run);
        }
        for (var r = 0; r < rounds; r++)
        {
            // Each run goes first, second and last in turn, so drift on the machine falls on all.
            List<Func<Task>> order = [() => Bare(false, true), () => Bare(true, true), () => Game(true)];
            if (paced) order.AddRange([() => Bare(true, false), () => Game(false)]);
            for (var k = 0; k < order.Count; k++) await order[(k + r) % order.Count]();
        }
        Console.WriteLine(string.Format(inv, "frame time in the solo hunt (bot playing), same 1280x720 window, {0} rounds of {1} s, first {2:F0} s left out; load average {3}:", rounds, seconds, FrameWarmupMs / 1000, LoadAverage()));
        Console.WriteLine("  uncapped: no vertical sync, no pacing; paced: the display's rate, as a player sees it");
        Console.WriteLine("  floor 3D: a bare Raylib-cs program drawing the hunt's 3D triangles only"
            + (floorFlush > 0 ? string.Format(inv, ", flushing the GL commands every {0} vertices on a software rasteriser, as the game does", floorFlush) : ""));
        Console.WriteLine(string.Format(inv, "  floor 3D+2D: the same, plus the game's 2D layer replayed as recorded ({0:F0} vertices in {1:F0} draws a frame)", hudVertices, hudDraws));
        Console.WriteLine("  RSS: the largest resident size sampled past the warm-up; processor: the whole process's, rasteriser threads included");
        foreach (var (kind, list) in runs.OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            Line(kind + ", triangles a frame", list.Select(x => x.Triangles).ToList(), "");
            Line(kind + ", 3D draws a frame", list.Select(x => x.Draws).ToList(), "");
        }
        foreach (var (kind, list) in runs.OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            Line(kind + "  p50", list.Select(x => x.P50).ToList(), "ms");
            Line(kind + "  p99", list.Select(x => x.P99).ToList(), "ms");
            Line(kind + "  processor a frame", list.Select(x => x.CpuMs).ToList(), "ms");
            Line(kind + "  RSS", list.Select(x => x.RssMb).ToList(), "MB");
        }
        foreach (var pace in new[] { "uncapped", "paced" })
        {
            if (!runs.TryGetValue(pace + " game", out var ours)) continue;
            foreach (var floor in new[] { "floor 3D", "floor 3D+2D" })
            {
                if (!runs.TryGetValue(pace + " " + floor, out var bare)) continue;
                var what = $"{pace} ratio game/{floor}";
                Line(what + "  p50", ours.Zip(bare, (g, b) => g.P50 / b.P50).ToList(), "x");
                Line(what + "  p99", ours.Zip(bare, (g, b) => g.P99 / b.P99).ToList(), "x");
                Line(what + "  processor", ours.Zip(bare, (g, b) => g.CpuMs / b.CpuMs).ToList(), "x");
                Line(what + "  RSS", ours.Zip(bare, (g, b) => g.RssMb / b.RssMb).ToList(), "x");
            }
        }

        void Line(string what, List<double> xs, string unit)
        {
            var f = unit.Length == 0 ? "F0" : unit == "MB" ? "F0" : "F2";
            if (xs.Count == 0 || !xs.All(double.IsFinite)) return;
            Console.WriteLine(string.Format(inv, "  {0,-52} median {1} {4}  (range {2}-{3})", what,
                BenchStats.Median(xs).ToString(f, inv), xs.Min().ToString(f, inv), xs.Max().ToString(f, inv), unit));
        }
    }

    /// <summary>The machine's load average over the last minute, five and fifteen, as the kernel gives it.</summary>
    internal static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>p50 and p99 of the total_ms column of a frame log, past the warm-up.</summary>
    internal static (double P50, double P99) Percentiles(string path)
    {
        var totals = new List<double>();
        var elapsed = 0.0;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var cols = line.Split('\t');
            if (cols.Length < 2) continue;
            var ms = double.Parse(cols[1], CultureInfo.InvariantCulture);
            elapsed += ms;
            if (elapsed > FrameWarmupMs) totals.Add(ms);
        }
        if (totals.Count == 0) throw new InvalidOperationException($"no frames past the warm-up in {path}");
        totals.Sort();
        return (totals[totals.Count / 2], totals[Math.Min(totals.Count - 1, (int)(totals.Count * 0.99))]);
    }

    private static async Task<(string Output, double RssMb)> RunToEnd(string dll, string[] args, string what)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (_, code, output, rss) = await RunOnce(dll, args);
            if (code == 0) return (output, rss);
            if (attempt < 4 && output.Contains("Failed to open display", StringComparison.Ordinal))
            {
                _displayRefusals++;
                continue;
            }
            throw new InvalidOperationException($"{what} run: exit {code}\n{output}");
        }
    }

    // "...: 84475 triangles and ..." on the line that starts with the marker; NaN when it is missing.
    private static double TrianglesAFrame(string output, string marker) => Figure(output, marker, "triangles");

    // The number before the first (or last) <paramref name="word"/> on the marker's line.
    internal static double Figure(string output, string marker, string word, bool last = false)
    {
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            var words = line[(at + marker.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var i = last ? Array.LastIndexOf(words, word) : Array.IndexOf(words, word);
            if (i > 0 && double.TryParse(words[i - 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        }
        return double.NaN;
    }

    /// <summary>
    /// The copy of the game that `dotnet run -c Release` starts: the game project's ReadyToRun
    /// publish beside its build output. The copy beside the bench holds the same code as plain IL,
    /// which would measure the JIT instead.
    /// </summary>
    internal static string DefaultGame()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Garenne.Bench/bin/CONFIG/TFM → src/Garenne.Desktop/bin/CONFIG/TFM/r2r
        var (tfm, config, root) = (bin.Name, bin.Parent?.Name, bin.Parent?.Parent?.Parent?.Parent?.Parent);
        if (config != null && root != null)
        {
            var own = Path.Combine(root.FullName, "src", "Garenne.Desktop", "bin", config, tfm, "r2r", "Garenne.dll");
            if (File.Exists(own)) return own;
        }
        return Path.Combine(AppContext.BaseDirectory, "Garenne.dll");
    }

    private static string[] GameArgs(string dir, int round) =>
        ["--data", Path.Combine(dir, "run" + round.ToString(CultureInfo.InvariantCulture)), "--exit-after", "0.5"];

    private static int _displayRefusals;

    // Xvfb now and then refuses a connection, and Raylib then takes the process down: run again.
    private static async Task<double> FirstFrameMs(string dll, string[] args, string what)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (ms, code, errors, _) = await RunOnce(dll, args);
            if (ms >= 0 && code == 0) return ms;
            if (attempt < 4 && errors.Contains("Failed to open display", StringComparison.Ordinal))
            {
                _displayRefusals++;
                continue;
            }
            throw new InvalidOperationException($"{what} run: exit {code}, first frame line {(ms < 0 ? "missing" : "seen")}\n{errors}");
        }
    }

    private static async Task<(double Ms, int Code, string Errors, double RssMb)> RunOnce(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", ["exec", dll, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var rss = SampleRss(p, sw);
        double ms = -1;
        var output = new System.Text.StringBuilder();
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            output.AppendLine(line);
            if (ms < 0 && (line.Contains(FirstFrameLine, StringComparison.Ordinal) || line.Contains("Première image", StringComparison.Ordinal)))
                ms = sw.Elapsed.TotalMilliseconds;
        }
        await p.WaitForExitAsync();
        // Raylib reports the window system's failures on standard output.
        return (ms, p.ExitCode, output + await errors, await rss);
    }

    /// <summary>
    /// The largest resident size of a running process (`dotnet exec` runs the program in its own process)
    /// sampled four times a second once its first seconds are past; NaN where /proc is missing.
    /// </summary>
    internal static async Task<double> SampleRss(Process p, Stopwatch since)
    {
        var path = $"/proc/{p.Id}/status";
        var largest = double.NaN;
        while (!p.HasExited)
        {
            await Task.Delay(250);
            if (since.Elapsed.TotalMilliseconds < 2 * FrameWarmupMs) continue;
            try
            {
                foreach (var line in File.ReadLines(path))
                {
                    if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                    var kb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                    largest = double.IsNaN(largest) ? kb / 1024 : Math.Max(largest, kb / 1024);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return largest;
    }
}
