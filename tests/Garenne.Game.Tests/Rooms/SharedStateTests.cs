/*
 * Checks that the match state stays the same for all players when someone joins late or the master
 * leaves, and that state objects also work unattached. State reaches a newcomer in two ways, as
 * buffered calls such as map and names and as streamed values such as the clock, so the tests wait
 * for both before comparing. The last test uses no harness and only reads back what the setters
 * stored.
 */
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Testing;
using Garenne.Game.HuntRoom;
using Garenne.Game.EventWorld;

namespace Garenne.Game.Tests.Rooms;

public sealed class SharedStateTests
{
    [Fact]
    public void A_late_joiner_gets_the_buffered_map_and_names_and_ends_in_the_rooms_state()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        RoomWorld.JoinInOrder(h, alice, bob);
        alice.State.SetMap(1);
        // The second map replaces the first in the buffer, so Carol must hear 2 alone and not 1
        // followed by 2.
        alice.State.SetMap(2);
        var aliceRabbit = alice.MakeRabbit().ViewId;
        var bobRabbit = bob.MakeRabbit();
        bob.RabbitOf(bobRabbit.ViewId)!.Eliminate(true);
        h.RunAll(() => alice.RabbitOf(bobRabbit.ViewId) is { IsEliminated: true } && bob.State.Map == 2, "Bob sees the map, Alice sees Bob out");

        var carol = RoomWorld.Add(h, "Carol");
        var join = carol.Session.Join(RoomNames.World, new RoomOptions { IsVisible = false });
        // The status does not come with the join itself, so it is awaited apart from Bob's name;
        // comparing it earlier could find NotInitialised.
        h.RunAll(() => join.IsDone && carol.RabbitOf(bobRabbit.ViewId)?.Nickname == "Bob" && carol.State.Status != MatchStatus.NotInitialised,
            "Carol catches up");

        Assert.Equal(2, carol.State.Map);
        // Only the last map of the master is kept for later joiners.
        Assert.Equal([2], carol.MapsAnnounced);
        Assert.Equal("Alice", carol.RabbitOf(aliceRabbit)!.Nickname);
        Assert.False(carol.RabbitOf(aliceRabbit)!.IsEliminated);
        Assert.True(carol.RabbitOf(bobRabbit.ViewId)!.IsEliminated);
        Assert.Equal(alice.State.Status, carol.State.Status);
        Assert.Equal(["Alice", "Bob", "Carol"], carol.Session.Players.Select(p => p.NickName));
    }

    [Fact]
    public void When_the_master_leaves_the_next_masters_copy_sends_and_a_newcomer_sees_the_current_state()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        var carol = RoomWorld.Add(h, "Carol");
        RoomWorld.JoinInOrder(h, alice, bob, carol);
        alice.State.SetMap(1);
        // A clock below 30 shows that the master's countdown is already running on Carol's side,
        // so the handover happens in mid-count.
        h.RunAll(() => carol.State.Map == 1 && carol.State.Status == MatchStatus.NotStarted && carol.State.Clock < 30, "the countdown reaches Carol");

        var switches = new List<string>();
        carol.Session.MasterSwitched += p => switches.Add(p.NickName);
        var leave = alice.Session.Leave();
        // Carol's second announcement is map 1 again, sent by Bob when he takes over from Alice.
        h.RunAll(() => leave.IsDone && bob.Session.IsMaster && carol.MapsAnnounced.Count == 2, "Bob is master and names the map again");
        Assert.Equal(["Bob"], switches);

        // Bob's copy carries on: his clock runs and reaches Carol, and his decisions go out.
        var clockThen = carol.State.Clock;
        h.RunAll(() => carol.State.Clock < clockThen, "Bob's countdown reaches Carol");
        Assert.True(bob.State.SetMap(2));
        // Map 2 is already set, so the repeated call returns false and announces nothing.
        Assert.False(bob.State.SetMap(2));
        h.RunAll(() => carol.State.Map == 2, "Bob's map reaches Carol");

        var dave = RoomWorld.Add(h, "Dave");
        var join = dave.Session.Join(RoomNames.World, new RoomOptions { IsVisible = false });
        h.RunAll(() => join.IsDone && dave.State.Map == 2 && dave.State.Status == MatchStatus.NotStarted, "Dave sees the current state");
        // Three in all: map 1 from Alice, map 1 again from Bob, then map 2. Dave hears only the
        // last.
        Assert.Equal(3, carol.MapsAnnounced.Count);
        Assert.Equal([2], dave.MapsAnnounced);
    }

    [Fact]
    public void A_state_made_with_new_holds_values_and_sends_nothing()
    {
        // Without a view attached the setters still store values and return whether they took
        // effect, but IsAuthority stays false.
        var match = new EggHuntMatchState(MatchStatus.NotStarted);
        Assert.True(match.SetMap(2));
        Assert.False(match.SetMap(2));
        Assert.True(match.SetWinner(1001, "Moi"));
        Assert.Equal((2, (1001, "Moi")), (match.Map, match.Winner!.Value));
        Assert.False(match.IsAuthority);

        var minis = new MiniGameState();
        Assert.True(minis.SetStart(100, [3001, 1001, 2001]));
        // This second start has an earlier time and fewer players. It returns true, yet the time
        // stays 100 and all three participants remain, listed in ascending order of id.
        Assert.True(minis.SetStart(90, [1001]));
        Assert.Equal(100.0, minis.StartedAt);
        Assert.Equal([1001, 2001, 3001], minis.Participants);
        Assert.True(minis.IsInGame);
        minis.SetEnd(false, -1);
        Assert.False(minis.IsInGame);
    }
}
