namespace Garenne.Web.Competitions;

/// <summary>
/// With <see cref="WebServiceOptions.RollingCompetition"/>, a competition always runs: when none is current
/// or next, one is made for the UTC week (Monday 00:00 to the next Monday 00:00). For a service hosted
/// inside the game, where no operator would ever create one.
/// </summary>
internal sealed class RollingCompetition(WebServices services)
{
    public async Task EnsureAsync()
    {
        if (!services.Options.RollingCompetition)
            return;
        var now = services.Now;
        // Asked every time: an operator may close the week's early, and then none comes until the next week.
        if (await services.Store.FindCurrentOrNextCompetitionAsync(now) != null)
            return;
        var (start, end) = WeekOf(now);
        await services.Store.CreateCompetitionOnceAsync(start, end, services.Options.CompetitionPeriodMinutes, services.Options.CompetitionMaxScore);
    }

    /// <summary>The UTC week holding <paramref name="nowMs"/>, from Monday 00:00, in Unix milliseconds.</summary>
    public static (long Start, long End) WeekOf(long nowMs)
    {
        var day = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.Date;
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        var start = new DateTimeOffset(monday, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return (start, start + (long)TimeSpan.FromDays(7).TotalMilliseconds);
    }
}
