/*
 * Cuts one player's network in a running two-player match and checks what both clients and the
 * server's counters show afterwards. Match builds the running game, then the tests register the
 * log lines they expect, cut the dropped player with CutNetwork and let RunAll step the games
 * until a named condition holds. Mending the network leads to one of two ends: the old place,
 * rabbit and score back, or a new actor once the place was freed. The literal player number 2 is
 * Bob's, and relies on the order in which Match lets the two in.
 */
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

/// <summary>A player whose network drops in a match: back in its own place within the kept time, a new player after it.</summary>
public sealed class DroppedPlayerTests
{
    private const string TakingBack = "connection lost (Timeout); taking the place back";

    /// <summary>Alice (master) and Bob in a running match that nobody steers to its end.</summary>
    private static (HuntPlayer Alice, HuntPlayer Bob) Match(RoomHarness h)
    {
        // No bot and a target of 50 keep the match open: the tests collect three eggs at most for
        // a player, so no winner can end it midway.
        var alice = HuntPlayer.Add(h, "Alice", HuntPlayer.Quick(eggTarget: 50), bot: false);
        // Bob is added after Alice has reached the lobby, so she is actor 1 and master and he is
        // actor 2. Adding both at once would leave those numbers to chance.
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Add(h, "Bob", HuntPlayer.Quick(eggTarget: 50), bot: false);
        h.RunAll(() => alice.Link.LocalRabbit != null && bob.Link.LocalRabbit != null, "both rabbits in the match", maxFrames: 900);
        return (alice, bob);
    }

    /// <summary>
    /// Feeds the rules directly, with no egg object in the scene. The new score reaches the other
    /// client over the network, so callers wait for it there before they go on.
    /// </summary>
    private static void Eggs(HuntPlayer p, int count)
    {
        for (var i = 0; i < count; i++) p.Rules.CollectPickup(EggPickup.OrdinaryEgg);
    }

    /// <summary>The rabbit a game shows for another player's view, and the line over it while that player is away.</summary>
    private static (GameObject Rabbit, GameObject Line) RabbitOf(HuntPlayer viewer, int viewId)
    {
        // Single throws when two live objects share the view id, so this lookup also catches a
        // rabbit that was created twice. Destroyed ones are left out because the search can still
        // return them.
        var rabbit = viewer.Game.Runtime.Scenes.FindObjectsOfType<NetworkObject>().Single(n => n.ViewId == viewId && !n.IsDestroyed).GameObject;
        return (rabbit, rabbit.Transform.Find("deconnecte")!.GameObject);
    }

