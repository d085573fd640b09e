using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>Who may end a match, checked on every client: one match, each claim in turn, all of them refused but the owner's after 5 s.</summary>
public sealed class EndClaimTests
{
    private static readonly EventWorldSettings Long = EventPlayer.Quick() with { PhaseDurations = [120, 120, 120] };

    [Fact]
    public void Only_the_rules_own_claims_end_a_match_and_a_match_ends_once()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, Long, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, Long, bot: false);
        var carol = EventPlayer.Join(h, "Carol", SceneNames.EventLava, Long, bot: false);
        var players = new[] { alice, bob, carol };
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match", maxFrames: WholeRoundTests.Frames(10));
        var dan = EventPlayer.Join(h, "Dan", SceneNames.EventLava, Long, bot: false);
        h.RunAll(() => dan.Cycle.IsInGame, "the latecomer replays the start");
        Assert.False(dan.Cycle.IsPlaying);
        Assert.Equal(alice.State.Participants, dan.State.Participants);
        var everybody = players.Append(dan).ToArray();

        Claim(alice, false, alice.Rabbit!.ViewId);
        Refused(h, everybody, "has not run 5 s");

        // Carol is out; Alice and Bob still stand, so nobody wins by being last.
        carol.Rabbit!.Eliminate(true);
        h.RunAll(() => everybody.All(p => p.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Nickname == "Carol").IsEliminated), "Carol out everywhere");
        h.RunAll(() => alice.Cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds + 0.3f && dan.Cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds + 0.3f,
            "past the first 5 s", maxFrames: WholeRoundTests.Frames(8));
        (string What, EventPlayer From, bool IsTeam, int Id, string Why)[] refused =
        [
            ("a rabbit that is not the sender's", bob, false, alice.Rabbit!.ViewId, "is not the sender's"),
            ("a latecomer's own rabbit", dan, false, dan.Rabbit!.ViewId, "is not in the match"),
            ("an eliminated claimant", carol, false, carol.Rabbit!.ViewId, "is out"),
            ("nobody, from a player", bob, false, -1, "only the master"),
            ("a team, from a player", bob, true, 0, "only the master"),
            ("a team that does not exist, from the master", alice, true, 3, "team 3 does not exist"),
            ("a view that names nothing", bob, false, 999_999, "is not the sender's"),
        ];
        foreach (var (what, from, isTeam, id, why) in refused)
        {
            Claim(from, isTeam, id);
            Refused(h, everybody, why);
            Assert.True(everybody.All(p => p.Cycle.LastEnd == null), what + " ended the match");
        }

        Claim(bob, false, bob.Rabbit!.ViewId);
        h.RunAll(() => everybody.All(p => p.Cycle.LastEnd != null), "Bob's win everywhere");
        Assert.All(everybody, p => Assert.Equal(bob.Rabbit!.ViewId, p.Cycle.LastEnd!.Id));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"event-lave\" winner \"Bob\"")));
        // The latecomer came in after the start: it sees the end, but was not in the match.
        Assert.Equal(1, dan.Lines("round \"event-lave\" winner \"Bob\""));

        // A second claim of the same match, then one with no match at all: nothing moves.
        Claim(alice, false, alice.Rabbit!.ViewId);
        h.RunAll(() => players.All(p => p.Rewards.Given == 1), "one reward each player", maxFrames: WholeRoundTests.Frames(4));
        Claim(carol, false, carol.Rabbit!.ViewId);
        h.RunFrames(120);
        Assert.All(everybody, p => Assert.Equal(1, p.Lines("round \"")));
        Assert.All(players, p => Assert.Equal(1, p.Rewards.Given));
        Assert.Equal(0, dan.Rewards.Given);
        Assert.Equal(bob.Rabbit!.ViewId, alice.Cycle.LastEnd!.Id);
    }

    /// <summary>A claim as a faulty or cheating client would send it: straight on the wire, past the sender's own rules.</summary>
    private static void Claim(EventPlayer from, bool isTeam, int id) =>
        Assert.True(EventWorldCalls.EndGame.Send(from.Cycle.Network, CallTarget.AllViaServer, isTeam, id));

    /// <summary>Every client refuses the claim, with one warning each.</summary>
    private static void Refused(RoomHarness h, EventPlayer[] everybody, string why)
    {
        h.Expect(why);
        var before = everybody.Sum(p => p.Lines(why));
        h.RunAll(() => everybody.Sum(p => p.Lines(why)) == before + everybody.Length, "every client refuses: " + why);
        h.RunFrames(10);
        Assert.Equal(before + everybody.Length, everybody.Sum(p => p.Lines(why)));
    }
}
