using Garenne.Engine.Profile;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The vertical-sync switch: stored as "vsync" (0 on, 1 off) and applied to the window at once.</summary>
public sealed class VSyncToggle : GameBehaviour
{
    public required UiToggle Toggle { get; init; }

    /// <summary>On unless the stored value is exactly 1: anything else (absent, out of range) reads as the default.</summary>
    public static bool IsOn(ProfileStore prefs) => prefs.GetInt(ProfileKeys.VSyncOff) != 1;

    protected override void Awake()
    {
        Toggle.SetIsOnWithoutNotify(IsOn(Prefs));
        Toggle.ValueChanged += Store;
    }

    private void Store(bool on)
    {
        Prefs.SetInt(ProfileKeys.VSyncOff, on ? 0 : 1);
        Runtime.Display.VSyncCount = on ? 1 : 0;
        if (on) Runtime.Log.Info("V-Sync activé");
    }
}
