/*
 * Runs hosting, discovery, joining, refusal and watching between two games in one process, over
 * real loopback sockets. The harness starts no room server, so the one they meet in is the one
 * TestRoomHost opens when LanHost starts hosting. Both games of a test share one LanSettings,
 * which is how the search and the host agree on ports. In each test the host opens the friends
 * scene before LanHost.Start, and where a match is played it loads the mode's scene after that.
 * Room port 9 marks a game's own configuration, so reading 9 again shows that the LAN address was
 * given up.
 */
using System.Net;
using System.Net.Sockets;
using Garenne.Engine.Ui;
using Garenne.Game.Friends;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Texts;
using Garenne.Game.Tests.HuntRoom;
using Garenne.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.Friends;

public sealed class LanPlayTests
{
    /// <summary>The host's room service as the desktop moves it, on the address and port asked.</summary>
    private sealed class TestRoomHost(RoomHarness h) : ILanRoomHost
    {
        /// <summary>
        /// Null before Open and after Close; the tests read null as proof that hosting has ended.
        /// </summary>
        public RoomServer? Server { get; private set; }

        public bool Open(string address, int port, out string? problem)
        {
            problem = null;
            // The games here connect from the same loopback address, so a limit per address would
            // count them together; hence the exemption.
            Server = new RoomServer(new RoomServerOptions { Port = port, BindAddress = address, LoopbackExemptFromAddressLimit = true }, h.ServerLog);
            Server.Start();
            return true;
        }

        /// <summary>
        /// Can be called before Open or twice, since a null server is skipped; the result is null
        /// in each case.
        /// </summary>
        public int? Close()
        {
            Server?.Dispose();
            Server = null;
            return null;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket is closed on return, so the
    /// port is not held and the server or the discovery can bind it afterwards.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    // Everything on loopback: the host listens there, the search asks there.
    private static LanSettings Loopback() => new()
    {
        ListenAddress = "127.0.0.1", RoomPort = FreeUdpPort(), DiscoveryPort = FreeUdpPort(), DiscoveryTarget = "127.0.0.1", SearchAddress = "127.0.0.1",
    };

    private static HarnessGame Game(RoomHarness h, string nickname, LanSettings lan, string version = "1.0.0")
    {
        var game = h.AddGame(nickname, c =>
        {
            c.Bot = true;
            c.Lan = lan;
            c.AppVersion = version;
            // The game's own room port, different from the LAN one; the tests look for this 9
            // after a refusal or a departure.
            c.RoomPort = 9;
        });
        game.Runtime.SetService(HuntPlayer.Quick());
        return game;
    }

    private static string Scene(HarnessGame g) => g.Runtime.Scenes.ActiveScene.Name;

    [Fact]
    public void A_guest_finds_the_host_by_discovery_plays_its_match_and_is_sent_back_to_the_menu_when_the_host_leaves()
    {
        using var h = new RoomHarness(server: false);
        var lan = Loopback();
        var host = Game(h, "Hote", lan);
        var rooms = new TestRoomHost(h);
        host.Runtime.SetService<ILanRoomHost>(rooms);
        var guest = Game(h, "Invite", lan);
        var lanHost = host.Runtime.Service<LanHost>();
        var lanGuest = guest.Runtime.Service<LanGuest>();

        host.Runtime.Scenes.LoadScene(SceneNames.Friends);
        // The search begins before anything is hosted: 90 frames with an empty list show that a
        // host merely standing in the friends scene is not announced.
        lanGuest.StartSearching();
        h.RunFrames(90);
        Assert.Empty(lanGuest.Games);

        // Start returns a problem or null, so null means that hosting began; Join is read the same
        // way below.
        Assert.Null(lanHost.Start(SceneNames.RoomHunt));
        host.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => host.Session.InRoom, "the host in its own room");
        h.RunAll(() => lanGuest.Games.Count == 1, "the guest finds the host");
        var found = lanGuest.Games[0];
        // One player at this point, the host alone; the count must follow to 2 once the guest is
        // in.
        Assert.Equal(new Net.Discovery.LanGameFacts("Hote", 1, SceneNames.RoomHunt, "1.0.0"), found.Facts);

        Assert.Null(lanGuest.Join(found));
        guest.Runtime.Scenes.LoadScene(found.Facts.Mode);
        h.RunAll(() => guest.Session.InRoom && host.Session.Players.Count == 2, "the guest in the host's room");
        // Joining has replaced the guest's own room address and port with the host's, which the
        // end of the test expects to be undone.
        Assert.Equal("127.0.0.1", guest.Runtime.Service<Services.GameConfig>().RoomHost);
        Assert.Equal(lan.RoomPort, guest.Runtime.Service<Services.GameConfig>().RoomPort);
        // Holds the room links of both games, host first; the wait below needs a local rabbit on
        // each.
        var hostPlayer = new[] { host, guest }.Select(g => g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<EggHuntRoomLink>()!).ToList();
        h.RunAll(() => hostPlayer.All(l => l.LocalRabbit != null), "both play the match", maxFrames: 1200);
        h.RunAll(() => lanHost.Facts?.Players == 2, "discovery tells two players");

        // The host leaves for the menu: hosting ends with the screen, the guest is told and sent back.
        h.Expect("server stopping");
        host.Runtime.Scenes.LoadScene(SceneNames.Menu);
        h.RunAll(() => !lanHost.IsHosting && rooms.Server == null, "hosting stops with the host's screen");
        h.RunAll(() => Scene(guest) == SceneNames.Menu, "the guest is back in the menu", maxFrames: 900);
        Assert.Null(lanGuest.Joined);
        Assert.Equal(9, guest.Runtime.Service<Services.GameConfig>().RoomPort);
        // Found by text key rather than by wording, so the check does not depend on the language
        // shown.
        var banner = guest.Runtime.Scenes.FindObjectsOfType<UiText>().Where(t => t.Key == FriendsTexts.HostLeft.Id);
        Assert.Single(banner);
        Assert.Equal(9, host.Runtime.Service<Services.GameConfig>().RoomPort);
    }

