/*
 * Stops the room server under a joined player and checks that the lost-connection banner and the
 * overlay note follow the room's screen: the banner appears with the loss, and both are cleared on
 * reaching the menu.
 */
using Garenne.Game.Navigation;
using Garenne.Game.Tests.HuntRoom;
using Garenne.Testing;

namespace Garenne.Game.Tests.Navigation;

public sealed class ConnectionLostBannerTests
{
    /// <summary>
    /// Searched anew at each call, because a scene change replaces the objects; the menu must hold
    /// a banner too, or the last wait would fail on null.
    /// </summary>
    private static ConnectionLostBanner Banner(HuntPlayer p) => p.Game.Runtime.Scenes.FindObjectOfType<ConnectionLostBanner>()!;

    [Fact]
    public void The_room_service_stopping_mid_hunt_shows_the_banner_until_the_player_leaves_the_room_s_screen()
    {
        using var h = new RoomHarness();
        h.Expect("connection lost");
        h.Expect("server closed the connection");
        var alice = HuntPlayer.Join(h, "Alice");
        h.RunFrames(30);
        Assert.False(Banner(alice).IsShown);
        Assert.Equal("salle " + alice.Session.CurrentRoom!.Name, alice.Game.Runtime.Display.OverlayNote);

        h.Server!.Dispose();
        h.RunAll(() => Banner(alice).IsShown, "the banner");
        var text = alice.Game.Runtime.Scenes.Find("Bandeau")!.GetComponentInChildren<Engine.Ui.UiText>()!.Text;
        Assert.Equal("Connexion perdue, reconnexion…", text);
        h.RunFrames(60);
        Assert.True(Banner(alice).IsShown);        // no room to be back in yet

        alice.Game.Runtime.Scenes.LoadScene(Names.SceneNames.Menu);
        h.RunAll(() => !Banner(alice).IsShown, "the banner gone with the room's screen");
        Assert.Equal("", alice.Game.Runtime.Display.OverlayNote);
    }
}
