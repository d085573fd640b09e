namespace Garenne.Game.Settings;

/// <summary>The run's current vibration player.</summary>
public sealed class VibrationPlayerState
{
    public VibrationPlayer? Current { get; set; }
}