    [Fact]
    public void A_guest_joins_a_hosted_event_mini_game_in_the_host_s_own_room()
    {
        using var h = new RoomHarness(server: false);
        var lan = Loopback();
        var host = Game(h, "Hote", lan);
        host.Runtime.SetService<ILanRoomHost>(new TestRoomHost(h));
        var guest = Game(h, "Invite", lan);
        // Game sets only the hunt's quick settings, so the event ones are added on both games
        // before a scene can read them.
        foreach (var g in new[] { host, guest }) g.Runtime.SetService(EventWorld.EventPlayer.Quick());
        host.Runtime.Scenes.LoadScene(SceneNames.Friends);
        h.RunFrames(2);
        Assert.Null(host.Runtime.Service<LanHost>().Start(SceneNames.EventBombs));
        host.Runtime.Scenes.LoadScene(SceneNames.EventBombs);
        h.RunAll(() => host.Session.InRoom, "the host in its mini-game's room");
        var lanGuest = guest.Runtime.Service<LanGuest>();
        lanGuest.StartSearching();
        h.RunAll(() => lanGuest.Games.Count == 1, "the guest finds the host");
        Assert.Equal(SceneNames.EventBombs, lanGuest.Games[0].Facts.Mode);

        Assert.Null(lanGuest.Join(lanGuest.Games[0]));
        guest.Runtime.Scenes.LoadScene(SceneNames.EventBombs);
        h.RunAll(() => guest.Session.InRoom && host.Session.Players.Count == 2, "the guest in the host's room");
        Assert.Equal(SceneNames.EventBombs, Scene(guest));
        // Being in a room of the same mode is not enough: equal names show that the guest entered
        // the host's room and not a second one on that server.
        Assert.Equal(host.Session.CurrentRoom!.Name, guest.Session.CurrentRoom!.Name);
    }

    [Fact]
    public void A_host_of_another_version_is_listed_but_joining_it_is_refused_with_both_versions()
    {
        using var h = new RoomHarness(server: false);
        var lan = Loopback();
        var host = Game(h, "Hote", lan, version: "1.1.0");
        host.Runtime.SetService<ILanRoomHost>(new TestRoomHost(h));
        var guest = Game(h, "Invite", lan, version: "1.0.0");
        guest.Runtime.Scenes.LoadScene(SceneNames.Friends);
        host.Runtime.Scenes.LoadScene(SceneNames.Friends);
        h.RunFrames(2);
        Assert.Null(host.Runtime.Service<LanHost>().Start(SceneNames.EventBombs));

        // Goes through the real buttons, unlike the tests above that call LanGuest directly,
        // because the row's label and the refusal message are part of what is checked.
        Button(guest, "Bouton rejoindre").Click();
        h.RunAll(() => Shown(guest, "Partie 1") != null, "the host is listed");
        Assert.Contains("Hote", Button(guest, "Partie 1").Label!.Text, StringComparison.Ordinal);
        Assert.Contains("1.1.0", Button(guest, "Partie 1").Label!.Text, StringComparison.Ordinal);

        Button(guest, "Partie 1").Click();
        // Time for a wrongly accepted join to show, as a scene change or a new room port, before
        // the checks that nothing moved.
        h.RunFrames(30);
        Assert.Equal(SceneNames.Friends, Scene(guest));
        Assert.Null(guest.Runtime.Service<LanGuest>().Joined);
        // Single also requires that the message is there exactly once. It must name the host's
        // 1.1.0 and the guest's 1.0.0.
        var status = guest.Runtime.Scenes.FindObjectsOfType<UiText>().Single(t => t.Key == FriendsTexts.VersionMismatch.Id);
        Assert.Contains("1.1.0", status.Text, StringComparison.Ordinal);
        Assert.Contains("1.0.0", status.Text, StringComparison.Ordinal);
        Assert.Equal(9, guest.Runtime.Service<Services.GameConfig>().RoomPort);
    }

