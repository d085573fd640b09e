/*
 * Covers the two ways out of a room. LeaveToMenu must end the connection and open the menu that
 * belongs to the run's edition, while a connection closed under a player still in the lobby must
 * be followed by a return to the room and a place in the match.
 */
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class LeavingTests
{
    [Theory]
    [InlineData(LaunchType.Standard, SceneNames.Menu)]
    [InlineData(LaunchType.Lite, SceneNames.InstantPlay)]
    public void Leaving_closes_the_connection_first_then_opens_the_edition_s_menu(LaunchType edition, string scene)
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice", bot: false);
        alice.Game.Runtime.Service<RunState>().Edition = edition;
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");

        alice.Controller.LeaveToMenu();
        h.RunAll(() => alice.Game.Runtime.Scenes.ActiveScene.Name == scene, "the menu opens");
        // No frames run between the scene change and this check, so a connection still open when
        // the menu appears fails it.
        Assert.False(alice.Session.IsConnected);
    }

    [Fact]
    public void A_connection_that_closes_under_the_lobby_comes_back_and_plays_the_next_match()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice");
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Add(h, "Bob");
        h.RunAll(() => bob.Controller.Status == HuntRoomStatus.ReadyToJoin && alice.Session.Players.Count == 2, "Bob in the lobby");

        // Only the session is closed and the hunt scene stays loaded, unlike with LeaveToMenu.
        // Waiting for the closing to finish keeps the InRoom check below from passing on the old
        // connection.
        var drop = bob.Session.Disconnect();
        h.RunAll(() => drop.IsDone, "Bob's connection closed");
        h.RunAll(() => bob.Session.InRoom && alice.Session.Players.Count == 2, "Bob is back in the room");
        h.RunAll(() => alice.Link.LocalRabbit != null && bob.Link.LocalRabbit != null, "both play the match", maxFrames: 900);
    }
}
