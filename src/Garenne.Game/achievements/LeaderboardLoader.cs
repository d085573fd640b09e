/*
 * Fills one text block with the leaderboard, using a coroutine started with the component. It
 * waits for the web request, parses "score;player" lines and shows up to twelve of them, or a
 * single message when no line is usable.
 */
using System.Collections;
using System.Globalization;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.Achievements;

/// <summary>Fetches the top list once; a failure shows the local best instead.</summary>
public sealed class LeaderboardLoader : GameBehaviour
{
    public UiText? Rows { get; init; }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var call = Runtime.Web.Get(Config.Url(WebPaths.LeaderboardTop + "?board=" + GamesServiceIds.BestScoresLeaderboard));
        yield return call;
        if (Rows == null) yield break;
        var lines = call.Succeeded ? Parse(call.Text) : [];
        // Reached both when the request failed and when it succeeded without a valid line; the two
        // cases get different messages below.
        if (lines.Count == 0)
        {
            var best = Runtime.TryService<GamesServiceLauncher>()?.Client is GamesServiceClient c ? c.BestScore : 0;
            if (call.Succeeded) Rows.Show(GameTexts.NoScoreYet);
            else Rows.Show(GameTexts.LeaderboardOffline, best);
            yield break;
        }
        var language = Runtime.Service<LanguageSetting>();
        // Ranks are positions in the answer, whose order is kept: nothing is sorted here.
        Rows.Text = string.Join("\n", lines.Take(12).Select((l, i) => language.Text(GameTexts.LeaderboardRow, i + 1, l.Player, l.Score)));
    }

    private static List<(long Score, string Player)> Parse(string text)
    {
        var list = new List<(long, string)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cut = line.IndexOf(';');
            // Skips a line with no semicolon (-1) or nothing before it (0). NumberStyles.None
            // takes digits only, so "-5;Ana" is skipped too, while "120;Ana;B" gives 120 and
            // "Ana;B".
            if (cut <= 0 || !long.TryParse(line.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var score)) continue;
            list.Add((score, line[(cut + 1)..]));
        }
        return list;
    }
}
