namespace Garenne.Engine.Timing;

/// <summary>The runtime's frame time and time since start; the frame loop advances it, tests may set it.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time the current frame covers.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of real time since start (the frame loop's clock, advanced by the host).</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Largest step one frame may take, so a stall does not tunnel objects through walls.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    internal void Advance(float dt, double realDt)
    {
        dt = Math.Clamp(dt, 0f, MaxDeltaTime);
        DeltaTime = dt;
        Time += dt;
        RealtimeSinceStartup += realDt;
        FrameCount++;
    }
}
