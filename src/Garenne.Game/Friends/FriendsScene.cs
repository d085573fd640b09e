/*
 * Builds the friends screen and wires its buttons to the two network services. The left panel's
 * button opens a modal of modes; choosing one starts the host and moves to that mode's scene, or
 * writes the refusal on the panel. The right panel's button starts the guest's search, and a
 * FoundGamesList then fills the rows made here and handles their presses. When the configuration
 * asks for it, a LanAutoPlay presses the same buttons unattended.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Friends;

/// <summary>"Jouer entre amis": host a game on the local network (left), or join one found there (right).</summary>
public static class FriendsScene
{
    /// <summary>
    /// Also the length of the list's record of shown games, so the row arrays and that record keep
    /// one size.
    /// </summary>
    public const int Rows = 5;

    // The mode's button once the modal is open; the button that opens it before.
    private static UiButton? Shown(ScreenModal modes, UiButton open, string name) =>
        modes.IsOpen ? modes.Card.Find(name)?.GameObject.GetComponent<UiButton>() : open;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = FriendsTexts.PlayWithFriends,
            Sky = (new Color4(0.62f, 0.84f, 1f), new Color4(0.88f, 0.96f, 0.82f)),
            BackTo = SceneNames.Menu,
        });
        // A room left behind would hold the old service's connection while this screen moves it.
        scene.CreateObject("Salon").AddComponent(new LeaveRoomOnStart());
        var host = rt.Service<LanHost>();
        var guest = rt.Service<LanGuest>();

        var left = UiKit.Panel(screen.Canvas, "Heberger", UiKit.Center, new Vector2(-300, 10), new Vector2(540, 470)).Transform;
        screen.Text(left, "Nom", FriendsTexts.RoomName, UiKit.TopCenter, new Vector2(0, 24), new Vector2(500, 50), 36, UiColors.Ink, args: [host.Nickname]);
        var intro = screen.Text(left, "Texte", FriendsTexts.HostIntro, UiKit.TopCenter, new Vector2(0, 90), new Vector2(480, 120), 24, UiColors.InkSoft);
        intro.Wrap = true;
        // Its first text is not meant to be read: the line is hidden at once, and a refusal
        // replaces the text when it shows the line.
        var hostStatus = screen.Text(left, "Etat", FriendsTexts.HostIntro, UiKit.TopCenter, new Vector2(0, 300), new Vector2(480, 90), 22, UiColors.Rose);
        hostStatus.Wrap = true;
        hostStatus.GameObject.SetActive(false);

        var modes = screen.AddModal("Choix du jeu", new Vector2(560, 640), FriendsTexts.PickMode);
        for (var i = 0; i < LanModes.All.Count; i++)
        {
            var (caption, mode) = LanModes.All[i];
            // Steps of 78 for buttons 64 high leave 14 between them: the third is placed at 96 + 2
            // × 78 = 252.
            var b = screen.Button(modes.Card, "Bouton " + mode, caption, UiKit.TopCenter, new Vector2(0, 96 + i * 78), new Vector2(440, 64), () =>
            {
                // Start gives null on success and the refusal otherwise; only success leaves for
                // the mode's scene. On refusal the modal closes, because the reason is written on
                // the left panel.
                if (host.Start(mode) is { } refused)
                {
                    modes.Close();
                    hostStatus.GameObject.SetActive(true);
                    hostStatus.Show(refused.Text, refused.Args);
                    return;
                }
                screen.Navigation.Go(mode);
            }, i % 2 == 0 ? UiColors.Butter : UiColors.Lilac, 26);
            // A mode whose scene is not registered stays listed but cannot be chosen; LanAutoPlay
            // tests the same flag before it presses.
            b.Interactable = rt.Scenes.IsRegistered(mode);
        }
        screen.Button(modes.Card, "Bouton retour", GameTexts.Back, UiKit.BottomCenter, new Vector2(0, -20), new Vector2(220, 56), modes.Close, UiColors.Card, 24);
        var hostButton = screen.Button(left, "Bouton heberger", FriendsTexts.Host, UiKit.TopCenter, new Vector2(0, 214), new Vector2(420, 72), modes.Open, UiColors.Butter, 30);
        screen.FocusFirst(hostButton);

        var right = UiKit.Panel(screen.Canvas, "Rejoindre", UiKit.Center, new Vector2(300, 10), new Vector2(540, 470)).Transform;
        var joinButton = screen.Button(right, "Bouton rejoindre", FriendsTexts.Join, UiKit.TopCenter, new Vector2(0, 20), new Vector2(300, 64), guest.StartSearching, UiColors.Sky, 30);
        var status = screen.Text(right, "Etat", FriendsTexts.Searching, UiKit.TopCenter, new Vector2(0, 96), new Vector2(500, 60), 22, UiColors.InkSoft);
        status.Wrap = true;
        status.GameObject.SetActive(false);
        var rows = new UiButton[Rows];
        var watchRows = new UiButton[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // A row joins its game; the button beside it watches the host's running matches instead.
            rows[i] = screen.Button(right, "Partie " + (i + 1), FriendsTexts.NoneFound, UiKit.TopCenter, new Vector2(-55, 160 + i * 60), new Vector2(390, 52), () => { }, UiColors.Mint, 20);
            // The click handlers given to both buttons are empty because the list adds its own to
            // Clicked in its Start; a row stays hidden until the list has a game for it.
            rows[i].GameObject.SetActive(false);
            watchRows[i] = screen.Button(right, "Regarder " + (i + 1), FriendsTexts.Watch, UiKit.TopCenter, new Vector2(200, 160 + i * 60), new Vector2(100, 52), () => { }, UiColors.Sky, 18);
            watchRows[i].GameObject.SetActive(false);
        }
        var list = scene.CreateObject("Parties").AddComponent(new FoundGamesList
        {
            Guest = guest, Status = status, Rows = rows, WatchRows = watchRows, JoinButton = joinButton, Navigation = screen.Navigation,
        });
        // AutoHost wins when both are set. Each press is chosen afresh: hosting opens the modal
        // first, then picks the button named after the mode on a later press; joining starts the
        // search, then presses nothing until a first row is listed.
        var lan = rt.Service<Services.GameConfig>().Lan;
        if (lan.AutoHost is { } auto) scene.CreateObject("Hote auto").AddComponent(new LanAutoPlay { Press = () => Shown(modes, hostButton, "Bouton " + auto) });
        else if (lan.AutoJoin) scene.CreateObject("Invite auto").AddComponent(new LanAutoPlay { Press = () => list.FirstShown ?? (guest.IsSearching ? null : joinButton) });
    }
}
