/*
 * Runs a spectator's game beside ordinary players on one RoomHarness and compares what the
 * spectator, the players and the server report. The players come first, so that there is a room to
 * list; then the spectator opens its list and picks a row, and RunAll steps every game until a
 * condition holds, because joining, loading and leaving take many frames. Controller and View read
 * the spectator's current scene, so they belong to the part of a test where it is in the match,
 * while Rows and List serve before and after it.
 */
using Garenne.Engine.Input;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Tests.HuntRoom;
using Garenne.Game.Watch;
using Garenne.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.Watch;

public sealed class WatchHuntTests
{
    /// <summary>
    /// Looked up afresh at each call, since the spectator moves between the list and the match and
    /// a kept reference could outlive its scene. A missing manager object throws here.
    /// </summary>
    private static HuntRoomController Controller(Spectator s) =>
        s.Game.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<HuntRoomController>()!;

    private static SpectatorView View(Spectator s) =>
        s.Game.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<SpectatorView>()!;

    [Fact]
    public void A_spectator_from_the_list_watches_a_full_room_switches_rabbits_sees_the_winner_and_goes_back_to_the_list()
    {
        // Two seats, so that Alice and Bob fill the room and the spectator can only enter without
        // a seat.
        using var h = new RoomHarness(new RoomServerOptions { MaxPlayersPerRoom = 2 });
        var players = new[] { HuntPlayer.Join(h, "Alice"), HuntPlayer.Join(h, "Bob") };
        var s = Spectator.Open(h, "Zoé", HuntPlayer.Quick());

        // The room is full: a spectator still gets in, and takes none of its two seats.
        Assert.Equal(["Chasse aux oeufs : 2/2 joueurs"], s.Rows(1));
        s.Choose(0);
        // Waits for both rabbits as well as for a watched one: with a single rabbit, the arrow
        // keys below would have nothing to step to.
        h.RunAll(() => Controller(s).Status == HuntRoomStatus.WaitForNextGame && View(s).Watched != null
            && s.Game.Runtime.Scenes.FindObjectsOfType<RoomRabbit>().Count(r => r.GameObject.Tag == ObjectNames.PlayerTag) == 2,
            "the spectator on a rabbit of the match", maxFrames: 60 * 30);
        Assert.True(Controller(s).IsWatching);
        // The load still reads two players with the spectator inside; it is counted apart, in
        // Counters.Spectators.
        Assert.Equal([new RoomInstanceLoad(RoomNames.World, 1, 2, 2)], h.Server!.RoomLoads());
        Assert.Equal(1, h.Server.Counters.Spectators);
        Assert.All(players, p => Assert.Equal(2, p.Session.Players.Count));
        Assert.Equal(["Alice", "Bob"], s.Game.Session.Players.Select(p => p.NickName));
        // The spectator's game holds the players' rabbits as network objects but must own none
        // with the player tag.
        Assert.DoesNotContain(s.Game.Runtime.Scenes.FindObjectsOfType<NetworkObject>(), n => n.IsMine && n.GameObject.Tag == ObjectNames.PlayerTag);

        // The arrows step from one rabbit to the other and back.
        var first = View(s).Watched!;
        s.Press(Key.Right);
        var second = View(s).Watched!;
        Assert.NotSame(first, second);
        // The camera has to follow the choice, not just the view's own record of it.
        Assert.Same(second.Transform, s.Game.Runtime.Scenes.FindObjectOfType<HuntRoomCamera>()!.Target);
        s.Press(Key.Left);
        Assert.Same(first, View(s).Watched);
        Assert.Contains("Vous regardez " + first.Nickname, Controller(s).StatusLine!.Text, StringComparison.Ordinal);

        // Each count must be exactly one: a winner line logged twice on a client would keep this
        // condition from holding and fail the wait.
        h.RunAll(() => s.Lines("winner \"") == 1 && players.All(p => p.Lines("winner \"") == 1), "the winner on every client and the spectator",
            maxFrames: 60 * 120, wallSeconds: 120);
        // The winner is taken from the saved profiles, independently of the log lines. Single also
        // fails if no player, or both, were credited with a win.
        var winner = players.Single(p => p.Prefs.GetInt(Game.Profile.ProfileKeys.Wins) == 1).Game.Runtime.Profile.GetString(Game.Profile.ProfileKeys.Nickname);
        Assert.Equal(1, s.Lines($"winner \"{winner}\""));
        h.RunAll(() => View(s).Winner != null, "the winner presented to the spectator");
        Assert.Equal(winner, View(s).Winner!.Nickname);

        // The back key leaves the match for the list, which still shows it.
        s.Press(Key.Escape);
        h.RunAll(() => s.List != null, "the list again", maxFrames: 60 * 20);
        Assert.Equal(["Chasse aux oeufs : 2/2 joueurs"], s.Rows(1));
        // Waited for separately, because the list can be back on screen before the server has
        // dropped the spectator.
        h.RunAll(() => h.Server.Counters.Spectators == 0, "the spectator gone from the room");
        Assert.All(players, p => Assert.Equal(2, p.Session.Players.Count));
    }

    [Fact]
    public void Bots_fill_the_room_of_a_lone_player_beside_a_spectator_whose_own_game_brings_none()
    {
        using var h = new RoomHarness();
        var settings = HuntPlayer.Quick();
        // Alice's wait is longer than the spectator's 1 second below, so if the spectator's game
        // also brought bots, its own would have time to show up in its crowd.
        settings.AloneSecondsBeforeBots = 6;
        var alice = HuntPlayer.Add(h, "Alice", settings);
        var crowd = h.AddCrowd(alice.Game);
        h.RunAll(() => alice.Session.InRoom, "Alice in the room");

        // Alone in the room as the spectator sees it, past its own game's wait for bots.
        var eager = HuntPlayer.Quick();
        eager.AloneSecondsBeforeBots = 1;
        var s = Spectator.Open(h, "Zoé", eager);
        var theirs = h.AddCrowd(s.Game);
        Assert.Equal(["Chasse aux oeufs : 1/20 joueur"], s.Rows(1));
        s.Choose(0);
        h.RunAll(() => alice.Session.Players.Count == 4, "three bots in Alice's room", maxFrames: 60 * 60, wallSeconds: 60);
        // Runs on after the fourth player appears, so that a surplus bot from either game would be
        // seen. The expected total is Alice plus three bots, all from her crowd.
        h.RunFrames(60 * 3);
        Assert.Equal(3, crowd.Count);
        Assert.Equal(0, theirs.Count);
        Assert.Equal(4, alice.Session.Players.Count);
        Assert.Equal(4, s.Game.Session.Players.Count);
        Assert.True(s.Game.Session.IsSpectator);
    }

    [Fact]
    public void A_match_gone_before_the_watch_says_so_and_brings_the_list_back()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Join(h, "Alice");
        var s = Spectator.Open(h, "Zoé", HuntPlayer.Quick());
        Assert.Single(s.Rows(1));
        alice.Controller.LeaveToMenu();
        h.RunAll(() => h.Server!.Counters.Players == 0, "Alice gone");
        // Clicks the row that was listed while Alice was still in, so the request names a match
        // that ended when she, its only player, left.
        s.List!.Rows[0].Click();
        h.RunAll(() => s.Lines("spectateur : Cette partie est terminée.") == 1, "the refusal told", maxFrames: 60 * 20);
        h.RunAll(() => s.List != null, "the list again", maxFrames: 60 * 20);
        Assert.Empty(s.Rows(0));
        Assert.False(s.Game.Session.IsSpectator);
    }
}
