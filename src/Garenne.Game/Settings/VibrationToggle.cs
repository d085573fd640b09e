/*
 * Shows and stores the vibration switch through an inverted key: on writes 0, off writes 1, and
 * VibrationPlayer.Play does nothing unless it reads 0.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The vibration switch of the settings: on means vibration enabled.</summary>
public sealed class VibrationToggle : GameBehaviour
{
    public UiToggle? Toggle { get; init; }

    protected override void Start()
    {
        if (Toggle == null) return;
        // Set without notifying and before subscribing, so showing the stored value writes nothing
        // back.
        Toggle.SetIsOnWithoutNotify(Prefs.GetInt(ProfileKeys.VibrationOff) == 0);
        Toggle.ValueChanged += _ => Store();
    }

    public void Store()
    {
        if (Toggle == null) return;
        Prefs.SetInt(ProfileKeys.VibrationOff, Toggle.IsOn ? 0 : 1);
    }
}
