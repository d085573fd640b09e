/*
 * Loads the stored volume into the audio and the slider on the same object at Start, then copies
 * the slider to the audio every frame, overwriting a volume set elsewhere.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The master-volume slider: previews live, stores only on <see cref="Apply"/>.</summary>
public sealed class MasterVolumeSlider : GameBehaviour
{
    private UiSlider? _slider;

    protected override void Start()
    {
        _slider = GetComponent<UiSlider>();
        var stored = Prefs.GetFloat(ProfileKeys.Volume);
        Runtime.Audio.MasterVolume = stored;
        _slider?.SetValueWithoutNotify(stored);
    }

    protected override void Update()
    {
        if (_slider != null) Runtime.Audio.MasterVolume = _slider.Value;
    }

    public void Apply()
    {
        // Without a slider the stored volume stays as it is.
        if (_slider == null) return;
        Prefs.SetFloat(ProfileKeys.Volume, _slider.Value);
        Runtime.Audio.MasterVolume = Prefs.GetFloat(ProfileKeys.Volume);
    }
}
