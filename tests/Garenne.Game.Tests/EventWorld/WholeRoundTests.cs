/*
 * Plays one event round with three bots in one room and checks that their clients agree on it. The
 * waits follow the round's own order, from countdown to match, round line, reward and reset, and
 * later steps read what an earlier wait made sure of. RoundLine gives the text compared between
 * clients; Frames gives the frame limits, for WinVolumeTests as well.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class WholeRoundTests
{
    [Theory]
    [InlineData(SceneNames.EventBombs)]
    [InlineData(SceneNames.EventLava)]
    public void Three_bots_play_a_round_from_the_countdown_to_the_next_countdown(string scene)
    {
        using var h = new RoomHarness();
        var players = new[] { EventPlayer.Join(h, "Alice", scene), EventPlayer.Join(h, "Bob", scene), EventPlayer.Join(h, "Chloé", scene) };
        h.RunAll(() => players.All(p => p.Cycle.Phase == MiniGamePhase.CountDown), "the countdown everywhere");
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match everywhere", maxFrames: Frames(10));
        // Sorted because the two lists below are compared in order: participants must come in
        // ascending view id on each client.
        var ids = players.Select(p => p.Rabbit!.ViewId).Order().ToArray();
        Assert.All(players, p => Assert.Equal(ids, p.State.Participants));
        Assert.All(players, p => Assert.Equal(ids, p.Cycle.Participants.Select(r => r!.ViewId)));

        h.RunAll(() => players.All(p => p.Lines("round \"" + scene + "\"") == 1), "one round line on every client", maxFrames: Frames(150), wallSeconds: 150);
        var line = RoundLine(players[0], scene);
        Assert.All(players, p => Assert.Equal(line, RoundLine(p, scene)));

        h.RunAll(() => players.All(p => p.Rewards.Given == 1), "one reward on every client", maxFrames: Frames(5));
        var winner = players.SingleOrDefault(p => line.EndsWith("winner \"" + p.Rabbit!.Nickname + "\"", StringComparison.Ordinal));
        // Without a winner the variable is null, so the filter keeps the three players and each
        // must hold one ticket.
        Assert.All(players.Where(p => p != winner), p => Assert.Equal(1, p.Prefs.GetInt(ProfileKeys.Tickets)));
        if (winner != null)
        {
            // The winner's bot opens its gift box: one of its rewards, 1 to 5.
            var wallet = Game.Economy.Wallet.For(winner.Game.Runtime);
            h.RunAll(() => wallet.Tickets + wallet.SkinEggs > 0 || Enumerable.Range(1, 14).Any(n => winner.Prefs.GetInt(ProfileKeys.Skin(n)) >= 3),
                "the winner's gift opened", maxFrames: Frames(5));
        }

        // The reset brings every rabbit back; the master's next countdown is on.
        h.RunAll(() => players.All(p => p.Rabbit is { IsEliminated: false }) && players.All(p => p.Cycle.Phase != MiniGamePhase.WaitingForPlayers),
            "everybody back for the next match", maxFrames: Frames(5));
        // Thirty more frames give a second reward or a repeated line time to show before the
        // counts are checked.
        h.RunFrames(30);
        Assert.All(players, p => Assert.Equal(1, p.Rewards.Given));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"")));
        Assert.All(players, p => Assert.Equal(1, p.Lines("reward \"")));
    }

    /// <summary>The cycle runs on the room's clock, real seconds: frames enough for that many of them at the harness's pace.</summary>
    internal static int Frames(double seconds) => (int)(seconds * 2000);

    private static string RoundLine(EventPlayer p, string scene)
    {
        var text = p.Game.Log.Lines.Single(l => l.Text.Contains("round \"" + scene + "\"", StringComparison.Ordinal)).Text;
        // Drops what the log puts before the round text, so that clients are compared on scene and
        // result.
        return text[text.IndexOf("round \"", StringComparison.Ordinal)..];
    }
}
