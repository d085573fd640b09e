/*
 * Times how long a competition reply takes to become a laid-out list. Run registers and loads a
 * scene whose builder hands back the list, then feeds the same text from Reply through parse, show
 * and layout 300 times. It needs a runtime whose UI can already measure text, and leaves its own
 * scene loaded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Garenne.Engine;
using Garenne.Game.Competitions;
using Garenne.Game.Screens;
using Garenne.Game.Ui;

namespace Garenne.Bench.Ui;

/// <summary>The competition's ranking on the main thread: a 100-entry scores reply read and the scrolling list rebuilt and laid out.</summary>
public static class RankingBench
{
    public const int Entries = 100;

    public static string Reply(int entries)
    {
        var text = new StringBuilder();
        for (var i = 0; i < entries; i++)
        {
            // Each entry takes two lines; for i = 0 the first is "1;300;Lapin000", so ranks rise
            // while scores fall.
            text.Append(i + 1).Append(';').Append(300 - i).Append(";Lapin").Append(i.ToString("000", CultureInfo.InvariantCulture)).Append('\n');
            text.Append("3;0;2;0;0;0;0;0;0;0;0;0;0;0;0;END;12;1;0;3;2;1;0;0;1;0;0;600;0;0.8;0.6;0.4;x;Lapin").Append(i).Append('\n');
        }
        return text.ToString();
    }

    public static string Run(GameRuntime rt)
    {
        RankingList? list = null;
        rt.Scenes.Register("ranking", scene =>
        {
            var screen = Screen.Build(scene, new ScreenOptions());
            list = RankingList.Build(screen.Canvas, "Liste", UiKit.TopCenter, new Vector2(0, 70), new Vector2(560, 470), 540, Entries);
        });
        rt.Scenes.LoadScene("ranking");
        rt.Frame(1f / 60);
        var reply = Reply(Entries);
        var times = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var sw = Stopwatch.StartNew();
            var entries = ContestScores.Parse(reply, out _);
            list!.Show(entries, Garenne.Game.Texts.ContestTexts.RowEggs);
            rt.Ui.Layout();
            times.Add(sw.Elapsed.TotalMilliseconds);
            // The frame runs after the sample is taken, so its cost stays out of the times.
            rt.Frame(1f / 60);
        }
        // The scene made the row views; every rebuild fills them.
        var first = times[0];
        // Sorting loses the run order, hence the first sample is saved before it. With 300
        // samples, p50 reads index 150 and p99 index 297.
        times.Sort();
        return $"ranking: {Entries} entries parsed and listed, first {first:F2} ms, then p50 {times[times.Count / 2]:F3} ms, p99 {times[times.Count * 99 / 100]:F3} ms, max {times[^1]:F3} ms";
    }
}
