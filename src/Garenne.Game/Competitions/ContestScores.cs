using System.Globalization;
using Garenne.Game.Online;

namespace Garenne.Game.Competitions;

/// <summary>Reads the scores reply: per participant a line "id;best;name", then that participant's cloud record.</summary>
public static class ContestScores
{
    /// <summary>
    /// The entries in reply order. A last line without its line feed is read too; an entry whose row has
    /// fewer than three fields or a number that does not read is skipped, the others kept.
    /// </summary>
    public static List<ContestEntry> Parse(string reply, out int skipped)
    {
        skipped = 0;
        var entries = new List<ContestEntry>();
        if (reply.Length == 0) return entries;
        var lines = reply.Split('\n');
        // The piece after a final line feed is no line.
        var count = reply.EndsWith('\n') ? lines.Length - 1 : lines.Length;
        for (var i = 0; i < count; i += 2)
        {
            var row = lines[i].TrimEnd('\r').Split(';', 3);
            var record = i + 1 < count ? lines[i + 1].TrimEnd('\r') : "";
            if (row.Length < 3 || ParseNumber(row[0]) is not { } id || ParseNumber(row[1]) is not { } score)
            {
                skipped++;
                continue;
            }
            entries.Add(new ContestEntry(id, row[2], score, CloudRecord.Summarise(id, row[2], record)));
        }
        return entries;
    }

    public static int? ParseNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
