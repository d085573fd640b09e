namespace Garenne.Engine.Tasks;

/// <summary>The waits a task can yield: <c>yield return Wait.Seconds(1)</c>, <c>Wait.NextFrame</c>, <c>Wait.Until(...)</c>.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame (yielding null does the same).</summary>
    public static readonly IWait NextFrame = new NextFrameWait();

    /// <summary>Resume once this much game time has passed.</summary>
    public static IWait Seconds(double seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Resume once this much real time has passed, whatever the time scale.</summary>
    public static IWait RealSeconds(double seconds) => new SecondsWait(seconds, realtime: true);

    /// <summary>Resume on the first frame at which the condition holds (checked once per frame).</summary>
    public static IWait Until(Func<bool> condition) => new UntilWait(condition, expected: true);

    public static IWait While(Func<bool> condition) => new UntilWait(condition, expected: false);

    private sealed class NextFrameWait : IWait
    {
        public bool KeepWaiting(GameRuntime runtime) => false;
    }

    private sealed class SecondsWait(double seconds, bool realtime) : IWait
    {
        private double _end = double.NaN;

        public bool KeepWaiting(GameRuntime runtime)
        {
            var now = realtime ? runtime.Time.RealtimeSinceStartup : runtime.Time.Time;
            if (double.IsNaN(_end)) _end = now + seconds;
            return now < _end - 1e-9;
        }
    }

    private sealed class UntilWait(Func<bool> condition, bool expected) : IWait
    {
        public bool KeepWaiting(GameRuntime runtime) => condition() != expected;
    }
}
