/*
 * Runs whole cycles on several clients of one harness while the set of players changes, and checks
 * that every client still agrees on who is in the match and that it ends once. Join order matters:
 * EventPlayer.Join waits for each rabbit before returning, so the first player is the master and
 * the next one in line takes over when it leaves. A match is then decided by calling Eliminate on
 * chosen rabbits, and its end is read from the log lines and from Rewards.Given. Participants,
 * fixed when a match starts, separates players from onlookers.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>Players who leave or come in while the cycle runs: the master in the countdown and in a match, latecomers.</summary>
public sealed class ComingAndGoingTests
{
    /// <summary>
    /// Phases of 120 s replace the 8 s ones of Quick(), so the eliminations made by the tests
    /// decide a match. The countdown, reward and reset delays stay short.
    /// </summary>
    private static readonly EventWorldSettings Long = EventPlayer.Quick() with { PhaseDurations = [120, 120, 120] };

    [Fact]
    public void The_next_master_carries_the_countdown_and_the_match_which_still_ends_once()
    {
        using var h = new RoomHarness();
        var players = new[] { "Alice", "Bob", "Carol", "Dan" }.Select(n => EventPlayer.Join(h, n, SceneNames.EventLava, Long, bot: false)).ToArray();
        var (alice, bob, carol, dan) = (players[0], players[1], players[2], players[3]);
        Assert.True(alice.Session.IsMaster);
        h.RunAll(() => players.All(p => p.Cycle.Phase == MiniGamePhase.CountDown), "the countdown");

        // Alice goes during the countdown, before any participants are fixed, so Bob has to finish
        // a countdown he did not begin.
        Leave(h, alice);
        var rest = new[] { bob, carol, dan };
        h.RunAll(() => bob.Session.IsMaster && rest.All(p => p.Cycle.IsInGame), "Bob starts the match alone", maxFrames: WholeRoundTests.Frames(10));
        // Three and not four: the list is drawn up at the start, when Alice is already gone.
        Assert.All(rest, p => Assert.Equal(3, p.State.Participants.Count));

        h.RunAll(() => bob.Cycle.MatchTime > 1, "a second into the match", maxFrames: WholeRoundTests.Frames(3));
        Leave(h, bob);
        h.RunAll(() => carol.Session.IsMaster, "Carol is the master");
        // Bob's rabbit went with him; Dan steps out: Carol is the last one standing.
        dan.Rabbit!.Eliminate(true);
        // Dan is out well before the match has run its 5 s minimum, and an earlier claim would be
        // refused, so the wait allows for that time too. The bare fragment counts ends of any
        // kind; the next lines check the winner.
        h.RunAll(() => carol.Lines("round \"") == 1 && dan.Lines("round \"") == 1, "the end", maxFrames: WholeRoundTests.Frames(10));
        Assert.Equal(1, carol.Lines("round \"event-lave\" winner \"Carol\""));
        Assert.Equal(1, dan.Lines("round \"event-lave\" winner \"Carol\""));
        h.RunAll(() => carol.Rewards.Given == 1 && dan.Rewards.Given == 1, "the rewards", maxFrames: WholeRoundTests.Frames(3));

        // Carol's countdown for the next match, with the two left.
        h.RunAll(() => carol.Cycle.Phase == MiniGamePhase.CountDown && dan.Cycle.Phase == MiniGamePhase.CountDown, "the next countdown", maxFrames: WholeRoundTests.Frames(3));
        // Extra frames give a second end or a second reward time to show before the counts are
        // read again.
        h.RunFrames(60);
        Assert.Equal(1, carol.Lines("round \""));
        Assert.Equal(1, dan.Rewards.Given);
    }

    [Fact]
    public void A_latecomer_watches_the_match_and_plays_the_next_and_one_after_the_end_waits_unrewarded()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, Long, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, Long, bot: false);
        h.RunAll(() => alice.Cycle.IsInGame && bob.Cycle.IsInGame, "the match", maxFrames: WholeRoundTests.Frames(10));

        var eve = EventPlayer.Join(h, "Eve", SceneNames.EventLava, Long, bot: false);
        h.RunAll(() => eve.Cycle.IsInGame, "Eve replays the running match");
        // IsInGame follows the running match, while IsPlaying also needs the own rabbit among the
        // participants, so Eve has the first without the second.
        Assert.False(eve.Cycle.IsPlaying);
        Assert.DoesNotContain(eve.Rabbit!.ViewId, alice.State.Participants);
        h.RunFrames(5);
        Assert.Equal("Partie en cours : vous jouerez la suivante.", Hint(eve));
        // Eve standing does not keep Alice from being the last one.
        bob.Rabbit!.Eliminate(true);
        // Of the two participants Bob is out, which leaves Alice; Eve's standing rabbit is not
        // counted, yet her client logs the end as well.
        h.RunAll(() => eve.Lines("round \"event-lave\" winner \"Alice\"") == 1 && alice.Lines("round \"") == 1, "Alice wins", maxFrames: WholeRoundTests.Frames(8));

        // Between the end and the reset: the replay ends on the master's countdown, after the finished start.
        var frank = EventPlayer.Join(h, "Frank", SceneNames.EventLava, Long, bot: false);
        // Frank joins after the end, so the start he replays must not leave him in a game that is
        // over. The frames let the replay settle before his phase is read.
        h.RunFrames(30);
        Assert.False(frank.Cycle.IsInGame);
        Assert.Equal(MiniGamePhase.CountDown, frank.Cycle.Phase);
        h.RunAll(() => alice.Rewards.Given == 1 && bob.Rewards.Given == 1, "the players' rewards", maxFrames: WholeRoundTests.Frames(3));
        // A zero read at the moment Alice and Bob are paid could be merely early, so the onlookers
        // get 30 more frames.
        h.RunFrames(30);
        Assert.Equal(0, eve.Rewards.Given);
        Assert.Equal(0, frank.Rewards.Given);
        Assert.Equal(0, frank.Lines("round \""));

        var all = new[] { alice, bob, eve, frank };
        h.RunAll(() => all.All(p => p.Cycle.IsPlaying), "everybody in the next match", maxFrames: WholeRoundTests.Frames(10));
        // Eve and Frank now count, because the new start takes in all four rabbits present.
        Assert.Equal(4, alice.State.Participants.Count);
        Assert.All(all, p => Assert.Equal(alice.State.Participants, p.State.Participants));
    }

    private static void Leave(RoomHarness h, EventPlayer p)
    {
        // Leave is a coroutine that reports through its callback, so frames must run until the
        // flag is set; only then may a test rely on the player being gone.
        var left = false;
        p.Room.StartCoroutine(p.Room.Leave(() => left = true));
        h.RunAll(() => left, p + " leaves");
    }

    private static string Hint(EventPlayer p) => p.Game.Runtime.Scenes.FindObjectOfType<StatusDisplay>()!.Hint!.Text;
}
