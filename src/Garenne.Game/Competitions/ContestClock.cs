using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// The competition's schedule frame by frame: the countdown texts, and the start of a game at second 59
/// of each period's first minute (UTC). A game starts in the first frame at or past that second, even
/// when a long frame jumps over it, and once per period.
/// </summary>
public sealed class ContestClock(ContestSchedule? schedule)
{
    private DateTime? _previous;
    private DateTime? _startedPeriod;

    public ContestSchedule? Schedule { get; } = schedule;

    /// <summary>One frame of the waiting view at <paramref name="now"/> (UTC).</summary>
    public ContestTick Tick(DateTime now)
    {
        var previous = _previous ?? now;
        _previous = now;
        if (Schedule is not { } s) return new(ContestPhase.None, ContestTexts.NoContest, []);
        if (now < s.Start)
        {
            var left = s.Start - now;
            return new(ContestPhase.BeforeOpening, ContestTexts.OpensIn, [(long)Math.Floor(left.TotalHours), left.Minutes]);
        }
        if (now > s.End) return new(ContestPhase.Closed, ContestTexts.Over, []);
        var period = s.PeriodMinutes;
        var first = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute - now.Minute % period, 0, DateTimeKind.Utc);
        var launch = first.AddSeconds(59);
        if (now >= launch && _startedPeriod != first && (previous < launch || now < launch.AddSeconds(1)))
        {
            _startedPeriod = first;
            return new(ContestPhase.Start, ContestTexts.Go, []);
        }
        var m = now.Minute;
        var sec = now.Second;
        return m % period != 0
            ? new(ContestPhase.Countdown, ContestTexts.MinutesSeconds, [period - m % period, 59 - sec])
            : new(ContestPhase.Countdown, ContestTexts.Seconds, [59 - sec]);
    }
}
