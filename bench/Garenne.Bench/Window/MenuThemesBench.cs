/*
 * Compares menu frame times by launching the game as a child process once per case and round,
 * rather than drawing anything in this process. RunAsync builds the cases and awaits Run for one
 * launch at a time, so two runs never compete for the machine. Run writes a profile, starts the
 * game with a frame log, waits for it to exit and reduces the log to a median and a 99th
 * percentile. The profiles and logs live in one temporary directory, which is deleted at the end
 * even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace Garenne.Bench.Window;

/// <summary>
/// The menu's frame time with each theme's decorations against the Normal menu: the game in its window,
/// uncapped, on the menu with a profile of each theme, alternated over rounds so drift on the machine
/// falls on all. Also the sky of the hour (set once at start) at night, which should cost nothing a frame.
/// Options: --rounds N (default 5), --seconds S (default 8), --game DLL. Needs a display (Xvfb).
/// </summary>
public static class MenuThemesBench
{
    private const double WarmupMs = 2000;

    public static async Task<int> RunAsync(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-menu: no display; run under Xvfb (DISPLAY=:99)");
            return 2;
        }
        var rounds = BenchArgs.Int(args, "--rounds", 5);
        var seconds = BenchArgs.Int(args, "--seconds", 8);
        var game = BenchArgs.String(args, "--game") is { } given ? Path.GetFullPath(given) : WindowBench.DefaultGame();
        var dir = Directory.CreateTempSubdirectory("garenne-menu-bench-").FullName;
        var inv = CultureInfo.InvariantCulture;
        (string Name, int Theme, string Clock)[] cases = [("Normal", 0, "2027-01-03T12:00"), ("Neige", 1, "2027-01-03T12:00"), ("Printemps", 2, "2027-01-03T12:00"), ("Normal, nuit", 0, "2027-01-03T22:00")];
        // Keyed by case name, so names must be unique or ToDictionary throws, and one must stay
        // "Normal" because the ratios are divided by its median.
        var medians = cases.ToDictionary(c => c.Name, _ => new List<double>());
        var p99s = cases.ToDictionary(c => c.Name, _ => new List<double>());
        try
        {
            Console.WriteLine("game: " + game);
            for (var r = 0; r < rounds; r++)
                for (var k = 0; k < cases.Length; k++)
                {
                    // A different first case each round.
                    var c = cases[(k + r) % cases.Length];
                    // The round-case tag gives each launch its own data directory and log, so no
                    // run reads the profile or frames of another.
                    var (median, p99) = await Run(game, dir, c.Theme, c.Clock, seconds, $"{r}-{k}");
                    medians[c.Name].Add(median);
                    p99s[c.Name].Add(p99);
                }
            // Taking the median across rounds keeps one disturbed run from shifting the result;
            // Normal's own row comes out as x1.00.
            var normal = BenchStats.Median(medians["Normal"]);
            Console.WriteLine(string.Format(inv, "menu frame time, uncapped, {0} rounds of {1} s (median of the runs' medians; p99 median):", rounds, seconds));
            foreach (var c in cases)
                Console.WriteLine(string.Format(inv, "  {0,-14} {1,6:F2} ms   p99 {2,6:F2} ms   x{3:F2} of Normal",
                    c.Name, BenchStats.Median(medians[c.Name]), BenchStats.Median(p99s[c.Name]), BenchStats.Median(medians[c.Name]) / normal));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<(double Median, double P99)> Run(string game, string dir, int theme, string clock, int seconds, string tag)
    {
        var data = Path.Combine(dir, "d" + tag);
        var profile = Path.Combine(data, "profile");
        Directory.CreateDirectory(profile);
        await File.WriteAllTextAsync(Path.Combine(profile, "profile.json"),
            "{ \"format\": 1, \"int\": { \"theme\": " + theme.ToString(CultureInfo.InvariantCulture) + " }, \"string\": { \"pseudo\": \"Banc\" } }");
        var log = Path.Combine(dir, "frames" + tag + ".tsv");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "exec", game, "--data", data, "--scene", "menu", "--uncapped", "--clock", clock, "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-log", log },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Both redirected pipes are drained while the game runs; otherwise a full pipe could block
        // it and the wait below would not end.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        var totals = new List<double>();
        var elapsed = 0.0;
        foreach (var line in File.ReadLines(log).Skip(1))
        {
            var ms = double.Parse(line.Split('\t')[1], CultureInfo.InvariantCulture);
            elapsed += ms;
            // Elapsed time is the sum of the logged frames, and the frame that crosses the limit
            // counts: at 1995 ms, a 10 ms frame reaches 2005 and is kept.
            if (elapsed > WarmupMs) totals.Add(ms);
        }
        totals.Sort();
        // The index needs the sorted list and stays below Count: 200 frames give index 198.
        return (BenchStats.Median(totals), totals.Count == 0 ? 0 : totals[(int)(totals.Count * 0.99)]);
    }
}
