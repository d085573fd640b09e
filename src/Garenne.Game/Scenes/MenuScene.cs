/*
 * Builds the main menu in a single pass and leaves later behaviour to the components and click
 * handlers it attaches. The list of night actions is the state they share: Build adds to it as it
 * creates texts, and the sky component's OnNight callback runs whatever it holds at that moment.
 * The theme decorations made early are passed on to the settings panel, and Welcome, called last,
 * prepares the first-launch message.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Competitions;
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.EventWorld;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.News;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The main menu: play modes, the rabbit editor, quit. Modes not built yet show as unavailable.</summary>
public static class MenuScene
{
    private static readonly Vector3 RabbitSpot = new(-4.3f, 0.2f, 0);
    /// <summary>
    /// Both spots also go to the theme decorations. The eggs in Build have absolute positions
    /// around this one, so moving it means moving them by hand.
    /// </summary>
    private static readonly Vector3 EggsSpot = new(4.3f, 0.2f, 0);
    private const float SpotScale = 1.7f;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        // The menu is the root screen: no back, and the big title is drawn below.
        var screen = Screen.Build(scene, new ScreenOptions { Sky = (new Color4(0.6f, 0.82f, 1f), new Color4(0.86f, 0.96f, 0.8f)) });
        var nav = screen.Navigation;
        var canvas = screen.Canvas;

        // The sky of the hour, the stars at night, and the stored theme's decorations behind everything.
        var stars = MenuDecorations.Stars(canvas);
        // The callback below captures the list itself, not its present content, so actions added
        // further down run too, provided they are added before OnNight is called. An action added
        // later than that would miss the call.
        var night = new List<Action> { () => stars.SetActive(true) };
        // The camera is looked up by its tag; Camera stays null when no tagged object is found or
        // it carries no Camera component.
        scene.CreateObject("Ciel").AddComponent(new DaylightSky
        {
            Day = DaylightSky.MenuDay, Twilight = DaylightSky.MenuTwilight, Night = DaylightSky.MenuNight,
            Camera = rt.Scenes.FindWithTag(ObjectNames.MainCameraTag)?.GetComponent<Camera>(),
            OnNight = () => night.ForEach(a => a()),
        });
        // The decorations receive night as a plain value, read from the clock while the menu is
        // built; they don't go through the list of night actions.
        var themes = MenuDecorations.Build(scene, canvas, [RabbitSpot, EggsSpot], SpotScale, DayPeriods.Of(rt.Clock.Now) == DayPeriod.Night);

        // The player's rabbit on the left, a basket of eggs on the right.
        var prefs = rt.Profile;
        var fur = PlayerLook.Fur(prefs);
        Stage.Rabbit(scene, RabbitSpot, 150, SpotScale, fur, prefs.GetInt(ProfileKeys.CurrentSkin), RabbitAnimator.Idle);
        Stage.Tuft(scene, EggsSpot, SpotScale);
        (Func<Scene, GameObject> Build, Vector3 At)[] eggs =
        [
            (s => PickupFactory.BuildEgg(s, 1), new Vector3(3.75f, 0.55f, -0.2f)),
            (s => PickupFactory.BuildEgg(s, 3), new Vector3(4.8f, 0.55f, 0.1f)),
            (PickupFactory.BuildGoldenEgg, new Vector3(4.3f, 0.62f, -0.4f)),
            (s => PickupFactory.BuildEgg(s, 5), new Vector3(4.25f, 0.55f, 0.5f)),
        ];
        foreach (var (build, at) in eggs)
        {
            var egg = build(scene);
            egg.Transform.Position = at;
            egg.Transform.LocalScale = new Vector3(1.5f);
            // The turn is derived from the egg's x position, so the eggs face different ways yet
            // look the same at each visit: x 3.75 gives 150, x 4.8 gives 192.
            egg.Transform.Rotation = MathUtil.Yaw(at.X * 40);
        }

        var title = screen.Text(canvas, "Titre", GameTexts.GameTitle, UiKit.TopCenter, new Vector2(0, 40), new Vector2(800, 110), 96);
        title.Shadow = new Color4(1, 1, 1, 0.8f);
        // The nickname is read from the profile while the menu is built, so the greeting shows the
        // name stored at that moment.
        var hello = screen.Text(canvas, "Bonjour", GameTexts.Hello, UiKit.TopCenter, new Vector2(0, 150), new Vector2(800, 44), 30, UiColors.InkSoft,
            args: [rt.Profile.GetString(ProfileKeys.Nickname)]);
        // Light letters on the night sky.
        night.Add(() =>
        {
            // These setters change the texts already on screen, which is why title and hello are
            // kept in locals.
            title.Color = UiColors.Cream;
            title.Shadow = new Color4(0.05f, 0.05f, 0.2f, 0.7f);
            hello.Color = new Color4(0.85f, 0.87f, 1f);
        });

        var card = UiKit.Panel(canvas, "Jeux", UiKit.Center, new Vector2(0, 50), new Vector2(560, 420)).Transform;
        (TextKey Caption, string Scene, Color4 Colour)[] modes =
        [
            (GameTexts.EggHunt, SceneNames.RoomHunt, UiColors.Butter),
            (GameTexts.SoloHunt, SceneNames.SoloHunt, UiColors.Mint),
            (GameTexts.EventWorld, SceneNames.EventWorld, UiColors.Lilac),
        ];
        for (var i = 0; i < modes.Length; i++)
        {
            var (caption, target, colour) = modes[i];
            // Rows are 92 apart and 74 high, which leaves 18 between them: the three modes start
            // at 30, 122 and 214.
            var mode = SceneButton.Build(screen, card, target, caption, UiKit.TopCenter, new Vector2(0, 30 + i * 92), new Vector2(460, 74), colour, 30);
            if (i == 0) screen.FocusFirst(mode.Button);
        }

        // The competition entrance takes the fourth row; the 3 is the number of modes above,
        // written by hand. It spans 306 to 380 in a card 420 high. A further mode would land on
        // this row unless the 3 is raised, and the card would need to grow as well.
        CompetitionEntrance.Build(screen, card, UiKit.TopCenter, new Vector2(0, 30 + 3 * 92), new Vector2(460, 74));
        // Third in the top-right column: the version ends at 46, the language button spans 54 to
        // 106 and this one 116 to 168.
        CalendarEntrance.Build(screen, canvas, UiKit.TopRight, new Vector2(-20, 116), new Vector2(260, 52));

        Stage.EggBorder(canvas, 3);
        screen.Button(canvas, "Bouton lapinshop", GameTexts.MyRabbit, UiKit.BottomLeft, new Vector2(30, -30), new Vector2(220, 64),
            () => nav.Go(SceneNames.RabbitEditor), UiColors.Sky);
        screen.Button(canvas, "Bouton quitter", GameTexts.Quit, UiKit.BottomRight, new Vector2(-30, -30), new Vector2(180, 64), rt.Quit, UiColors.Card);

        var facade = scene.CreateObject("Succes").AddComponent(new AchievementsFacade());
        // The greeting shares the facade's object and gets the same facade as the two service
        // buttons below.
        facade.GameObject.AddComponent(new GreetingAchievement { Achievements = facade });
        // The click handler is empty on purpose of the next line: GamesServiceButton receives the
        // button, the facade and the action it stands for.
        var achievements = screen.Button(canvas, "Bouton succes", GameTexts.Achievements, UiKit.BottomLeft, new Vector2(266, -30), new Vector2(206, 64), () => { }, UiColors.Butter);
        achievements.GameObject.AddComponent(new GamesServiceButton { Facade = facade, Button = achievements, Action = GamesServiceButton.Achievements });
        // The bottom-left row keeps gaps of 16: the rabbit button covers 30 to 250, achievements
        // 266 to 472, and this one starts at 488. Widening one means shifting those after it.
        var leaderboard = screen.Button(canvas, "Bouton classement", GameTexts.Leaderboard, UiKit.BottomLeft, new Vector2(488, -30), new Vector2(214, 64), () => { }, UiColors.Rose);
        leaderboard.GameObject.AddComponent(new GamesServiceButton { Facade = facade, Button = leaderboard, Action = GamesServiceButton.Leaderboard });
        var settings = SettingsPanel.Build(screen, themes);
        // One settings panel serves both as the screen's Pause and as the target of the button
        // below.
        screen.Pause = settings;
        screen.Button(canvas, "Bouton reglages", GameTexts.Settings, UiKit.BottomRight, new Vector2(-230, -30), new Vector2(190, 64), settings.Open, UiColors.Lilac);
        // Top right, under the version: the account badge holds the top left.
        screen.AddLanguageButton(canvas, UiKit.TopRight, new Vector2(-20, 54), new Vector2(200, 52));

        AccountBadge.Build(canvas, nav);
        EventCountdownSign.Build(screen);
        NewsReader.Build(screen);
        var version = UiKit.Text(canvas, "Version", "", UiKit.TopRight, new Vector2(-20, 16), new Vector2(420, 30), 18, UiColors.InkSoft, TextAlign.Right);
        version.GameObject.AddComponent(new VersionLabel());
        // Registered well after the sky component was added; this works because OnNight walks the
        // list only when it is called.
        night.Add(() => version.Color = new Color4(0.8f, 0.82f, 0.95f));

        // Other features' pieces: one builder call each, placed here.
        EventWorldPicker.Build(screen, card);
        Friends.FriendsMenuButton.Build(screen);
        Watch.WatchMenuButton.Build(screen);

        Welcome(screen);
    }

    /// <summary>A first launch's welcome, once per run.</summary>
    private static void Welcome(Screen screen)
    {
        // Nothing in this method opens the modal. It is built in full, then its Open is handed to
        // FirstLaunchTutorial, which holds the decision to show it.
        var modal = screen.AddModal("Bienvenue", new Vector2(760, 360), NavigationTexts.WelcomeTitle);
        var text = screen.Text(modal.Card, "Texte", NavigationTexts.WelcomeText, UiKit.TopCenter, new Vector2(0, 92), new Vector2(680, 150), 26, UiColors.Ink);
        text.Wrap = true;
        screen.Button(modal.Card, "Bouton parti", NavigationTexts.WelcomeGo, UiKit.BottomCenter, new Vector2(0, -28), new Vector2(260, 64), modal.Close, UiColors.Mint);
        screen.Scene.CreateObject("Tutoriel").AddComponent(new FirstLaunchTutorial { Show = modal.Open });
    }
}
