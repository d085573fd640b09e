namespace Garenne.Game.Settings;

/// <summary>The apply button of the sound settings: stores the master volume on press and again on release.</summary>
public sealed class ApplySettings : GameBehaviour
{
    public ChangerVolume? chg;

    protected override void OnPointerDown() => chg?.Apply();
    protected override void OnPointerUp() => chg?.Apply();

    /// <summary>For a UI button: the same as a press and a release.</summary>
    public void Press()
    {
        chg?.Apply();
        chg?.Apply();
    }
}
