/*
 * Checks the badges that the lobby draws for the players in the room: their colours, taken from
 * the fur colour in the player's profile, their order, and the delay before a leaver's badge goes.
 * WaitingQueue holds a list of slots, of which only those in use are active, and DrawnCount tells
 * how many players were last drawn.
 */
using Garenne.Engine.Rendering;
using Garenne.Game.HuntRoom;
using Garenne.Game.Profile;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class WaitingQueueTests
{
    /// <summary>
    /// Each row gives the fur colour, then the expected backdrop, then the name's colour. Fur of
    /// 0.9, 0.5, 0.4 gives a backdrop of 0.5, 0.1, 0. In the last row green alone, at 0.9, is
    /// enough to make the rabbit a light one.
    /// </summary>
    [Theory]
    // A dark rabbit: white backdrop, the name in its colour.
    [InlineData(0.3f, 0.2f, 0.1f, 1f, 1f, 1f, 0.3f, 0.2f, 0.1f)]
    // A light one: a backdrop 0.4 darker (never below 0), a white name.
    [InlineData(0.9f, 0.5f, 0.4f, 0.5f, 0.1f, 0f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.9f, 0.1f, 0f, 0.5f, 0f, 1f, 1f, 1f)]
    public void A_badge_wears_the_rabbits_colour_readably(float r, float g, float b, float br, float bg, float bb, float nr, float ng, float nb)
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice", bot: false);
        alice.Prefs.SetFloat(ProfileKeys.FurRed, r);
        alice.Prefs.SetFloat(ProfileKeys.FurGreen, g);
        alice.Prefs.SetFloat(ProfileKeys.FurBlue, b);
        var queue = alice.Manager.Runtime.Scenes.FindObjectsOfType<WaitingQueue>().Single();
        h.RunAll(() => queue.DrawnCount == 1, "Alice's badge drawn");

        var badge = queue.Badges[0];
        Assert.True(badge.Slot.ActiveSelf);
        Assert.All(queue.Badges.Skip(1), x => Assert.False(x.Slot.ActiveSelf));
        Assert.Equal("Alice", badge.Name.Text);
        Near(new Color4(r, g, b), badge.Disc.Color);
        Near(new Color4(br, bg, bb), badge.Backdrop.Color);
        Near(new Color4(nr, ng, nb), badge.Name.Color);
    }

    [Fact]
    public void Badges_follow_the_room_in_join_order_and_a_leaver_goes_a_second_later()
    {
        using var h = new RoomHarness();
        // A long countdown: the badges are the lobby's, hidden once a match runs.
        var lobby = HuntPlayer.Quick();
        lobby.SecondsBetweenMatches = 120;
        // Join waits for each player to be in the room, which fixes the order. ToList is needed
        // because the Select is lazy: each new pass over it would join three more players.
        var players = new[] { "Alice", "Bob", "Carol" }.Select(n => HuntPlayer.Join(h, n, lobby, bot: false)).ToList();
        var queue = players[0].Manager.Runtime.Scenes.FindObjectsOfType<WaitingQueue>().Single();
        h.RunAll(() => queue.DrawnCount == 3, "three badges");
        Assert.Equal(["Alice", "Bob", "Carol"], queue.Badges.Where(x => x.Slot.ActiveSelf).Select(x => x.Name.Text));

        // Bob leaves for the menu (a dropped connection alone would come back).
        players[1].Controller.LeaveToMenu();
        h.RunAll(() => players[0].Session.Players.Count == 2, "Bob is gone");
        h.RunFrames(30);
        // Two players remain in the session but three badges still show, which proves the delay;
        // the wait below then sees the third one go.
        Assert.Equal(3, queue.Badges.Count(x => x.Slot.ActiveSelf));
        h.RunAll(() => queue.DrawnCount == 2, "redrawn without Bob");
        Assert.Equal(["Alice", "Carol"], queue.Badges.Where(x => x.Slot.ActiveSelf).Select(x => x.Name.Text));
    }

    private static void Near(Color4 want, Color4 got)
    {
        // Compared to three decimals, because a float subtraction such as 0.9 - 0.4 need not give
        // exactly 0.5.
        Assert.Equal(want.R, got.R, 3);
        Assert.Equal(want.G, got.G, 3);
        Assert.Equal(want.B, got.B, 3);
    }
}
