namespace Garenne.Game.Settings;

/// <summary>Day, twilight or night, from the local month and hour; the evening comes earlier in winter.</summary>
public enum DayPeriod
{
    Day,
    Twilight,
    Night,
}

public static class DayPeriods
{
    /// <summary>The hours of one month: night until <c>Dawn</c>, twilight until <c>Morning</c>, day until <c>Evening</c>, twilight until <c>Dark</c>.</summary>
    public static (int Dawn, int Morning, int Evening, int Dark) Hours(int month) => month switch
    {
        10 or 11 or 12 or 1 or 2 => (6, 7, 16, 17),
        3 or 4 or 8 or 9 => (5, 6, 18, 19),
        5 or 7 => (4, 5, 20, 21),
        6 => (5, 6, 21, 22),
        _ => throw new ArgumentOutOfRangeException(nameof(month)),
    };

    /// <summary>Whole hours count: 16:59 in January is still the 16th hour.</summary>
    public static DayPeriod Of(DateTime local)
    {
        var (d, a, e, b) = Hours(local.Month);
        var h = local.Hour;
        if (a < h && h < e) return DayPeriod.Day;
        if ((d < h && h <= a) || (e <= h && h < b)) return DayPeriod.Twilight;
        return DayPeriod.Night;
    }
}
