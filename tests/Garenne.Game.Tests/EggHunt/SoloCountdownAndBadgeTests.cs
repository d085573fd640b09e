/*
 * Checks two timed displays of the solo hunt scene: the countdown when it is replayed before it
 * has finished, and the badge shown after a skin egg. The constructor loads the scene, which
 * starts its first countdown, and the tests then advance it by whole frames. Expected times are
 * therefore bracketed by frames or by short margins.
 */
using Garenne.Engine.Audio;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Settings;

namespace Garenne.Game.Tests.EggHunt;

public sealed class SoloCountdownAndBadgeTests : IDisposable
{
    private readonly GameTestRuntime _g = new("http://localhost:9");

    public SoloCountdownAndBadgeTests() => _g.Load(SceneNames.SoloHunt);

    public void Dispose() => _g.Dispose();

    private Engine.Core.GameObject Manager => _g.Runtime.Scenes.Find(ObjectNames.Manager)!;
    private SoloHunt Solo => Manager.GetComponent<SoloHunt>()!;

    private void RunFor(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / GameTestRuntime.Dt); i++) _g.Frame();
    }

    [Theory]
    [InlineData(0.2)]      // before "3"
    [InlineData(1.7)]      // on "2"
    [InlineData(3.55)]     // on "GO !!!", just before the hunt starts
    public void Replaying_during_the_countdown_starts_one_countdown_over(double replayAt)
    {
        RunFor(replayAt);
        var audio = (SilentAudioOutput)_g.Runtime.Audio;
        var effects = Manager.GetComponent<SoundPlayer>()!.Effects;
        // Sounds of the interrupted countdown are already in the list; the count lets the check
        // below skip them.
        var playedBefore = audio.PlayedEffects.Count;
        var rabbit = Solo.Player!.GetComponent<RabbitController>()!;

        Solo.Launch();
        var shown = new List<string>();
        double? huntStartedAfter = null;
        // The loop does not stop when the hunt starts, so numbers or a start left over from the
        // first countdown would still be seen.
        for (var frame = 1; frame <= 5 * 60; frame++)
        {
            _g.Frame();
            var text = Solo.CountdownText!.Text;
            // A text is added only when it differs from the last one, so one number shown for many
            // frames counts once, while a jump back such as 3, 2, 3 would appear in the list.
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            if (huntStartedAfter == null && rabbit.Enabled) huntStartedAfter = frame * GameTestRuntime.Dt;
            // Until the rabbit can move, the hunt must not count as running.
            if (huntStartedAfter == null) Assert.False(Solo.IsRunning);
        }

        Assert.Equal(["3", "2", "1", "GO !!!"], shown);
        Assert.Equal([effects[5].Name, effects[5].Name, effects[5].Name, effects[6].Name], audio.PlayedEffects.Skip(playedBefore));
        // 0.5 s, three numbers of a second, 0.1 s of "GO !!!": the rabbit moves 3.6 s after the replay, not earlier.
        Assert.NotNull(huntStartedAfter);
        // Two frames of delay are allowed, but no early start.
        Assert.InRange(huntStartedAfter.Value, 3.6, 3.6 + 2 * GameTestRuntime.Dt);
        Assert.True(Solo.IsRunning);
    }

    [Fact]
    public void The_skin_egg_badge_shows_for_five_seconds_after_a_skin_egg()
    {
        var badge = Manager.GetComponent<EggHuntManager>()!.SkinEggsBadge!;
        // Lets the opening countdown of 3.6 s pass, and shows that the badge is hidden before a
        // skin egg is taken.
        RunFor(4);
        Assert.False(badge.ActiveSelf);

        Manager.GetComponent<EggHuntManager>()!.CollectPickup(EggPickup.SkinEgg);
        Assert.True(badge.ActiveSelf);
        // 4.9 s and then 0.2 s more bracket the five seconds: still shown at 4.9, gone at 5.1.
        RunFor(4.9);
        Assert.True(badge.ActiveSelf);
        RunFor(0.2);
        Assert.False(badge.ActiveSelf);

        // An ordinary egg does not bring it up.
        Manager.GetComponent<EggHuntManager>()!.CollectPickup(EggPickup.OrdinaryEgg);
        _g.Frames(2);
        Assert.False(badge.ActiveSelf);
    }
}
