namespace Garenne.Game.Settings;

/// <summary>Feels the pulses through a gamepad's rumble motors (left, right, seconds), where the host has them.</summary>
public sealed class RumbleVibrator : IVibrator
{
    private readonly Action<float, float, float> _rumble;

    public RumbleVibrator(Action<float, float, float> rumble) => _rumble = rumble;

    public float Strength { get; set; } = 0.7f;

    public void Vibrate(int milliseconds) => _rumble(Strength, Strength, milliseconds / 1000f);
    public void Cancel() => _rumble(0f, 0f, 0f);
}
