/*
 * Start loads the saved volume into the audio and the slider, Update copies the slider to the
 * audio each frame, and ApplySettings calls Apply to store it.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The master-volume slider: previews live, stores only on <see cref="Apply"/>.</summary>
public sealed class ChangerVolume : GameBehaviour
{
    private UiSlider? _slider;

    protected override void Start()
    {
        _slider = GetComponent<UiSlider>();
        var stored = Prefs.GetFloat(ProfileKeys.volume);
        Runtime.Audio.MasterVolume = stored;
        // Without this, the next Update would put the slider's old value over the stored volume.
        _slider?.SetValueWithoutNotify(stored);
    }

    protected override void Update()
    {
        if (_slider != null) Runtime.Audio.MasterVolume = _slider.Value;
    }

    public void Apply()
    {
        if (_slider == null) return;
        Prefs.SetFloat(ProfileKeys.volume, _slider.Value);
        Runtime.Audio.MasterVolume = Prefs.GetFloat(ProfileKeys.volume);
    }
}
