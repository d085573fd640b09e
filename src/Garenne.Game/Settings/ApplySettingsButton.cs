namespace Garenne.Game.Settings;

/// <summary>The apply button of the sound settings: stores the master volume on press and again on release.</summary>
public sealed class ApplySettingsButton : GameBehaviour
{
    public MasterVolumeSlider? Volume { get; init; }

    protected override void OnPointerDown() => Volume?.Apply();
    protected override void OnPointerUp() => Volume?.Apply();

    /// <summary>For a UI button: the same as a press and a release.</summary>
    public void Press()
    {
        Volume?.Apply();
        Volume?.Apply();
    }
}
