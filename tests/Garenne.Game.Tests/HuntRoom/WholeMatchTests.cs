/*
 * Plays a complete match with two bots, from one player waiting in the lobby to the launch of the
 * second match. Each stage waits for a condition on both clients before it compares them, because
 * the state reaches them over the network at different frames. The helpers read what a player
 * would see, the status line and the win count, and the winner line from the log.
 */
using Garenne.Game.HuntRoom;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class WholeMatchTests
{
    [Fact]
    public void Two_bots_play_from_the_lobby_to_the_winner_and_on_to_the_next_countdown()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice");
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        // Half a minute is not needed: a few frames are enough to show that a single player does
        // not start the countdown.
        h.RunFrames(30);
        Assert.Equal("Attente de joueurs... (1/2)", LobbyLine(alice));
        // One map in the lobby, not the three on top of each other.
        Assert.Single(alice.Maps.Maps, m => m.ActiveSelf);
        Assert.Equal(MatchStatus.NotStarted, alice.State.Status);

        var bob = HuntPlayer.Add(h, "Bob");
        var players = new[] { alice, bob };
        // The clock is caught above 0 and below 3 so that the status line reads 1 or 2 seconds, as
        // the pattern below demands.
        h.RunAll(() => bob.Controller.Status == HuntRoomStatus.ReadyToJoin && alice.State.Clock < 3 && bob.State.Clock < 3 && bob.State.Clock > 0,
            "the countdown runs at two players");
        Assert.Matches(@"^Début de partie dans [12] \(2/20\)$", LobbyLine(bob));

        // A rabbit on each client marks the launch. The map and status comparisons that follow
        // would be too early before it.
        h.RunAll(() => players.All(p => p.Link.LocalRabbit != null), "both rabbits in the match", maxFrames: 600);
        Assert.All(players, p => Assert.Equal(HuntRoomStatus.InGame, p.Controller.Status));
        Assert.Equal(alice.State.Map, bob.State.Map);
        Assert.Equal(alice.Maps.CurrentMap, bob.Maps.CurrentMap);
        // Each sees the other's rabbit, with its name.
        h.RunAll(() => players.All(p => p.Game.Runtime.Scenes.FindObjectsOfType<RoomRabbit>().Count(r => r.Nickname != "") == 2), "both rabbits named everywhere");

        h.RunAll(() => players.All(p => p.Lines("winner \"") == 1), "a winner on every client", maxFrames: 60 * 120, wallSeconds: 120);
        // Both games must name the same winner. The bots decide who that is, so the roles of
        // winner and loser are worked out from the text.
        var winnerLine = WinnerLine(alice);
        Assert.Equal(winnerLine, WinnerLine(bob));
        var winner = winnerLine.Contains("Alice", StringComparison.Ordinal) ? alice : bob;
        var loser = winner == alice ? bob : alice;
        var winnerName = winner == alice ? "Alice" : "Bob";

        // One match adds one to both of the winner's counters and one to the loser's losses. A
        // result handled twice would show here as 2.
        Assert.Equal(1, winner.Prefs.GetInt(ProfileKeys.Wins));
        Assert.Equal(1, winner.Prefs.GetInt(ProfileKeys.Victories));
        Assert.Equal(0, winner.Prefs.GetInt(ProfileKeys.Losses));
        Assert.Equal(1, loser.Prefs.GetInt(ProfileKeys.Losses));
        Assert.Equal(0, loser.Prefs.GetInt(ProfileKeys.Wins));
        Assert.All(players, p => Assert.Equal(winnerName, p.Prefs.GetString(ProfileKeys.Winner)));

        // The winner's presentation: its rabbit stays, under its banner, on both; the loser's is gone.
        h.RunFrames(2);
        Assert.All(players, p =>
        {
            // Assert.Single also proves that the loser's rabbit has gone from both scenes.
            var shown = Assert.Single(p.Game.Runtime.Scenes.FindObjectsOfType<RoomRabbit>());
            Assert.Equal(winnerName, shown.Nickname);
            Assert.True(shown.IsWinnerShown);
            // The text depends on who is looking: the loser reads that the other was faster, and
            // the winner reads the plain victory line.
            Assert.Equal(p == loser ? winnerName + " a trouvé les oeufs \n avant vous !" : winnerName + " a gagné !", LobbyLine(p));
        });
        Assert.Null(loser.Link.LocalRabbit);
        Assert.Equal("Vous avez gagné : 1 victoire.", WinCount(winner));
        Assert.Equal("Vous avez gagné : 0 victoire.", WinCount(loser));

        // The next countdown, then the next match, with the next map named by the master.
        h.RunAll(() => players.All(p => p.State.Status == MatchStatus.EndingEvent && p.Controller.Status == HuntRoomStatus.ReadyToJoin),
            "the pause before the next match");
        h.RunAll(() => players.All(p => p.Link.Launches == 2 && p.Link.LocalRabbit != null), "the second match launched", maxFrames: 600);
        // Still one line each: launching the second match must not announce the first winner
        // again.
        Assert.All(players, p => Assert.Equal(1, p.Lines("winner \"")));
        // A winner's rabbit left over from the presentation would stand beside its new one and
        // make this two.
        Assert.Single(winner.Game.Runtime.Scenes.FindObjectsOfType<RoomRabbit>(), r => r.Nickname == winnerName);
    }

    /// <summary>
    /// Single throws unless the log holds exactly one winner line, so this also guards against a
    /// repeated announcement. The text is cut from "winner" on, which lets the lines of two games
    /// be compared.
    /// </summary>
    private static string WinnerLine(HuntPlayer p)
    {
        var line = p.Game.Log.Lines.Single(l => l.Text.Contains("winner \"", StringComparison.Ordinal)).Text;
        return line[line.IndexOf("winner \"", StringComparison.Ordinal)..];
    }

    private static string WinCount(HuntPlayer p) =>
        p.Game.Runtime.Scenes.Find("victoires")!.GetComponent<Engine.Ui.TextLabel3D>()!.Text;

    /// <summary>
    /// The same status line serves the lobby, the countdown and the winner's presentation, so it
    /// has to be read while the stage in question is showing.
    /// </summary>
    private static string LobbyLine(HuntPlayer p) =>
        p.Controller.StatusLine!.Text;
}
