/*
 * Sends a running room what it must refuse, or takes its server away, and checks that the clients
 * keep a consistent state. The win and map tests start from Match and send calls straight through
 * the network client, past the game's own checks, then run some frames and compare logs, match
 * state and stored profile values. The latecomer and the missing server need other starting points
 * and build their own harness.
 */
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class RoomFaultTests
{
    /// <summary>Alice (master) and Bob in a running match, nobody steering, so nobody wins by playing.</summary>
    private static (RoomHarness H, HuntPlayer Alice, HuntPlayer Bob) Match()
    {
        // The harness is handed to the caller, who has to dispose of it; the tests do so with
        // "using var _ = h".
        var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice", bot: false);
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Add(h, "Bob", bot: false);
        h.RunAll(() => alice.Link.LocalRabbit != null && bob.Link.LocalRabbit != null, "both rabbits in the match", maxFrames: 600);
        return (h, alice, bob);
    }

    /// <summary>
    /// The second value is the number of winners expected on each client. It also serves as the
    /// expected count of log lines, of Alice's victories and of Bob's losses.
    /// </summary>
    [Theory]
    [InlineData("Bob claims the win for Alice's rabbit", 0)]
    [InlineData("Bob claims the win for a rabbit nobody has", 0)]
    [InlineData("Alice claims her win twice", 1)]
    [InlineData("Alice and Bob claim in the same frame", 1)]
    public void A_forged_or_second_win_changes_nothing_and_every_client_keeps_one_winner(string claim, int winners)
    {
        var (h, alice, bob) = Match();
        using var _ = h;
        var aliceRabbit = alice.Link.LocalRabbit!.ViewId;
        var bobRabbit = bob.Link.LocalRabbit!.ViewId;
        var bobsManager = bob.Manager.GetComponent<EggHuntRoomSync>()!.Network;
        var alicesManager = alice.Manager.GetComponent<EggHuntRoomSync>()!.Network;
        switch (claim)
        {
            case "Bob claims the win for Alice's rabbit":
                h.Expect("refused");
                // RpcTarget.All includes the sender, so Bob's own game has to refuse the claim
                // too. The view id is Alice's, and Bob does not own that rabbit.
                bob.Session.Client.Rpc(bobsManager.View, RoomCalls.PlayerWon, RpcTarget.All, aliceRabbit, "Bob");
                break;
            case "Bob claims the win for a rabbit nobody has":
                h.Expect("refused");
                bob.Session.Client.Rpc(bobsManager.View, RoomCalls.PlayerWon, RpcTarget.All, 9999, "Bob");
                break;
            case "Alice claims her win twice":
                h.Expect("ignored: the match has its winner");
                Assert.True(alice.State.SetWinner(aliceRabbit, "Alice"));
                // SetWinner returns true for the repeated claim as well, so its result does not
                // tell whether the claim counted. The single winner line checked below does.
                Assert.True(alice.State.SetWinner(aliceRabbit, "Alice"));
                break;
            case "Alice and Bob claim in the same frame":
                // Both finish before either hears the other: the server's order decides, the same everywhere.
                // Bob's late claim is ignored, or refused where his rabbit is already gone.
                h.Expect("call JoueurGagner");
                Assert.True(alice.State.SetWinner(aliceRabbit, "Alice"));
                // Gives Alice's call real time to reach the server first. No frame runs meanwhile,
                // so Bob's game has not handled her win when he makes his claim.
                Thread.Sleep(50);
                Assert.True(bob.State.SetWinner(bob.Link.LocalRabbit!.ViewId, "Bob"));
                break;
        }
        // Lets the calls travel and take effect. Without these frames the cases that expect no
        // winner would pass before anything had arrived.
        h.RunFrames(60);

        foreach (var p in new[] { alice, bob })
        {
            Assert.Equal(winners, p.Lines("winner \""));
            Assert.Equal(0, p.Lines("winner \"Bob\""));
            Assert.Equal(winners, p.Prefs.GetString(ProfileKeys.Winner) == "Alice" ? 1 : 0);
            // An accepted win moves the match to EndingEvent; a refused one must leave it in
            // Started on both clients.
            Assert.Equal(winners == 1 ? MatchStatus.EndingEvent : MatchStatus.Started, p.State.Status);
        }
        Assert.Equal(winners, alice.Prefs.GetInt(ProfileKeys.Victories));
        Assert.Equal(0, bob.Prefs.GetInt(ProfileKeys.Victories));
        Assert.Equal(winners, bob.Prefs.GetInt(ProfileKeys.Losses));
    }

    /// <summary>
    /// Three maps have the indexes 0 to 2. The cases are the first index past the end, one below
    /// zero and the largest int.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_map_index_the_scene_does_not_hold_is_refused_and_the_map_stays(int map)
    {
        var (h, alice, bob) = Match();
        using var _ = h;
        h.Expect("refused: the scene holds 3 maps");
        var shown = bob.Maps.CurrentMap;
        var alicesManager = alice.Manager.GetComponent<EggHuntRoomSync>()!.Network;
        // Alice is the master and so the usual source of this call; the refusal therefore rests on
        // the index and not on who sent it.
        alice.Session.Client.Rpc(alicesManager.View, RoomCalls.SetMap, RpcTarget.Others, map);
        h.RunFrames(30);

        Assert.Equal(shown, bob.Maps.CurrentMap);
        Assert.Equal(shown, bob.State.Map);
        Assert.Equal(1, bob.Lines("refused: the scene holds 3 maps"));
    }

    [Fact]
    public void A_latecomer_watches_the_running_match_counts_neither_win_nor_loss_and_plays_the_next()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice");
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Add(h, "Bob");
        h.RunAll(() => alice.Link.LocalRabbit != null && bob.Link.LocalRabbit != null, "the match runs", maxFrames: 600);

        var carol = HuntPlayer.Add(h, "Carol");
        // The status alone is not enough: Watched is filled once the camera has a rabbit to
        // follow, and the status line checked below names that rabbit's player.
        h.RunAll(() => carol.Controller.Status == HuntRoomStatus.WaitForNextGame && carol.Spectator.Watched != null, "Carol watches");
        Assert.Null(carol.Link.LocalRabbit);
        Assert.Equal(alice.State.Map, carol.Maps.CurrentMap);
        Assert.Matches("^Vous observez (Alice|Bob) en attendant une nouvelle partie\\.$", carol.Controller.StatusLine!.Text);

        h.RunAll(() => carol.Lines("winner \"") == 1, "the match ends on Carol's game too", maxFrames: 60 * 120, wallSeconds: 120);
        // Carol saw the winner line, yet a match she did not play in must leave both of her
        // counters at zero.
        Assert.Equal(0, carol.Prefs.GetInt(ProfileKeys.Wins) + carol.Prefs.GetInt(ProfileKeys.Losses));
        // The spectator is shown the winner as the players are, camera on it, for the presentation's length.
        h.RunFrames(30);
        // These checks have to fall within the presentation, which the Quick settings limit to one
        // second. Many more frames before them would find it over.
        var winner = Assert.IsType<RoomRabbit>(carol.Spectator.Winner);
        Assert.True(carol.Spectator.IsPresenting);
        Assert.Same(winner.Transform, carol.Spectator.Camera.Target);
        Assert.Equal(winner.Nickname + " a gagné !", carol.Controller.StatusLine!.Text);
        h.RunAll(() => carol.Link.LocalRabbit != null && carol.Controller.Status == HuntRoomStatus.InGame, "Carol plays the next match", maxFrames: 600);
    }

    [Fact]
    public void An_unreachable_room_service_says_so_and_stays()
    {
        // No server is started, so the connection attempt has to fail by itself; that is why the
        // wait below allows so many frames.
        using var h = new RoomHarness(server: false);
        h.Expect("Offline !");
        h.Expect("connection lost (ServerUnreachable)");
        var alone = HuntPlayer.Add(h, "Alice");
        h.RunAll(() => alone.Controller.Status == HuntRoomStatus.NoConnection, "the status says no connection", maxFrames: 100_000, wallSeconds: 25);
        // Runs on after the failure to show that the status stays and that "Offline !" is not
        // logged again.
        h.RunFrames(30);
        Assert.Equal("Aucune connexion au serveur.", alone.Controller.StatusLine!.Text);
        Assert.Equal(1, alone.Lines("Offline !"));
    }
}
