/*
 * Starts twenty-one players at once and checks that one of them lands alone in a second room of
 * the same name, waiting there while the other twenty play their match.
 */
using Garenne.Game.HuntRoom;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class FullRoomTests
{
    [Fact]
    public void The_twenty_first_player_plays_in_a_second_instance()
    {
        using var h = new RoomHarness();
        var players = Enumerable.Range(1, 21).Select(i => HuntPlayer.Add(h, "Lapin" + i, bot: false)).ToList();
        // The joins run together: whoever comes last to the server is the one left over.
        h.RunAll(() => players.Count(p => p.Session.InRoom && p.Session.Players.Count == 20) == 20
            && players.Count(p => p.Session.InRoom && p.Session.Players.Count == 1) == 1, "twenty in one room, one in another", maxFrames: 3000, wallSeconds: 60);

        var last = players.Single(p => p.Session.Players.Count == 1);
        var first = players.Where(p => p != last).ToList();
        // The name alone does not tell the two rooms apart; the player counts of 20 and 1 do.
        Assert.Equal(first[0].Session.CurrentRoom!.Name, last.Session.CurrentRoom!.Name);
        h.RunAll(() => last.Controller.Status == HuntRoomStatus.ReadyToJoin && last.Controller.StatusLine!.Text == "Attente de joueurs... (1/2)",
            "the 21st waits alone for a second player");
        h.RunAll(() => first.All(p => p.Link.LocalRabbit != null), "the twenty play", maxFrames: 900, wallSeconds: 60);
        // Checked only once the twenty have their rabbits, so a null here cannot merely mean that
        // no match has started yet.
        Assert.Null(last.Link.LocalRabbit);
    }
}
