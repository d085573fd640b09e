using Garenne.Web.CloudSave;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

public class SaveRateLimiterTests
{
    // An idle account refills up to its burst and no further: a day away banks no extra saves.
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(24 * 3600)]
    public void An_idle_account_refills_to_its_burst_and_no_further(int idleSeconds)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        var limiter = new SaveRateLimiter(burst: 5, interval: TimeSpan.FromSeconds(2), clock);
        for (var i = 0; i < 5; i++) Assert.True(limiter.TryTake(7));
        Assert.False(limiter.TryTake(7));

        clock.Advance(TimeSpan.FromSeconds(idleSeconds));
        var taken = Enumerable.Range(0, 50).Count(_ => limiter.TryTake(7));
        Assert.Equal(Math.Min(5, idleSeconds / 2), taken);
        // Another account has its own bucket.
        Assert.True(limiter.TryTake(8));
    }
}
