/*
 * Covers vibration from the pure pulse calculation up to the stored on/off setting. The pattern
 * tests call VibrationPlayer.Shake with a type, advance time in a HuntFixture, and read the calls
 * its recording vibrator received. The player found through VibrationPlayerState belongs to the
 * current scene, so a test that needs the old one across a load must take it first. The last test
 * links the toggle on screen to the profile key, whose sense is inverted: 1 means off.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Game.Tests.EggHunt;

namespace Garenne.Game.Tests.Settings;

public sealed class VibrationTests
{
    /// <summary>
    /// Pulses start 0.05 s apart, and strength sets how much of that slot vibrates. Strength 0.5
    /// gives 25 ms on and 0.025 s off. Strength 0.05 gives 2.5 ms, sent as 3 ms, while the silence
    /// stays at the unrounded 0.0475 s. A silence of -1 in a row means no silent steps are
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 2, 50, -1f)]
    [InlineData(0.05f, 0.5f, 1, 25, 0.025f)]
    [InlineData(0.2f, 0.1f, 4, 5, 0.045f)]
    [InlineData(7f, 0.1f, 140, 5, 0.045f)]
    [InlineData(2f, 0.05f, 40, 3, 0.0475f)]
    public void Pulse_trains_give_the_expected_pulses(float secs, float strength, int pulses, int ms, float silence)
    {
        var steps = PulseTrain.Steps(secs, strength).ToList();
        var on = steps.Where(s => s.Milliseconds >= 0).ToList();
        Assert.Equal(pulses, on.Count);
        Assert.All(on, s => Assert.Equal(ms, s.Milliseconds));
        // A negative duration marks a silent step. The waits of both kinds must add up to the
        // requested length, so rounding a pulse to whole milliseconds must not stretch the train.
        var off = steps.Where(s => s.Milliseconds < 0).ToList();
        if (silence < 0) Assert.Empty(off);
        else Assert.All(off, s => Assert.Equal(silence, s.Wait, 4));
        Assert.Equal(secs, steps.Sum(s => s.Wait), 3);
    }

    [Fact]
    public void The_eggs_pattern_plays_its_three_trains_after_a_tenth_of_a_second()
    {
        using var f = new HuntFixture();
        VibrationPlayer.Shake(f.G.Runtime, 1);
        f.RunFor(0.08);
        Assert.Empty(f.Vibrator.Calls);
        f.RunFor(1);
        // These are the first three trains of the table above played in a row: two pulses of 50
        // ms, one of 25, four of 5. The five cancels match their silent steps, 0 + 1 + 4.
        Assert.Equal([50, 50, 25, 5, 5, 5, 5], f.Vibrator.Vibrations);
        Assert.Equal(5, f.Vibrator.Calls.Count(c => c.IsCancel));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 0, 1)]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 0)]
    public void Any_other_type_clicks_and_the_switch_silences_every_type(int type, int disabled, int clicks)
    {
        using var f = new HuntFixture();
        f.G.Runtime.Profile.SetInt(ProfileKeys.VibrationOff, disabled);
        VibrationPlayer.Shake(f.G.Runtime, type);
        f.RunFor(0.05);
        // Types outside the known patterns, negative ones included, fall back to a single 5 ms
        // click. With the switch off, not even a cancel may reach the vibrator.
        if (disabled == 1) Assert.Empty(f.Vibrator.Calls);
        else Assert.Equal(clicks, f.Vibrator.Calls.Count(c => c.Milliseconds == 5 && c.At < 0.05));
    }

    [Fact]
    public void A_second_wind_pattern_runs_beside_the_first()
    {
        using var f = new HuntFixture();
        VibrationPlayer.Shake(f.G.Runtime, 2);
        f.RunFor(1);
        // The pulses of one pattern over one second serve as the yardstick. If it gives 20, the
        // following second must add more than 32, which a pattern that replaced the first could
        // not reach.
        var alone = f.Vibrator.Vibrations.Count();
        VibrationPlayer.Shake(f.G.Runtime, 2);
        f.RunFor(1);
        Assert.True(f.Vibrator.Vibrations.Count() - alone > alone * 1.6, "two trains should pulse together");
        var shaker = f.G.Runtime.TryService<VibrationPlayerState>()!.Current!;
        Assert.True(shaker.IsPlaying);
        // The second pattern began a second after the first, so the wait has to cover the later
        // one before the player can report that it is idle.
        f.RunFor(9.5);
        Assert.False(shaker.IsPlaying);
    }

    [Fact]
    public void The_player_outlives_its_scene_until_its_pattern_ends()
    {
        using var f = new HuntFixture();
        // Taken before the load, because afterwards Current returns the new scene's player and the
        // old one could no longer be reached this way.
        var shaker = f.G.Runtime.TryService<VibrationPlayerState>()!.Current!;
        VibrationPlayer.Shake(f.G.Runtime, 2);
        f.G.Load(HuntFixture.SceneName);
        var fresh = f.G.Runtime.TryService<VibrationPlayerState>()!.Current!;
        Assert.NotSame(shaker, fresh);
        f.RunFor(1);
        Assert.False(shaker.IsDestroyed);
        f.RunFor(9);
        Assert.True(shaker.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
    }

    /// <summary>
    /// With nothing stored, the key column is ignored and the toggle must show on.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 1, false)]
    public void The_switch_shows_and_stores_the_setting(bool stored, int key, bool shownOn)
    {
        using var f = new HuntFixture();
        if (stored) f.G.Runtime.Profile.SetInt(ProfileKeys.VibrationOff, key);
        var go = f.Scene.CreateObject("Vibrations");
        var toggle = go.AddComponent(new UiToggle());
        go.AddComponent(new VibrationToggle { Toggle = toggle });
        f.G.Frames(1);
        Assert.Equal(shownOn, toggle.IsOn);
        toggle.IsOn = !toggle.IsOn;
        // Flipping the toggle writes the profile at once, with no frame in between. A toggle that
        // was shown on is now off, which is stored as 1.
        Assert.Equal(shownOn ? 1 : 0, f.G.Runtime.Profile.GetInt(ProfileKeys.VibrationOff));
    }
}
