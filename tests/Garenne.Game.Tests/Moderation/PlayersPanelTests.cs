/*
 * Runs the players panel on several game clients joined to one harness server, and checks what
 * each client shows after a removal, a mute or a shortcut. Each test builds its own RoomHarness,
 * joins its players and acts through panel rows. Because effects reach the other clients only as
 * frames run, RunAll waits for a state before the asserts read it. The h.Expect calls name the
 * messages a scenario will provoke, and come before the step that provokes them.
 */
using Garenne.Engine.Input;
using Garenne.Engine.Ui;
using Garenne.Game.EventWorld;
using Garenne.Game.Moderation;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Tests.EventWorld;
using Garenne.Game.Tests.HuntRoom;
using Garenne.Testing;

namespace Garenne.Game.Tests.Moderation;

public sealed class PlayersPanelTests
{
    /// <summary>
    /// Code and player's text in one string: the part before the colon returns in the
    /// connection-lost message, the part after it is what the removed player's notice shows.
    /// </summary>
    private const string RemovedReason = "RemovedFromRoom: Retiré de la partie par l'hôte";

    /// <summary>
    /// Opens the modal only when it is closed, so repeated calls are harmless, then refreshes so
    /// that Rows and Shown match the session without a frame having to run.
    /// </summary>
    private static PlayersPanelView Panel(HarnessGame game)
    {
        var view = game.Runtime.Scenes.FindObjectOfType<PlayersPanelView>()!;
        if (!view.Modal.IsOpen) view.Modal.Open();
        view.Refresh();
        return view;
    }

    /// <summary>
    /// Rows and Shown run in parallel, so a player's index in Shown picks the row. An absent
    /// nickname gives -1 and the indexer throws, which fails the test at that point.
    /// </summary>
    private static PlayerRow Row(PlayersPanelView view, string nickname) => view.Rows[view.Shown.ToList().FindIndex(p => p.NickName == nickname)];

