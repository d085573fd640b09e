using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Garenne.Engine;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;

namespace Garenne.Bench.Solo;

/// <summary>
/// The bot plays one solo hunt per seed, the runtimes side by side, and reports whether each ended,
/// its hunt time and any error line. Exit code 1 when a hunt did not end or logged an error.
/// Options: --seeds N (1 to N, default 50), --from N, --minutes M (game time allowed a hunt, default 5).
/// </summary>
public static class BotSeedsBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var count = BenchArgs.Int(args, "--seeds", 50);
        var from = BenchArgs.Int(args, "--from", 1);
        var minutes = BenchArgs.Int(args, "--minutes", 5);
        const float dt = 1f / 60f;
        var results = new ConcurrentDictionary<int, (bool Ended, float Hunt, string Map, string? Error)>();
        var clock = Stopwatch.StartNew();
        Parallel.For(from, from + count, seed =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "garenne-bot-seeds-" + Guid.NewGuid().ToString("N"));
            using (var runtime = BotRuntime.Start(dir, seed))
            {
                runtime.Scenes.LoadScene(SceneNames.SoloHunt);
                runtime.Frame(dt);
                var solo = runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<SoloHunt>()!;
                for (var f = 0; !solo.EndPanel!.ActiveSelf && f < minutes * 3600; f++) runtime.Frame(dt);
                var error = runtime.LogProvider.RecentLines().FirstOrDefault(l => l.Contains(" error: ", StringComparison.Ordinal));
                var map = solo.GetComponent<MapSwitcher>()!.CurrentMap;
                results[seed] = (solo.EndPanel.ActiveSelf, solo.Elapsed, Garenne.Game.Content.MapBuilder.Names[map].French, error);
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        });
        clock.Stop();
        var inv = CultureInfo.InvariantCulture;
        var bad = 0;
        foreach (var (seed, r) in results.OrderBy(p => p.Key))
        {
            if (r.Ended && r.Error == null) continue;
            bad++;
            Console.WriteLine(string.Format(inv, "seed {0} ({1}): {2}{3}", seed, r.Map, r.Ended ? "ended" : "NOT ENDED", r.Error == null ? "" : "; " + r.Error));
        }
        var times = results.Values.Where(r => r.Ended).Select(r => r.Hunt).OrderBy(t => t).ToArray();
        Console.WriteLine(string.Format(inv, "bot hunts: {0} seeds from {1}, {2} ended without error, {3} faulty; hunt time min {4:F1} s, median {5:F1} s, max {6:F1} s; {7:F1} s wall",
            count, from, count - bad, bad, times.FirstOrDefault(), times.Length == 0 ? 0 : times[times.Length / 2], times.LastOrDefault(), clock.Elapsed.TotalSeconds));
        return Task.FromResult(bad == 0 ? 0 : 1);
    }

}
