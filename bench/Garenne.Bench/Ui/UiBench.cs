/*
 * Runs a windowless game runtime on one synthetic screen and prints what its UI costs. The phases
 * share that runtime and go in order: warm-up, frame rate, allocation, bare layout passes, then
 * language switches. RankingBench runs last on the same runtime, because it loads another scene
 * over this one.
 */
using System.Diagnostics;
using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Bench.Ui;

/// <summary>
/// Headless cost of the UI laying out in the update: a screen of keyed buttons and texts with a modal
/// open, measured per frame and per layout pass, with a fixed-width stand-in for the window's fonts.
/// </summary>
public static class UiBench
{
    private sealed class FixedWidth : IUiTextMeasure
    {
        public int Generation => 1;
        /// <summary>
        /// Width depends on size alone: any character at 20 pixels advances 11, bold or not.
        /// </summary>
        public float Advance(char c, float pixelSize, bool bold) => pixelSize * 0.55f;
    }

    public static Task<int> RunAsync(string[] args)
    {
        var buttons = args.Length > 0 ? int.Parse(args[0]) : 40;
        var dir = Directory.CreateTempSubdirectory("garenne-bench-").FullName;
        try
        {
            using var rt = new GameRuntime(new RuntimeOptions { ProfileDirectory = dir, LogToConsole = false, LogToFile = false, Seed = 1 });
            // Set before the scene loads, so that its texts are measured without a window's fonts.
            rt.Ui.TextMeasure = new FixedWidth();
            var language = LanguageSetting.Install(rt);
            rt.Scenes.Register("bench", scene =>
            {
                var screen = Screen.Build(scene, new ScreenOptions { Title = GameTexts.Settings, Back = () => { } });
                // Five buttons to a row: i = 7 lands in column 2, row 1, at (520, 190). Labels
                // wrap round when there are more buttons than texts.
                for (var i = 0; i < buttons; i++)
                    screen.Button(screen.Canvas, "b" + i, GameTexts.All[i % GameTexts.All.Count], UiKit.TopLeft,
                        new Vector2(20 + i % 5 * 250, 120 + i / 5 * 70), new Vector2(230, 60), () => { });
                var modal = screen.AddModal("m", new Vector2(600, 400), GameTexts.Settings);
                screen.Text(modal.Card, "t", GameTexts.LeaderboardOffline, UiKit.Center, Vector2.Zero, new Vector2(500, 200), args: [123]);
                modal.Open();
            });
            rt.Scenes.LoadScene("bench");
            // Ten seconds of game time at 60 steps a second, left unmeasured so that start-up work
            // stays out of the figures.
            for (var i = 0; i < 600; i++) rt.Frame(1f / 60);
            var best = 0.0;
            for (var round = 0; round < 5; round++)
            {
                var sw = Stopwatch.StartNew();
                var frames = 0;
                while (sw.Elapsed.TotalSeconds < 1) { rt.Frame(1f / 60); frames++; }
                // The best of five one-second rounds is kept, as other load on the machine can
                // only lower a round's rate.
                best = Math.Max(best, frames / sw.Elapsed.TotalSeconds);
            }
            // This counter covers the calling thread only; allocations made on other threads are
            // not in the figure.
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) rt.Frame(1f / 60);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc) / 1000.0;

            var layout = Stopwatch.StartNew();
            for (var i = 0; i < 5000; i++) rt.Ui.Layout();
            // Total milliseconds become microseconds a pass: 50 ms over 5000 passes gives 10 µs.
            var layoutUs = layout.Elapsed.TotalMilliseconds * 1000 / 5000;

            // A language switch re-resolves and re-measures every text once.
            var switchWatch = Stopwatch.StartNew();
            for (var i = 0; i < 200; i++)
            {
                // The language alternates so that successive rounds ask for a different one; the
                // time covers both the update and the layout after it.
                language.UpdateAllLanguages(i % 2 == 0 ? SystemLanguages.English : SystemLanguages.French);
                rt.Ui.Layout();
            }
            var switchUs = switchWatch.Elapsed.TotalMilliseconds * 1000 / 200;
            Console.WriteLine($"ui: {rt.Ui.DrawList.Count} elements, {best:F0} frames/s headless, {perFrame:F0} bytes allocated per frame, " +
                $"{layoutUs:F1} µs per layout pass (two a frame), {switchUs:F1} µs per language switch");
            Console.WriteLine(RankingBench.Run(rt));
            return Task.FromResult(0);
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before its profile
            // directory is deleted. An IOException here is ignored and does not fail the bench.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
