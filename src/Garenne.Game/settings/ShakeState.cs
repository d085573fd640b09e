namespace Garenne.Game.Settings;

/// <summary>The run's current vibration player.</summary>
public sealed class ShakeState
{
    public ShakeSystem? instance;
}
