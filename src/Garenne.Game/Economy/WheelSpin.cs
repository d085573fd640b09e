namespace Garenne.Game.Economy;

/// <summary>
/// The wheel's turn from a starting speed: the angle grows by the speed, and the speed decays by a
/// quarter a second above 50 degrees a second and at the full rate below, until under 0.3. Stepped
/// at a fixed step, so the stop angle is known at the press and the turn on screen ends exactly there.
/// </summary>
public sealed class WheelSpin
{
    public const float Step = 1f / 60f;
    public const float SlowSpeed = 50f;
    public const float StopSpeed = 0.3f;

    public WheelSpin(float angle, float speed)
    {
        Angle = angle;
        Speed = speed;
    }

    /// <summary>Degrees, growing.</summary>
    public float Angle { get; private set; }
    public float Speed { get; private set; }
    public int Steps { get; private set; }
    public bool Stopped => Speed < StopSpeed;
    public float Elapsed => Steps * Step;

    /// <summary>One fixed step; false once stopped.</summary>
    public bool Advance()
    {
        if (Stopped) return false;
        Angle += Speed * Step;
        Speed -= Step * (Speed > SlowSpeed ? Speed * 0.25f : Speed);
        Steps++;
        return true;
    }

    /// <summary>The angle the wheel stops at from <paramref name="angle"/> and <paramref name="speed"/>.</summary>
    public static float StopAngle(float angle, float speed)
    {
        var spin = new WheelSpin(angle, speed);
        while (spin.Advance()) { }
        return spin.Angle;
    }
}
