namespace Garenne.Game.Settings;

/// <summary>The device vibrator as the game uses it.</summary>
public interface IVibrator
{
    void Vibrate(int milliseconds);
    void Cancel();
}
