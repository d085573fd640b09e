/*
 * Shows the stored vibration setting on tgl at Start, then saves each change; the stored flag is
 * inverted, so tgl on writes 0 and off writes 1.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The vibration switch of the settings: on means vibration enabled.</summary>
public sealed class ShakeController : GameBehaviour
{
    public UiToggle? tgl;

    protected override void Start()
    {
        if (tgl == null) return;
        tgl.SetIsOnWithoutNotify(Prefs.GetInt(ProfileKeys.disableShaker) == 0);
        tgl.ValueChanged += _ => Actu();
    }

    public void Actu()
    {
        if (tgl == null) return;
        Prefs.SetInt(ProfileKeys.disableShaker, tgl.IsOn ? 0 : 1);
    }
}
