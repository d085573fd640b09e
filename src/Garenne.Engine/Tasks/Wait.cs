namespace Garenne.Engine.Tasks;

/// <summary>The waits a task can yield: <c>yield return Wait.Seconds(1)</c>, <c>Wait.NextFrame</c>, <c>Wait.Until(...)</c>.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame (yielding null does the same).</summary>
    public static readonly IWait NextFrame = new NextFrameWait();

    /// <summary>Resume once this much game time has passed.</summary>
    public static IWait Seconds(double seconds) => new Delay().For(seconds);

    /// <summary>Resume once this much real time has passed, whatever the time scale.</summary>
    public static IWait RealSeconds(double seconds) => new Delay(realtime: true).For(seconds);

    /// <summary>Resume on the first frame at which the condition holds (checked once per frame).</summary>
    public static IWait Until(Func<bool> condition) => new UntilWait(condition, expected: true);

    public static IWait While(Func<bool> condition) => new UntilWait(condition, expected: false);

    // Its own method: a closure captured inside the runner's step would be made at every step.
    internal static IWait ForTask(Task task) => new UntilWait(() => task.IsCompleted, expected: true);

    private sealed class NextFrameWait : IWait
    {
        public bool KeepWaiting(GameRuntime runtime) => false;
    }

    private sealed class UntilWait(Func<bool> condition, bool expected) : IWait
    {
        public bool KeepWaiting(GameRuntime runtime) => condition() != expected;
    }
}
