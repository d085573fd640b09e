/*
 * Start launches a coroutine that requests the top list, waits for the reply and then picks one
 * board state: offline on an error, empty when no line parses, rows otherwise. Parse keeps the
 * server's order, which becomes the ranking.
 */
using System.Collections;
using System.Globalization;
using Garenne.Game.Names;
using Garenne.Game.Profile;

namespace Garenne.Game.Achievements;

/// <summary>Fetches the top list once and puts it on the board; a failure shows the local best instead.</summary>
public sealed class LeaderboardLoader : GameBehaviour
{
    public LeaderboardBoard? Board { get; init; }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var call = Runtime.Web.Get(Config.Url(WebPaths.LeaderboardTop + "?board=" + GamesServiceIds.BestScoresLeaderboard));
        yield return call;
        if (Board == null) yield break;
        if (!call.Succeeded)
        {
            // The local best is 0 when no client was activated or it is another IGamesService.
            Board.ShowOffline(Runtime.TryService<GamesServiceLauncher>()?.Client is GamesServiceClient c ? c.BestScore : 0);
            yield break;
        }
        var entries = Parse(call.Text);
        if (entries.Count == 0) Board.ShowEmpty();
        else Board.ShowRows(entries.Take(LeaderboardBoard.MaxRows).ToList(), Prefs.GetString(ProfileKeys.Nickname));
    }

    internal static List<(long Score, string Player)> Parse(string text)
    {
        var list = new List<(long, string)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var cut = line.IndexOf(';');
            // "120;Ann" gives 120 and "Ann". Lines with no score before the first ';' are skipped,
            // as are signed numbers; later semicolons stay in the name.
            if (cut <= 0 || !long.TryParse(line.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var score)) continue;
            list.Add((score, line[(cut + 1)..]));
        }
        return list;
    }
}
