using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// The menu's event sign: until the 30th of December it counts down to the event; from the second day of
/// each month of the end year it says the event is over; otherwise it sets its animation off at second
/// 59 of every period's first minute, once for that second however many frames it lasts.
/// </summary>
public sealed class EventSignSchedule(ContestSettings settings)
{
    private DateTime? _fired;

    public SignTick Tick(DateTime now)
    {
        if (now.Month == 12 && now.Day <= 30)
        {
            var left = settings.SignTarget - now;
            var hours = (long)Math.Floor(left.TotalHours);
            return hours == 0
                ? new(false, ContestTexts.MinutesSeconds, [left.Minutes, left.Seconds])
                : new(false, ContestTexts.OpensIn, [hours, left.Minutes]);
        }
        if (now.Year == settings.SignEndYear && now.Day >= 2) return new(false, ContestTexts.SignOver, []);
        var period = settings.SignPeriodMinutes;
        var m = now.Minute;
        var s = now.Second;
        if (m % period != 0) return new(false, ContestTexts.MinutesSeconds, [period - m % period, 59 - s]);
        if (s < 59) return new(false, ContestTexts.Seconds, [59 - s]);
        var second = new DateTime(now.Year, now.Month, now.Day, now.Hour, m, 59, DateTimeKind.Utc);
        if (_fired == second) return new(false, ContestTexts.Seconds, [0]);
        _fired = second;
        return new(true, ContestTexts.Seconds, [0]);
    }
}
