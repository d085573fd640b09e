using System.Globalization;

namespace Garenne.Game.Competitions;

/// <summary>What a closed competition gives: the player's gift level from the gift list, and the prize skins it unlocks.</summary>
public static class ContestPrizes
{
    /// <summary>The gold, silver and bronze rabbits, from the lowest level up: level 0 gives the bronze, 2 all three.</summary>
    public static readonly IReadOnlyList<int> PrizeSkins = [6, 5, 4];
    public const int HighestLevel = 2;
    public const int NoPart = -1;

    /// <summary>
    /// The level of the line naming <paramref name="competitionName"/> ("name;level" lines, the last match wins),
    /// clamped to 0–2; <see cref="NoPart"/> when no line names the player, or the player has no competition name.
    /// Lines without a level that reads, and empty names, are skipped.
    /// </summary>
    public static int GiftLevel(string giftList, string competitionName, out int skipped)
    {
        skipped = 0;
        var level = NoPart;
        foreach (var raw in giftList.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var cut = line.LastIndexOf(';');
            if (cut <= 0 || !int.TryParse(line[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                skipped++;
                continue;
            }
            if (competitionName.Length > 0 && line[..cut] == competitionName) level = Math.Min(n, HighestLevel);
        }
        return level;
    }

    /// <summary>The skins a gift level unlocks: none without a part, else the first level + 1 prizes.</summary>
    public static IReadOnlyList<int> SkinsFor(int level) => level < 0 ? [] : PrizeSkins.Take(Math.Min(level, HighestLevel) + 1).ToList();

    /// <summary>The final ranking: "score;name" lines, best first; bad lines and empty names skipped.</summary>
    public static List<(int Score, string Name)> FinalRanking(string reply, out int skipped)
    {
        skipped = 0;
        var rows = new List<(int, string)>();
        foreach (var raw in reply.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split(';', 2);
            if (f.Length < 2 || f[1].Length == 0 || ContestScores.ParseNumber(f[0]) is not { } score)
            {
                skipped++;
                continue;
            }
            rows.Add((score, f[1]));
        }
        return rows;
    }
}
