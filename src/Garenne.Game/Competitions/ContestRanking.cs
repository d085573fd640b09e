using Garenne.Game.Online;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>The competition's ranking rules: a new best, the player's place and message after a game, the rabbits on the field, the rows listed.</summary>
public static class ContestRanking
{
    public const int NoRank = 100;
    public const int MaxRabbits = 10;

    /// <summary>A score goes to the service only when it beats every row under the player's name.</summary>
    public static bool IsNewBest(IReadOnlyList<ContestEntry> entries, string name, int score) =>
        entries.Where(e => e.Pseudo == name).All(e => score > e.Score);

    /// <summary>Places the game's <paramref name="score"/> among <paramref name="entries"/> and picks the message and gift.</summary>
    public static ContestOutcome Place(IReadOnlyList<ContestEntry> entries, int id, string name, int score)
    {
        var previous = entries.LastOrDefault(e => e.Id == id)?.Score ?? 0;
        var best = Math.Max(previous, score);
        var improved = previous < score;
        var rows = entries.Select(e => e.Id == id ? e with { Score = best } : e).ToList();
        if (rows.All(e => e.Id != id)) rows.Add(new ContestEntry(id, name, best, new PlayerSummary()));
        // Highest first; among equals the later row first, so a player who just reached a score is above those who had it.
        var sorted = rows.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenByDescending(p => p.i).Select(p => p.e).ToList();
        var rank = sorted.FindIndex(e => e.Id == id);
        if (rank < 0) rank = NoRank;
        var (title, body, args, gift) = Message(rank, improved, previous, score);
        return new ContestOutcome(sorted, rank, previous, best, improved, title, body, args, gift, improved && rank <= 2);
    }

    private static (TextKey, TextKey, object?[], int) Message(int rank, bool improved, int previous, int score) => rank switch
    {
        0 when improved => (ContestTexts.FirstNow, ContestTexts.StayFirst, [], 40),
        0 => (ContestTexts.StillFirst, ContestTexts.BestWas, [previous, score], 25),
        <= 2 when improved => (ContestTexts.TopThree, ContestTexts.MaybeFirst, [], 25),
        <= 2 => (ContestTexts.StillTopThree, ContestTexts.BestWasComeBack, [previous, score], 15),
        <= 9 => (ContestTexts.TopTen, improved ? ContestTexts.YouMade : ContestTexts.BestWasComeBack, improved ? [score] : [previous, score], improved ? 15 : 10),
        <= 49 => (ContestTexts.TopFifty, improved ? ContestTexts.YouMade : ContestTexts.BestWasComeBack, improved ? [score] : [previous, score], improved ? 10 : 6),
        _ => (ContestTexts.ThanksForTakingPart, ContestTexts.ComeBack, [], 2),
    };

    /// <summary>The other participants who walk the field as rabbits: named, with a score, not the player; at most ten.</summary>
    public static IReadOnlyList<ContestEntry> Rabbits(IReadOnlyList<ContestEntry> entries, string name) =>
        entries.Count < 2 ? [] : entries.Where(e => e.Pseudo != name && e.Pseudo.Length > 0 && e.Score > 0).Take(MaxRabbits).ToList();

    /// <summary>The rows a ranking list shows with their places: zero scores only for the player's own row, and they take no place otherwise.</summary>
    public static IReadOnlyList<(int Place, ContestEntry Entry, bool IsMe)> Listed(IReadOnlyList<ContestEntry> rows, string competitionName)
    {
        var shown = new List<(int, ContestEntry, bool)>();
        foreach (var row in rows)
        {
            // An unset name matches nobody: the player's row is found by the name the service accepted.
            var isMe = competitionName.Length > 0 && row.Pseudo == competitionName;
            if (row.Score == 0 && !isMe) continue;
            shown.Add((shown.Count, row, isMe));
        }
        return shown;
    }
}
