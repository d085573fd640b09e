using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>The music-level slider in decibels; its bottom notch mutes.</summary>
public sealed class MusicVolumeSlider : GameBehaviour
{
    public const float Muted = -60f;
    /// <summary>Below this the slider means silence.</summary>
    public const float MuteBelow = -29f;

    private UiSlider? _slider;

    protected override void Start()
    {
        _slider = GetComponent<UiSlider>();
        if (_slider == null) return;
        Runtime.Audio.MusicVolumeDb = _slider.Value;
        _slider.SetValueWithoutNotify(Prefs.GetFloat(ProfileKeys.MusicVolume));
    }

    protected override void Update()
    {
        if (_slider != null) Runtime.Audio.MusicVolumeDb = Level(_slider.Value);
    }

    public void Apply()
    {
        if (_slider == null) return;
        Prefs.SetFloat(ProfileKeys.MusicVolume, _slider.Value);
        Runtime.Audio.MusicVolumeDb = _slider.Value;
    }

    /// <summary>The mixer level the slider stands for.</summary>
    public static float Level(float slider) => slider < MuteBelow ? Muted : slider;
}
