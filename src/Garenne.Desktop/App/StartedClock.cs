using Garenne.Engine.Timing;

namespace Garenne.Desktop.App;

/// <summary>The system clock moved to start at a given local time; it runs on from there.</summary>
public sealed class StartedClock(DateTime localStart) : IClock
{
    private readonly TimeSpan _shift = localStart - DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow + _shift;
    public DateTime Now => DateTime.Now + _shift;
}
