/*
 * Checks that the audio components pass their values on to the runtime's audio and the profile,
 * and that missing sounds do no more than log a line. Each test attaches its component to a fresh
 * object in a HuntFixture. The slider tests set a value, run a frame and then read the audio
 * level, since the change is carried over during the frame.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Game.Tests.EggHunt;

namespace Garenne.Game.Tests.Settings;

public sealed class AudioTests
{
    /// <summary>
    /// The bound itself stays audible: -29 is passed on as it is, while -29.5 and -30 both drop to
    /// -60.
    /// </summary>
    [Theory]
    [InlineData(-29.5f, -60f)]
    [InlineData(-29f, -29f)]
    [InlineData(-10f, -10f)]
    [InlineData(-30f, -60f)]
    public void The_music_slider_mutes_below_minus_29(float slider, float level)
    {
        using var f = new HuntFixture();
        var go = f.Scene.CreateObject("Musique");
        var s = go.AddComponent(new UiSlider { Min = -30, Max = 0 });
        go.AddComponent(new MusicVolumeSlider());
        f.G.Frames(1);
        s.Value = slider;
        f.G.Frames(1);
        Assert.Equal(level, f.G.Runtime.Audio.MusicVolumeDb);
    }

    [Fact]
    public void The_master_volume_previews_at_once_and_is_stored_only_on_apply()
    {
        using var f = new HuntFixture();
        f.G.Runtime.Profile.SetFloat(ProfileKeys.Volume, 1f);
        var go = f.Scene.CreateObject("Volume");
        var s = go.AddComponent(new UiSlider());
        var volume = go.AddComponent(new MasterVolumeSlider());
        var apply = f.Scene.CreateObject("Appliquer").AddComponent(new ApplySettingsButton { Volume = volume });
        f.G.Frames(1);
        Assert.Equal(1f, s.Value);
        s.Value = 0.4f;
        f.G.Frames(1);
        Assert.Equal(0.4f, f.G.Runtime.Audio.MasterVolume);
        // The audio already plays at 0.4 while the profile still holds 1; it is Press that copies
        // the previewed value into the profile.
        Assert.Equal(1f, f.G.Runtime.Profile.GetFloat(ProfileKeys.Volume));
        apply.Press();
        Assert.Equal(0.4f, f.G.Runtime.Profile.GetFloat(ProfileKeys.Volume));
    }

    [Fact]
    public void The_low_pass_closes_and_opens_over_a_second()
    {
        using var f = new HuntFixture();
        var fade = f.Scene.CreateObject("Filtre").AddComponent(new MusicMuffler { DrivesFilter = true });
        f.G.Frames(2);
        Assert.Equal(MusicMuffler.OpenHz, f.G.Runtime.Audio.MusicLowPassHz);
        fade.Muffle();
        f.RunFor(0.5);
        // Halfway through, the cutoff must be on its way down and not yet at 1000; the range
        // leaves room for frame steps.
        Assert.InRange(f.G.Runtime.Audio.MusicLowPassHz, 11000f, 12600f);
        // With the first 0.5 this makes 1.1 seconds, just past the full second, so the value must
        // be exactly 1000.
        f.RunFor(0.6);
        Assert.Equal(1000f, f.G.Runtime.Audio.MusicLowPassHz);
        fade.Unmuffle();
        f.RunFor(1.1);
        Assert.Equal(MusicMuffler.OpenHz, f.G.Runtime.Audio.MusicLowPassHz);
        // Once open again the filter is switched off too, not just left at its highest cutoff.
        Assert.False(fade.FilterOn);
    }

    [Fact]
    public void The_sound_player_ignores_missing_indexes()
    {
        using var f = new HuntFixture();
        var sounder = f.Scene.CreateObject("Son").AddComponent(new SoundPlayer());
        // Both lines are announced before the calls that log them. The calls must return normally
        // for an index past the end as for a negative one.
        f.G.Expect("Son 9 absent");
        f.G.Expect("Musique -1 absente");
        sounder.PlaySound(9);
        sounder.PlayMusic(-1);
        Assert.True(f.G.Logged("Son 9 absent"));
    }
}