    // Cut for as long as the drop takes to be noticed (five seconds), then mended: back at about five seconds.
    [Theory]
    [InlineData("Bob")]
    [InlineData("Alice")]
    public void A_player_cut_off_for_five_seconds_comes_back_to_its_rabbit_eggs_and_score_on_every_client(string dropped)
    {
        using var h = new RoomHarness();
        var (alice, bob) = Match(h);
        // With "Alice" the master itself drops and the role has to move to Bob; with "Bob" the
        // role has to stay where it is. In both cases the stayer must end as master.
        var (away, stayer) = dropped == "Bob" ? (bob, alice) : (alice, bob);
        h.Expect(TakingBack);
        Eggs(away, 2);
        Eggs(stayer, 1);
        var rabbit = away.Link.LocalRabbit!;
        var actor = away.Session.LocalActorNumber;
        h.RunAll(() => stayer.Session.GetPlayer(actor)!.Score == 2, "the eggs counted on the other client");
        // Taken before the cut, so that Assert.Same at the end proves the stayer kept this very
        // object and did not get a fresh copy with the same view id.
        var (copy, line) = RabbitOf(stayer, rabbit.ViewId);
        var launches = (away.Link.Launches, stayer.Link.Launches);

        RoomHarness.CutNetwork(away.Game, true);
        // The two sides notice the drop separately: the cut client starts reconnecting, and the
        // stayer sees the player marked inactive. Going on after just one of them would test a
        // half-noticed drop.
        h.RunAll(() => away.Session.IsReconnecting && stayer.Session.GetPlayer(actor)!.IsInactive, "the drop noticed on both sides",
            maxFrames: 60 * 600, wallSeconds: 20);
        h.RunFrames(2);
        Assert.True(line.ActiveSelf);
        Assert.Equal(dropped + " s'est déconnecté…", line.GetComponent<TextLabel3D>()!.Text);
        Assert.True(stayer.Session.IsMaster);
        // An egg found while away counts once back.
        Eggs(away, 1);

        RoomHarness.CutNetwork(away.Game, false);
        // Waiting for a score of 3, the two eggs from before the cut and the one found during it,
        // shows that the late egg was delivered after the return.
        h.RunAll(() => away.Session.State == ClientState.InRoom && !stayer.Session.GetPlayer(actor)!.IsInactive
            && stayer.Session.GetPlayer(actor)!.Score == 3, "back in its place", maxFrames: 60 * 600, wallSeconds: 20);
        // Leaves time for late effects, such as a second launch or a doubled rabbit, to appear
        // before the state is compared.
        h.RunFrames(30);

        Assert.Same(rabbit, away.Link.LocalRabbit);
        Assert.False(rabbit.IsDestroyed);
        Assert.Same(copy, RabbitOf(stayer, rabbit.ViewId).Rabbit);
        Assert.False(line.ActiveSelf);
        Assert.Equal(actor, away.Session.LocalActorNumber);
        Assert.Equal(3, away.Rules.Rules.EggsFound);
        Assert.Equal(1, away.Session.GetPlayer(stayer.Session.LocalActorNumber)!.Score);
        // Unchanged launch counts mean that the return resumed the match and started no new one on
        // either client.
        Assert.Equal(launches, (away.Link.Launches, stayer.Link.Launches));
        Assert.All(new[] { alice, bob }, p => Assert.Equal(MatchStatus.Started, p.State.Status));
        Assert.All(new[] { alice, bob }, p => Assert.Equal(HuntRoomStatus.InGame, p.Controller.Status));
        Assert.Equal(2, alice.Session.Players.Count);
        // The role moved to the one who stayed, and stays there.
        Assert.True(stayer.Session.IsMaster);
        Assert.False(away.Session.IsMaster);
        Assert.Equal((1L, 1L), (h.Server!.Counters.PlacesKept, h.Server.Counters.PlacesTakenBack));
    }

    // The place is kept a second here: a return two seconds later finds it gone, as one at 25 s would the 20 s place.
    [Fact]
    public void A_player_back_after_its_place_was_freed_joins_as_a_new_player_and_watches_the_match()
    {
        using var h = new RoomHarness(new RoomServerOptions { PlaceKeptFor = TimeSpan.FromSeconds(1) });
        var (alice, bob) = Match(h);
        h.Expect(TakingBack);
        h.Expect("the place is lost");
        // While still cut off, its game's joins fail as they would today.
        h.Expect("room session: connection lost (");
        Eggs(bob, 2);
        var rabbit = bob.Link.LocalRabbit!;
        h.RunAll(() => alice.Session.GetPlayer(2)!.Score == 2, "Bob's eggs counted");

        RoomHarness.CutNetwork(bob.Game, true);
        // The network is still cut here, so each side gives up without hearing from the other: the
        // server frees the place, and Bob's own client logs the loss.
        h.RunAll(() => alice.Session.Players.Count == 1 && bob.Lines("the place is lost") == 1, "Bob's place freed and Bob giving up",
            maxFrames: 60 * 600, wallSeconds: 20);
        Assert.True(rabbit.IsDestroyed);
        Assert.DoesNotContain(alice.Game.Runtime.Scenes.FindObjectsOfType<NetworkObject>(), n => n.ViewId == rabbit.ViewId && !n.IsDestroyed);
        h.RunFrames(60);
        RoomHarness.CutNetwork(bob.Game, false);

        h.RunAll(() => bob.Session.InRoom && alice.Session.Players.Count == 2 && bob.Controller.Status == HuntRoomStatus.WaitForNextGame,
            "Bob in again, watching the running match", maxFrames: 60 * 600, wallSeconds: 30);
        // Numbers are not reused: Alice has 1, the freed place had 2, so the returning Bob gets 3.
        // His score starts at 0, not at the 2 eggs of his former place.
        Assert.Equal(3, bob.Session.LocalActorNumber);
        Assert.Equal(0, alice.Session.GetPlayer(3)!.Score);
        Assert.Equal(0, h.Server!.Counters.PlacesTakenBack);
        Assert.Equal(1, h.Server.Counters.PlacesFreed);
    }

