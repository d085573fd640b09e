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
        h.RunAll(() => players.All(p => p.Session.InRoom), "everybody in a room", maxFrames: 3000, wallSeconds: 60);

        var first = players.Take(20).ToList();
        var last = players[20];
        Assert.All(first, p => Assert.Equal(20, p.Session.Players.Count));
        Assert.Single(last.Session.Players);
        Assert.Equal(first[0].Session.CurrentRoom!.Name, last.Session.CurrentRoom!.Name);
        h.RunAll(() => last.Controller.Status == HuntRoomStatus.ReadyToJoin && last.Controller.StatusLine!.Text == "Attente de joueurs... (1/2)",
            "the 21st waits alone for a second player");
        h.RunAll(() => first.All(p => p.Link.LocalRabbit != null), "the twenty play", maxFrames: 900, wallSeconds: 60);
    }
}