    [Fact]
    public void The_master_removes_a_player_who_is_told_why_leaves_for_the_menu_and_lands_in_another_instance()
    {
        using var h = new RoomHarness();
        // The first message belongs to Bob's refused request, the next two to his own removal
        // later on.
        h.Expect("who is not the room's master, refused");
        h.Expect("server closed the connection: " + RemovedReason);
        h.Expect("connection lost (RemovedFromRoom");
        var alice = HuntPlayer.Join(h, "Alice", bot: false);
        var bob = HuntPlayer.Join(h, "Bob", bot: false);
        var chloe = HuntPlayer.Join(h, "Chloe", bot: false);
        h.RunAll(() => alice.Session.Players.Count == 3 && bob.Session.Players.Count == 3, "three in the room");

        // Only the master's rows carry "Retirer", and nobody's own row carries a button.
        var master = Panel(alice.Game);
        Assert.False(Row(master, "Alice").Mute.GameObject.ActiveSelf);
        Assert.All(new[] { "Bob", "Chloe" }, n => Assert.True(Row(master, n).Remove.GameObject.ActiveSelf));
        var other = Panel(bob.Game);
        // Only the first three rows are checked, one for each player in the room.
        Assert.All(other.Rows.Take(3), r => Assert.False(r.Remove.GameObject.ActiveSelf));
        Assert.True(Row(other, "Chloe").Mute.GameObject.ActiveSelf);

        // Bob's own client would ask anyway: the server refuses and nothing changes.
        Assert.True(bob.Session.RemovePlayer(bob.Session.Players.First(p => p.NickName == "Chloe")));
        // The True above only says that the request went out; the refusal is the server's and
        // shows in its counter.
        h.RunAll(() => h.Server!.Counters.RemovalsRefused == 1, "Bob's request refused");
        // Thirty more frames give a wrongful removal time to reach the clients before the counts
        // are read.
        h.RunFrames(30);
        Assert.Equal(3, alice.Session.Players.Count);
        Assert.True(chloe.Session.InRoom);

        Row(master, "Bob").Remove.Click();
        h.RunAll(() => bob.Game.Runtime.Scenes.ActiveScene.Name == SceneNames.Menu, "Bob back in the menu");
        h.RunAll(() => alice.Session.Players.Count == 2 && chloe.Session.Players.Count == 2, "Bob gone from the others' room");
        Assert.Contains(bob.Game.Runtime.Scenes.FindObjectsOfType<NoticeBanner>(), n => n.IsShown && n.Text.Text == "Retiré de la partie par l'hôte");
        // A removal also closes the connection, so this checks that the menu shows the reason
        // alone and not the lost-connection banner as well.
        Assert.False(bob.Game.Runtime.Scenes.FindObjectsOfType<ConnectionLostBanner>().Single().IsShown);
        Assert.Equal(new[] { "Alice", "Chloe" }, Panel(alice.Game).Shown.Select(p => p.NickName));

        // Bob may play on, but not in that instance.
        bob.Game.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => bob.Session.InRoom, "Bob in a room again");
        // Alice and Chloe still hold the first instance, so Bob is put in number 2, and Alice's
        // count stays at 2.
        Assert.Equal(2, bob.Session.CurrentRoom!.Instance);
        Assert.Equal(2, alice.Session.Players.Count);
    }

    [Fact]
    public void A_bot_the_master_removes_leaves_the_crowd_for_good_and_a_bot_of_another_name_takes_the_seat()
    {
        using var h = new RoomHarness();
        h.Expect("server closed the connection: " + RemovedReason);
        h.Expect("connection lost (RemovedFromRoom");
        var settings = HuntPlayer.Quick();
        // One second alone is enough to call the bots, which keeps the wait short.
        settings.AloneSecondsBeforeBots = 1;
        var alice = HuntPlayer.Add(h, "Alice", settings, bot: false);
        var crowd = h.AddCrowd(alice.Game);
        h.RunAll(() => alice.Session.Players.Count == 4 && crowd.Bots.All(b => b.Service<Garenne.Game.Rooms.RoomSession>().InRoom), "three bots in Alice's room",
            maxFrames: 60 * 60, wallSeconds: 60);

        Row(Panel(alice.Game), "Robot 2").Remove.Click();
        // This wait must come first: four players and three seated bots is also the state before
        // the removal, so the next condition alone could pass at once.
        h.RunAll(() => alice.Lines("robot retiré par l'hôte") == 1, "Robot 2 gone from the crowd", maxFrames: 60 * 10);
        h.RunAll(() => alice.Session.Players.Count == 4 && crowd.Count == 3 && crowd.Bots.All(b => b.Service<Garenne.Game.Rooms.RoomSession>().InRoom),
            "a bot in its seat", maxFrames: 60 * 60, wallSeconds: 60);
        // Sorted, because seats fill in no fixed order. Robot 4 has replaced Robot 2, whose name
        // is not used again.
        Assert.Equal(new[] { "Alice", "Robot 1", "Robot 3", "Robot 4" }, alice.Session.Players.Select(p => p.NickName).Order());
        Assert.All(crowd.Bots, b => Assert.Equal(1, b.Service<Garenne.Game.Rooms.RoomSession>().CurrentRoom!.Instance));
    }

    [Fact]
    public void A_muted_player_s_lines_and_name_are_hidden_on_the_client_that_muted_it_only()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, bot: false);
        var chloe = EventPlayer.Join(h, "Chloe", SceneNames.EventLava, bot: false);
        h.RunAll(() => alice.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Count() == 3, "Alice sees three rabbits");

        var panel = Panel(alice.Game);
        Row(panel, "Bob").Mute.Click();
        Assert.Equal("Afficher", Row(panel, "Bob").Mute.Label!.Text);
        Assert.True(bob.Chat.Send("coucou"));
        // Bob's line has to arrive everywhere before Chloe speaks, which fixes the order of the
        // two. Alice's count rises as well: muting hides a line but does not stop its reception.
        h.RunAll(() => new[] { alice, bob, chloe }.All(p => p.Chat.Received.Count == 1), "Bob's line everywhere");
        Assert.True(chloe.Chat.Send("salut"));
        h.RunAll(() => new[] { alice, bob, chloe }.All(p => p.Chat.Received.Count == 2), "both lines everywhere");
        h.RunFrames(2);

        Assert.Equal("Chloe : salut", alice.Chat.Shown);
        // The newest line comes first, so Chloe's later "salut" stands above Bob's "coucou".
        Assert.All(new[] { bob, chloe }, p => Assert.Equal("Chloe : salut\nBob : coucou", p.Chat.Shown));
        Assert.False(NameLabelShown(alice, "Bob"));
        Assert.True(NameLabelShown(alice, "Chloe"));
        Assert.True(NameLabelShown(chloe, "Bob"));

        // Shown again: the line that is still alive comes back, and so does the name.
        Row(panel, "Bob").Mute.Click();
        h.RunFrames(2);
        Assert.Equal("Chloe : salut\nBob : coucou", alice.Chat.Shown);
        Assert.True(NameLabelShown(alice, "Bob"));
    }

    [Fact]
    public void The_button_J_and_the_pad_s_Y_open_the_panel_but_a_J_typed_into_the_chat_is_a_letter()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, bot: false);
        var view = alice.Game.Runtime.Scenes.FindObjectOfType<PlayersPanelView>()!;
        var input = alice.Game.Runtime.Input;
        // Holds the input for one frame and releases it for one, so that each call counts as a
        // separate press.
        void Tap(Action<bool> set)
        {
            set(true);
            h.RunFrames(1);
            set(false);
            h.RunFrames(1);
        }

        (string How, Action Press, bool Open)[] presses =
        [
            ("J", () => Tap(d => input.SetKey(Key.J, d)), true),
            ("Y", () => Tap(input.SetGamepadNorthButton), false),
            ("Y", () => Tap(input.SetGamepadNorthButton), true),
            ("B", () => Tap(d => input.SetGamepadButtons(false, d)), false),
            ("the button", () => view.OpenButton!.Click(), true),
            ("J", () => Tap(d => input.SetKey(Key.J, d)), false),
        ];
        // The order matters, as each press starts from the state the last one left: open, closed,
        // open, closed, open, closed. The last J leaves the panel closed for the typing check
        // below.
        foreach (var (how, press, open) in presses)
        {
            press();
            h.RunFrames(1);
            Assert.True(open == view.Modal.IsOpen, $"{how}: the panel {(open ? "closed" : "open")}");
        }
        // The pad's B closed the panel without also taking the player out of the scene.
        Assert.Equal(SceneNames.EventLava, alice.Game.Runtime.Scenes.ActiveScene.Name);

        alice.Game.Runtime.Ui.SetFocus(alice.Game.Runtime.Scenes.Find("Message")!.GetComponent<UiTextInput>());
        Tap(d => input.SetKey(Key.J, d));
        Assert.False(view.Modal.IsOpen);
    }

    /// <summary>
    /// Single throws if the client has no rabbit of that name, or two, so a missing player cannot
    /// pass for a hidden label.
    /// </summary>
    private static bool NameLabelShown(EventPlayer at, string nickname) =>
        at.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Nickname == nickname).Transform.Find("nom")!.GameObject.ActiveSelf;
}
