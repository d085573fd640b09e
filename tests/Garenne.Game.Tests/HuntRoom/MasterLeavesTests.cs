/*
 * Makes the master leave during the countdown or during the match and checks that the next player
 * takes over the same clock and status. Players enter one after another, so Bob is next in line
 * when Alice goes. Dave then arrives late, must show the map in play, see the same winner as the
 * others and take part in the following match.
 */
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class MasterLeavesTests
{
    [Theory]
    [InlineData("countdown")]
    [InlineData("match")]
    public void The_next_master_carries_on_from_its_clock_and_a_later_player_shows_the_current_map(string when)
    {
        using var h = new RoomHarness();
        // A longer hunt when the master leaves in it, so that it is still running then.
        var settings = HuntPlayer.Quick(eggTarget: when == "match" ? 8 : 3);
        // Ten seconds leave room to catch the countdown between 1 and 9, well away from both of
        // its ends.
        settings.SecondsBetweenMatches = 10;
        var alice = HuntPlayer.Add(h, "Alice", settings);
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Join(h, "Bob", settings);
        var carol = HuntPlayer.Join(h, "Carol", settings);
        var stayers = new[] { bob, carol };
        if (when == "countdown")
        {
            h.RunAll(() => stayers.All(p => p.Controller.Status == HuntRoomStatus.ReadyToJoin && p.State.Clock is > 1 and < 9), "the countdown runs");
        }
        else
        {
            h.RunAll(() => stayers.All(p => p.Link.LocalRabbit != null), "the match runs", maxFrames: 900);
        }
        // Read before Alice leaves. In the countdown case the value is under 9, so a clock begun
        // again at 10 would fall outside the one-second tolerance below.
        var clock = bob.State.Clock;
        var status = bob.State.Status;

        alice.Controller.LeaveToMenu();
        h.RunAll(() => bob.Session.IsMaster && !alice.Session.IsConnected, "Bob is the master");
        Assert.Equal(1, bob.Lines("Master Switché ! Moi True"));
        Assert.Equal(status, bob.State.Status);
        Assert.InRange(bob.State.Clock, clock - 1, clock + 1);

        if (when == "countdown")
        {
            h.RunAll(() => stayers.All(p => p.Link.LocalRabbit != null), "the match starts on Bob's clock", maxFrames: 600);
            Assert.Equal(bob.State.Map, carol.State.Map);
            Assert.Equal(bob.Maps.CurrentMap, carol.Maps.CurrentMap);
        }
        var dave = HuntPlayer.Add(h, "Dave", settings);
        // The map index is awaited as well as the status, because the map comparison means nothing
        // until Dave has been told which one is in play.
        h.RunAll(() => dave.Controller.Status == HuntRoomStatus.WaitForNextGame && dave.State.Map >= 0, "Dave watches the match");
        Assert.Equal(bob.Maps.CurrentMap, dave.Maps.CurrentMap);

        h.RunAll(() => stayers.Append(dave).All(p => p.Lines("winner \"") == 1), "a winner for the match", maxFrames: 60 * 120, wallSeconds: 120);
        var winner = bob.Game.Log.Lines.Single(l => l.Text.Contains("winner \"", StringComparison.Ordinal)).Text;
        // Drops whatever the log puts before "winner", so the lines of different games can be
        // compared by their endings.
        winner = winner[winner.IndexOf("winner", StringComparison.Ordinal)..];
        Assert.All(new[] { carol, dave }, p => Assert.Contains(p.Game.Log.Lines, l => l.Text.EndsWith(winner, StringComparison.Ordinal)));
        h.RunAll(() => stayers.Append(dave).All(p => p.Link.LocalRabbit != null && p.Link.Launches >= 1 && p.State.Status == MatchStatus.Started
            && p.Controller.Status == HuntRoomStatus.InGame), "the next match with Dave in it", maxFrames: 900);
    }
}
