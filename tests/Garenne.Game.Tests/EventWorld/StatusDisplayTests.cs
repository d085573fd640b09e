/*
 * Follows the status texts of one client through a lava match, from waiting for players to the
 * announcement that nobody won. One client's display is read while the shared cycle moves through
 * its phases, so the steps depend on each other and must stay in this order. The second player
 * joins only after the waiting text is checked, because that join starts the countdown.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class StatusDisplayTests
{
    [Fact]
    public void The_lines_follow_the_cycle_the_large_countdown_ends_on_GO_and_a_match_nobody_survived_is_announced()
    {
        var settings = EventPlayer.Quick() with
        {
            PhaseDurations = [120, 120, 120],
            Cycle = EventPlayer.Quick().Cycle with { CountDownSeconds = 5, AnnouncementSeconds = 2 },
        };
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, settings, bot: false);
        h.RunFrames(5);
        var display = alice.Game.Runtime.Scenes.FindObjectOfType<StatusDisplay>()!;
        Assert.Equal("Attente de joueurs (1/2)", display.Primary!.Text);
        Assert.Equal("", display.Secondary!.Text);

        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, settings, bot: false);
        h.RunAll(() => alice.Cycle.Phase == MiniGamePhase.CountDown, "the countdown");
        h.RunFrames(5);
        // Five frames have passed since the countdown began, so the number may still be 5 or
        // already 4.
        Assert.Matches(@"^Prochaine partie : [45]$", display.Primary.Text);
        Assert.Equal("2", display.Secondary.Text);
        Assert.Equal("", display.BigCountDown!.Text);

        var shown = new List<string>();
        h.RunAll(() =>
        {
            var now = display.BigCountDown.Text;
            // The text is sampled at each check but stored only when it changes. The list is
            // therefore the sequence of distinct texts, and a skipped or repeated number would
            // show.
            if (now.Length > 0 && (shown.Count == 0 || shown[^1] != now)) shown.Add(now);
            return alice.Cycle.IsInGame;
        }, "the start", maxFrames: WholeRoundTests.Frames(8));
        Assert.Equal(["3", "2", "1", "GO!!!"], shown);
        h.RunFrames(5);
        Assert.Equal("", display.BigCountDown.Text);
        Assert.Equal("Joueurs restants : 2", display.Primary.Text);
        // The phase lasts 120 s and has just begun; the pattern takes 110 to 129, with or without
        // a decimal.
        Assert.Matches(@"^1[12]\d(\.\d)?$", display.Secondary.Text);

        // Both out in the same moment: the master ends the match for nobody once the first 5 s are past.
        alice.Rabbit!.Eliminate(true);
        bob.Rabbit!.Eliminate(true);
        h.RunAll(() => alice.Lines("round \"event-lave\" nobody") == 1, "nobody won", maxFrames: WholeRoundTests.Frames(8));
        Assert.True(alice.Cycle.LastEnd!.StartedAt > 0);
        Assert.True(alice.Cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds);
        h.RunFrames(2);
        Assert.Equal("Personne n'a gagné!", display.Announcement!.Text);
        // The announcement is set to 2 s, and 180 frames allow it 3.
        h.RunAll(() => display.Announcement.Text == "", "the announcement's end", maxFrames: 60 * 3);
        h.RunAll(() => bob.Lines("round \"event-lave\" nobody") == 1, "nobody won, for Bob too");
    }
}
