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
/// 0 gives plain programs that never flush).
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
            if (frameRounds > 0) await CompareFramesAsync(bench, game, dir, frameRounds, BenchArgs.Int(args, "--frame-seconds", 12), BenchArgs.Int(args, "--floor-flush", Garenne.Engine.Raylib.RaylibHost.FlushEveryVerticesInSoftware));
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

    private static async Task CompareFramesAsync(string bench, string game, string dir, int rounds, int seconds, int floorFlush)
    {
        var inv = CultureInfo.InvariantCulture;
        var bare = new List<(double P50, double P99)>();
        var bareHud = new List<(double P50, double P99)>();
        var ours = new List<(double P50, double P99)>();
        // The bare program draws as many triangles as the game's latest run did; a first unmeasured
        // run of the game gives the count for the first round and warms the file cache.
        var load = TrianglesAFrame(await RunToEnd(game,
            ["--data", Path.Combine(dir, "hunt-warm"), "--scene", "lapin", "--bot", "--seed", "7", "--exit-after", seconds.ToString(inv)], "game hunt"),
            Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine);
        var bareTriangles = new List<double>();
        var gameTriangles = new List<double>();
        var bareDraws = new List<double>();
        var gameDraws = new List<double>();
        var bareCpu = new List<double>();
        var bareHudCpu = new List<double>();
        var gameCpu = new List<double>();
        var hudVertices = 0.0;
        var hudDraws = 0.0;
        for (var r = 0; r < rounds; r++)
        {
            var bareLog = Path.Combine(dir, $"bare-frames{r}.tsv");
            var bareHudLog = Path.Combine(dir, $"bare-hud-frames{r}.tsv");
            var gameLog = Path.Combine(dir, $"game-frames{r}.tsv");
            var secs = seconds.ToString(inv);
            async Task Bare(bool hud)
            {
                string[] extra = [.. hud ? ["--hud"] : Array.Empty<string>(), .. floorFlush > 0 ? ["--flush-every", floorFlush.ToString(inv)] : Array.Empty<string>()];
                var output = await RunToEnd(bench, ["window-bare-hunt", "--seconds", secs, "--frame-log", hud ? bareHudLog : bareLog, "--triangles", load.ToString("F0", inv), .. extra], "bare hunt");
                bareTriangles.Add(TrianglesAFrame(output, BareHunt.CountsLine));
                bareDraws.Add(Figure(output, BareHunt.CountsLine, "3D"));
                (hud ? bareHudCpu : bareCpu).Add(Figure(output, BareHunt.CountsLine, "ms"));
                if (!hud) return;
                hudVertices = Figure(output, BareHunt.CountsLine, "vertices", last: true);
                hudDraws = Figure(output, BareHunt.CountsLine, "draws", last: true);
            }
            // The same seed as the capture, so the bot takes much the same path.
            async Task Game()
            {
                var output = await RunToEnd(game,
                    ["--data", Path.Combine(dir, "hunt" + r.ToString(inv)), "--scene", "lapin", "--bot", "--seed", "7", "--frame-log", gameLog, "--exit-after", secs], "game hunt");
                gameTriangles.Add(load = TrianglesAFrame(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine));
                gameCpu.Add(Figure(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine, "ms"));
                gameDraws.Add(Figure(output, Garenne.Engine.Raylib.RaylibHost.DrawnPerFrameLine, "3D"));
            }
            // Each of the three goes first, second and last in turn, so drift on the machine falls on all.
            Func<Task>[] order = [() => Bare(false), () => Bare(true), Game];
            for (var k = 0; k < order.Length; k++) await order[(k + r) % order.Length]();
            bare.Add(Percentiles(bareLog));
            bareHud.Add(Percentiles(bareHudLog));
            ours.Add(Percentiles(gameLog));
        }
        Console.WriteLine(string.Format(inv, "frame time in the solo hunt (bot playing), {0} rounds of {1} s, first {2:F0} s left out:", rounds, seconds, FrameWarmupMs / 1000));
        Console.WriteLine("  floor 3D: a bare Raylib-cs program drawing the hunt's 3D triangles only"
            + (floorFlush > 0 ? string.Format(inv, ", flushing the GL commands every {0} vertices on a software rasteriser, as the game does", floorFlush) : ""));
        Console.WriteLine(string.Format(inv, "  floor 3D+2D: the same, plus the game's 2D layer replayed as recorded ({0:F0} vertices in {1:F0} draws a frame)", hudVertices, hudDraws));
        Line("bare, triangles a frame            ", bareTriangles, "");
        Line("game, triangles a frame            ", gameTriangles, "");
        Line("bare, 3D draws a frame             ", bareDraws, "");
        Line("game, 3D draws a frame             ", gameDraws, "");
        Line("floor 3D                        p50", bare.Select(x => x.P50).ToList(), "ms");
        Line("floor 3D                        p99", bare.Select(x => x.P99).ToList(), "ms");
        Line("floor 3D+2D                     p50", bareHud.Select(x => x.P50).ToList(), "ms");
        Line("floor 3D+2D                     p99", bareHud.Select(x => x.P99).ToList(), "ms");
        Line("game                            p50", ours.Select(x => x.P50).ToList(), "ms");
        Line("game                            p99", ours.Select(x => x.P99).ToList(), "ms");
        Line("ratio game/floor 3D             p50", ours.Zip(bare, (g, b) => g.P50 / b.P50).ToList(), "x");
        Line("ratio game/floor 3D             p99", ours.Zip(bare, (g, b) => g.P99 / b.P99).ToList(), "x");
        Line("ratio game/floor 3D+2D          p50", ours.Zip(bareHud, (g, b) => g.P50 / b.P50).ToList(), "x");
        Line("ratio game/floor 3D+2D          p99", ours.Zip(bareHud, (g, b) => g.P99 / b.P99).ToList(), "x");
        // The game's figure counts its whole process (the scene's update and the embedded services too).
        if (gameCpu.All(double.IsFinite) && bareCpu.All(double.IsFinite) && bareHudCpu.All(double.IsFinite))
        {
            Line("floor 3D, processor a frame        ", bareCpu, "ms");
            Line("floor 3D+2D, processor a frame     ", bareHudCpu, "ms");
            Line("game, processor a frame            ", gameCpu, "ms");
            Line("ratio game/floor 3D, processor     ", gameCpu.Zip(bareCpu, (g, b) => g / b).ToList(), "x");
            Line("ratio game/floor 3D+2D, processor  ", gameCpu.Zip(bareHudCpu, (g, b) => g / b).ToList(), "x");
        }

        void Line(string what, List<double> xs, string unit)
        {
            var f = unit.Length == 0 ? "F0" : "F2";
            Console.WriteLine(string.Format(inv, "  {0}  median {1} {4}  (range {2}-{3})", what,
                BenchStats.Median(xs).ToString(f, inv), xs.Min().ToString(f, inv), xs.Max().ToString(f, inv), unit));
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

    private static async Task<string> RunToEnd(string dll, string[] args, string what)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (_, code, output) = await RunOnce(dll, args);
            if (code == 0) return output;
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
    private static double Figure(string output, string marker, string word, bool last = false)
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
    private static string DefaultGame()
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
            var (ms, code, errors) = await RunOnce(dll, args);
            if (ms >= 0 && code == 0) return ms;
            if (attempt < 4 && errors.Contains("Failed to open display", StringComparison.Ordinal))
            {
                _displayRefusals++;
                continue;
            }
            throw new InvalidOperationException($"{what} run: exit {code}, first frame line {(ms < 0 ? "missing" : "seen")}\n{errors}");
        }
    }

    private static async Task<(double Ms, int Code, string Errors)> RunOnce(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", ["exec", dll, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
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
        return (ms, p.ExitCode, output + await errors);
    }
}