    [Fact]
    public void Forged_claims_on_a_dropped_players_place_change_nothing_and_it_comes_back_all_the_same()
    {
        // The outsider stays in no room longer than the usual deadline lets a connection.
        using var h = new RoomHarness(new RoomServerOptions { JoinDeadline = TimeSpan.FromSeconds(60) });
        var (alice, bob) = Match(h);
        h.Expect(TakingBack);
        // Connected to the server but in no room, which is the state from which the first and
        // third claims below are sent.
        var outsider = h.AddGame("Mallory");
        var connect = outsider.Session.Connect();
        h.RunAll(() => connect.IsDone && outsider.Session.State == ClientState.ConnectedToMaster, "Mallory connected, in no room");
        Eggs(bob, 2);
        h.RunAll(() => alice.Session.GetPlayer(2)!.Score == 2, "Bob's eggs counted");
        RoomHarness.CutNetwork(bob.Game, true);
        h.RunAll(() => alice.Session.GetPlayer(2)!.IsInactive, "Bob dropped", maxFrames: 60 * 600, wallSeconds: 20);

        var wrong = new byte[16];
        foreach (var (kind, send) in new (string, Action)[]
        {
            ("wrong secret", () => RoomHarness.SendClaim(outsider, bob.Game, secret: wrong)),
            ("from a room", () => RoomHarness.SendClaim(alice.Game, bob.Game)),
            ("malformed", () => RoomHarness.SendClaim(outsider, bob.Game, cut: 5)),
        })
        {
            h.Expect($"place claim refused ({kind})");
            // Read again for each kind because the counter keeps adding up over the loop. Two
            // sends raise it by two, while the log line of that kind is written once.
            var before = h.Server!.Counters.ReclaimsRefused;
            send();
            send();
            h.RunAll(() => h.Server.Counters.ReclaimsRefused == before + 2, kind);
            Assert.Equal(1, h.CountLines($"place claim refused ({kind})"));
        }
        // After six refused claims the place is neither revived nor removed, and its score is
        // untouched.
        Assert.True(alice.Session.GetPlayer(2)!.IsInactive);
        Assert.Equal(2, alice.Session.GetPlayer(2)!.Score);

        RoomHarness.CutNetwork(bob.Game, false);
        h.RunAll(() => bob.Session.State == ClientState.InRoom && !alice.Session.GetPlayer(2)!.IsInactive, "Bob back", maxFrames: 60 * 600, wallSeconds: 20);
        Assert.Equal(2, bob.Session.LocalActorNumber);
        // One place taken back in all: Bob's own return is counted and none of the claims is.
        Assert.Equal(1L, h.Server!.Counters.PlacesTakenBack);
    }

    [Fact]
    public void A_full_room_keeps_the_dropped_players_seat_and_a_newcomer_plays_in_another_instance()
    {
        // With two seats, Alice and the inactive Bob fill the room. If his seat were given away,
        // Carol would land in instance 1 and Bob could not return to it.
        using var h = new RoomHarness(new RoomServerOptions { MaxPlayersPerRoom = 2 });
        var (alice, bob) = Match(h);
        h.Expect(TakingBack);
        RoomHarness.CutNetwork(bob.Game, true);
        h.RunAll(() => alice.Session.GetPlayer(2)!.IsInactive, "Bob dropped", maxFrames: 60 * 600, wallSeconds: 20);

        var carol = HuntPlayer.Join(h, "Carol");
        Assert.Equal(2, carol.Session.CurrentRoom!.Instance);
        // Carol is alone in instance 2, so neither Alice nor the absent Bob is listed there.
        Assert.Single(carol.Session.Players);

        RoomHarness.CutNetwork(bob.Game, false);
        h.RunAll(() => bob.Session.State == ClientState.InRoom && !alice.Session.GetPlayer(2)!.IsInactive, "Bob back", maxFrames: 60 * 600, wallSeconds: 20);
        Assert.Equal(1, bob.Session.CurrentRoom!.Instance);
        Assert.Equal(2, alice.Session.Players.Count);
    }
}
