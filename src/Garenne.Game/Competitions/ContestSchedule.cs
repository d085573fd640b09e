using System.Globalization;

namespace Garenne.Game.Competitions;

/// <summary>When the competition runs: its window (UTC, both ends included), the minutes between games and the highest score it takes.</summary>
public sealed record ContestSchedule(DateTime Start, DateTime End, int PeriodMinutes, int MaxScore)
{
    /// <summary>
    /// The service's published window: "start;end;periodMinutes;maxScore", ISO dates in UTC. Empty means no
    /// competition (null). Anything else that cannot be read gives <paramref name="fallback"/> and a warning.
    /// </summary>
    public static ContestSchedule? Read(string reply, ContestSchedule fallback, out string? warning)
    {
        warning = null;
        var text = reply.Trim();
        if (text.Length == 0) return null;
        var f = text.Split(';');
        if (f.Length == 4
            && DateTime.TryParse(f[0], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var start)
            && DateTime.TryParse(f[1], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var end)
            && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var period)
            && int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var max)
            && start < end && period is >= 1 and <= 60 && 60 % period == 0 && max > 0)
            return new ContestSchedule(start, end, period, max);
        warning = "Fenêtre du concours illisible (\"" + (text.Length <= 80 ? text : text[..80] + "…") + "\") : les réglages du jeu sont pris.";
        return fallback;
    }
}
