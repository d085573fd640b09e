/*
 * Time that stands still between calls to Advance; timers and GetTimestamp stay real.
 */
namespace Garenne.Web.Tests.Support;

public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
