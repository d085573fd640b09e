namespace Garenne.Engine.Tasks;

/// <summary>
/// A wait (game time, or real time) that one task yields again and again (<c>yield return delay.For(0.05)</c>): a
/// pattern of many short steps then makes one object, not one a step.
/// </summary>
public sealed class Delay(bool realtime = false) : IWait
{
    private double _seconds;
    private double _end = double.NaN;

    public Delay For(double seconds)
    {
        _seconds = seconds;
        _end = double.NaN;
        return this;
    }

    public bool KeepWaiting(GameRuntime runtime)
    {
        var now = realtime ? runtime.Time.RealtimeSinceStartup : runtime.Time.Time;
        if (double.IsNaN(_end)) _end = now + _seconds;
        return now < _end - 1e-9;
    }
}
