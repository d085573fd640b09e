/*
 * Cuts one client's network in mid-match, changes the match while it is away, then restores the
 * network and checks that the client catches up. Each step waits for both sides to notice, the
 * dropped client and the others, before the next one begins. The closing eliminations leave one
 * participant, whose win each client must log once.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Net;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>A player whose network drops in a mini-game's match comes back into it and the match ends once, the same everywhere.</summary>
public sealed class DroppedPlayerTests
{
    private static readonly EventWorldSettings Long = EventPlayer.Quick() with { PhaseDurations = [120, 120, 120] };

    [Fact]
    public void A_player_back_within_its_time_is_still_in_the_match_has_heard_what_happened_meanwhile_and_sees_its_end()
    {
        using var h = new RoomHarness();
        h.Expect("connection lost (Timeout); taking the place back");
        var players = new[] { "Alice", "Bob", "Carol" }.Select(n => EventPlayer.Join(h, n, SceneNames.EventLava, Long, bot: false)).ToArray();
        var (alice, bob, carol) = (players[0], players[1], players[2]);
        h.RunAll(() => players.All(p => p.Cycle.IsPlaying), "the match", maxFrames: WholeRoundTests.Frames(10));
        var rabbit = bob.Rabbit!;

        RoomHarness.CutNetwork(bob.Game, true);
        // Both views are needed: Bob's session knows it is reconnecting, and Alice still lists
        // him, but as inactive. His place is therefore kept when Carol goes out.
        h.RunAll(() => bob.Session.IsReconnecting && alice.Session.GetPlayer(bob.Session.LocalActorNumber)!.IsInactive, "Bob dropped",
            maxFrames: WholeRoundTests.Frames(30), wallSeconds: 20);
        // Carol steps out while Bob is away: he hears of it once back.
        carol.Rabbit!.Eliminate(true);
        h.RunFrames(30);
        // Carol still stands on Bob's copy, which proves that the news has not reached him yet and
        // must arrive after his return.
        Assert.False(bob.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Identity.Nickname == "Carol").IsEliminated);

        RoomHarness.CutNetwork(bob.Game, false);
        h.RunAll(() => bob.Session.State == ClientState.InRoom && !alice.Session.GetPlayer(bob.Session.LocalActorNumber)!.IsInactive, "Bob back",
            maxFrames: WholeRoundTests.Frames(30), wallSeconds: 20);
        h.RunAll(() => bob.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Identity.Nickname == "Carol").IsEliminated,
            "Carol out on Bob's game too");
        // The same object, not a new rabbit: its view id is still the one in Participants, so Bob
        // remains a player.
        Assert.Same(rabbit, bob.Rabbit);
        Assert.True(bob.Cycle.IsPlaying);
        Assert.Contains(rabbit.ViewId, alice.State.Participants);

        // With Carol already out, Bob's exit leaves Alice alone of the three.
        bob.Rabbit!.Eliminate(true);
        h.RunAll(() => players.All(p => p.Lines("round \"") == 1), "the end", maxFrames: WholeRoundTests.Frames(10));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"event-lave\" winner \"Alice\"")));
    }
}