    [Fact]
    public void A_player_watches_a_hosted_match_from_the_found_game_s_row_without_taking_a_seat_then_is_back_on_its_own_service()
    {
        using var h = new RoomHarness(server: false);
        var lan = Loopback();
        var host = Game(h, "Hote", lan);
        var rooms = new TestRoomHost(h);
        host.Runtime.SetService<ILanRoomHost>(rooms);
        var watcher = Game(h, "Zoe", lan);
        host.Runtime.Scenes.LoadScene(SceneNames.Friends);
        h.RunFrames(2);
        Assert.Null(host.Runtime.Service<LanHost>().Start(SceneNames.RoomHunt));
        host.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => host.Session.InRoom, "the host in its own room");

        watcher.Runtime.Scenes.LoadScene(SceneNames.Friends);
        h.RunFrames(2);
        Button(watcher, "Bouton rejoindre").Click();
        // Finding the button is not enough: it must also be active, as an inactive one would not
        // be on offer to the player.
        h.RunAll(() => Shown(watcher, "Regarder 1") is { GameObject.ActiveSelf: true }, "the hosted game listed with its watch button");
        Button(watcher, "Regarder 1").Click();
        h.RunAll(() => Scene(watcher) == SceneNames.Watch, "the list of the host's matches");
        // Looked up afresh at each call, since the list may not exist yet while the scene opens;
        // null then simply keeps the wait going.
        var list = () => watcher.Runtime.Scenes.FindObjectOfType<Game.Watch.MatchList>();
        h.RunAll(() => list() is { Shown.Count: 1 }, "the host's match on the list", maxFrames: 60 * 20);
        list()!.Rows[0].Click();
        h.RunAll(() => watcher.Session.IsSpectator && Scene(watcher) == SceneNames.RoomHunt, "watching the host's match", maxFrames: 60 * 20);
        Assert.Equal("127.0.0.1", watcher.Runtime.Service<Services.GameConfig>().RoomHost);
        // The two counts together prove that no seat was taken: the server has one spectator while
        // the host's session still has one player.
        Assert.Equal(1, rooms.Server!.Counters.Spectators);
        Assert.Single(host.Session.Players);

        // Back to the list, then to the menu: the room address is this game's own again.
        h.Expect("server stopping");
        // Held for two frames so that the game sees the press, then released so that the key is
        // not still down when the list opens.
        watcher.Runtime.Input.SetKey(Engine.Input.Key.Escape, true);
        h.RunFrames(2);
        watcher.Runtime.Input.SetKey(Engine.Input.Key.Escape, false);
        h.RunAll(() => Scene(watcher) == SceneNames.Watch, "the list again", maxFrames: 60 * 20);
        watcher.Runtime.Scenes.LoadScene(SceneNames.Menu);
        h.RunFrames(5);
        // Going back to the list keeps the link to the host; the checks for its end come only
        // after the menu is loaded.
        Assert.Null(watcher.Runtime.Service<LanGuest>().Joined);
        Assert.Equal(9, watcher.Runtime.Service<Services.GameConfig>().RoomPort);
        host.Runtime.Scenes.LoadScene(SceneNames.Menu);
        h.RunAll(() => rooms.Server == null, "hosting stops with the host's screen");
    }

    /// <summary>
    /// Gives the first button of that name, or null, so it can be polled in a wait; Button is for
    /// when it must already be there and throws with the missing name.
    /// </summary>
    private static UiButton? Shown(HarnessGame g, string name) =>
        g.Runtime.Scenes.FindObjectsOfType<UiButton>().FirstOrDefault(b => b.GameObject.Name == name);

    private static UiButton Button(HarnessGame g, string name) => Shown(g, name) ?? throw new InvalidOperationException("no button " + name);
}
