namespace Garenne.Game.Settings;

/// <summary>One call to the vibrator: a vibration of <see cref="Milliseconds"/>, or a cancel (-1).</summary>
public readonly record struct VibratorPulse(double At, int Milliseconds)
{
    public bool IsCancel => Milliseconds < 0;
}
