/*
 * Assembles the contest: the player's rabbit and camera, the interface, and the components on one
 * manager object that run the game. BuildInterface makes the widgets without behaviour and returns
 * them in an Interface record, from which Build hands each controller its share. The
 * ContestManager is given the leaderboard, the closing screen, the sounds and the player, so those
 * are built before it, while the spawner is attached afterwards. OtherRabbit is called by the
 * leaderboard when it wants a rabbit, and the score boards in the world read that same
 * leaderboard.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Competitions;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Services;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>"concours": the competition's egg hunt, its waiting view and ranking, the end panel with its gift, and the closing screen.</summary>
public static class ContestScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var prefs = rt.Profile;
        var lib = ContentLibrary.For(rt);
        var config = rt.TryService<GameConfig>();
        // Without a registered ContestSettings the contest runs on a new one with its default
        // values.
        var settings = rt.TryService<ContestSettings>() ?? new ContestSettings();
        // Comparing with true makes a missing config count as no. The flag is only raised here, so
        // one already set in the settings stays set.
        if (config?.ContestNow == true) settings.ForceLaunch = true;
        var maps = HuntWorld.BuildMaps(scene);
        var facade = scene.CreateObject("Succes").AddComponent(new AchievementsFacade());

        var fur = PlayerLook.Fur(prefs);
        // A fur whose channels add up to 0.01 or less is replaced by cream: (0, 0, 0) is replaced,
        // (0.02, 0, 0) is kept. Alpha plays no part.
        if (fur.R + fur.G + fur.B <= 0.01f) fur = new Color4(0.95f, 0.92f, 0.88f);
        var rabbit = RabbitFactory.Build(scene, fur, prefs.GetInt(ProfileKeys.CurrentSkin));
        rabbit.Transform.Position = MapArea.Center + new Vector3(0, 0, -3.5f);
        // With a height of 1 and its centre at 0.5, the body's bottom sits at the rabbit's own
        // origin, on the ground. Changing one means changing the other.
        rabbit.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer });
        var controller = rabbit.AddComponent(new RabbitController { IsLocalPlayer = true, Speed = 6f, TurnSpeed = 180f });
        rabbit.AddComponent(new RabbitAnimationDriver { Animator = rabbit.GetComponent<RabbitAnimator>(), Controller = controller });

        // Starts behind and above the rabbit, looking at it, so the rabbit must already be in
        // place. FollowCamera, added below, gets the same rabbit as its target.
        var camera = Stage.Camera(scene, rabbit.Transform.Position + new Vector3(0, 3.4f, -6.5f), rabbit.Transform.Position, new Color4(0.62f, 0.82f, 0.98f));
        camera.Far = 260f;
        camera.FieldOfView = 58f;

        var ui = BuildInterface(scene);
        var manager = scene.CreateObject(ObjectNames.EventManager);
        var mapSwitcher = manager.AddComponent(new MapSwitcher { Maps = [.. maps], FixedMap = 0 });
        var follow = camera.GameObject.AddComponent(new FollowCamera { Target = rabbit.Transform, Maps = mapSwitcher });
        // Music does not start with this component; the ContestManager receives the player and can
        // start it when the contest calls for it.
        var sounds = manager.AddComponent(new SoundPlayer { Effects = [.. lib.Sounds.Effects], Music = [.. lib.Sounds.Music], PlayMusicOnStart = false });
        // MakeRabbit is a factory, not a list: each call builds one more rabbit in this scene.
        var leaderboard = manager.AddComponent(new ContestLeaderboard
        {
            List = ui.Ranking, WaitingForServer = ui.WaitingForServer, Problem = ui.Problem, ProblemText = ui.ProblemText, Achievements = facade,
            MakeRabbit = () => OtherRabbit(scene),
        });
        // Lives on the manager object and not on the panel it drives, so hiding the panel with its
        // close button leaves this component active.
        var closing = manager.AddComponent(new ContestClosingScreen
        {
            Canvas = ui.Closing, Waiting = ui.ClosingWaiting, Problem = ui.ClosingProblem, Ranking = ui.ClosingRankingPanel, List = ui.ClosingRanking, Prizes = ui.ClosingPrizes,
        });
        // The overview looks from 17 up and 21 south of the map's centre towards a point 2 north
        // of it.
        var contest = manager.AddComponent(new ContestManager
        {
            Follow = follow, OverviewFrom = MapArea.Center + new Vector3(0, 17f, -21f), OverviewAt = MapArea.Center + new Vector3(0, 0, 2f),
            Settings = settings, Leaderboard = leaderboard, Closing = closing, Sounds = sounds, Player = rabbit, Rabbit = controller, Controls = ui.Stick,
            WaitPanel = ui.WaitPanel, WaitText = ui.WaitText, RankingPanel = ui.RankingPanel, TopBar = ui.TopBar, TopText = ui.TopText,
            SignUpPanel = ui.SignUp, AccountPanel = ui.AccountLoading, EndPanel = ui.End, EndTitle = ui.EndTitle, EndBody = ui.EndBody, Gift = ui.Gift,
        });
        // Pickups made from the template share this one owner, which refers to the contest and so
        // can only be made after it.
        var owner = new PickupOwner(null, sounds, contest);
        var spawner = manager.AddComponent(new PickupSpawner { EggTemplate = s => PickupTemplates.Egg(s, owner, isMultiplayer: false) });
        // The two depend on each other: the spawner's eggs reach the contest through their owner,
        // and the contest needs the spawner. Setting the property last closes the loop.
        contest.Spawner = spawner;
        mapSwitcher.PickMap();
        // Both retry buttons were built with empty actions because their targets did not exist
        // yet. Without these two lines a click would do nothing.
        ui.Retry.Clicked += leaderboard.Retry;
        ui.ClosingRetry.Clicked += closing.Check;

        // Where the overview sees them between the panels, and a player passes them during a game.
        ScoreBoard(scene, leaderboard, MapArea.Center + new Vector3(-7f, 0, -9f));
        ScoreBoard(scene, leaderboard, MapArea.Center + new Vector3(8f, 0, 8f));
        // A bot run needs both halves: one on the rabbit, given the spawner, and one on the
        // manager, given the contest. A missing config means no bots.
        if (config is { Bot: true }) rabbit.AddComponent(new RabbitBot { Spawner = spawner });
        if (config is { Bot: true }) manager.AddComponent(new ContestBot { Manager = contest });
    }

    /// <summary>
    /// Builds a computer-led rabbit with the player's body size and layer, but a NavAgent in place
    /// of a RabbitController. It starts white with skin 0, and its name label and look go to the
    /// WanderingRabbit that is returned, for the caller to dress and name.
    /// </summary>
    private static WanderingRabbit OtherRabbit(Scene scene)
    {
        var go = RabbitFactory.Build(scene, Color4.White, 0);
        go.Name = "lapinIA";
        go.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer });
        // Each rabbit draws its own speed between 2.6 and 4.2, below the player's 6, so they do
        // not move in step.
        go.AddComponent(new NavAgent { Speed = scene.Runtime.Random.Range(2.6f, 4.2f), AngularSpeed = 300f });
        // No controller is given here, unlike the player's driver, and a model without an animator
        // simply goes without a driver.
        if (go.GetComponent<RabbitAnimator>() is { } animator) go.AddComponent(new RabbitAnimationDriver { Animator = animator });
        var label = scene.CreateObject("nom", go.Transform);
        // A child of the rabbit, so it moves along with it, 0.45 above the top of the body.
        label.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        var text = label.AddComponent(new TextLabel3D { Size = 0.32f });
        return go.AddComponent(new WanderingRabbit { NameLabel = text, Look = go.GetComponent<RabbitLook>() });
    }

    /// <summary>
    /// Hangs a text 2.6 above the given ground point. It reads the leaderboard passed in, so boards
    /// in the world and the ranking panel share one source.
    /// </summary>
    private static void ScoreBoard(Scene scene, ContestLeaderboard leaderboard, Vector3 at)
    {
        var post = scene.CreateObject("Tableau");
        post.Transform.Position = at + new Vector3(0, 2.6f, 0);
        var text = post.AddComponent(new TextLabel3D { Size = 0.9f, Color = new Color4(1f, 0.95f, 0.7f), MaxPixelHeight = 30f });
        post.AddComponent(new ContestScoreBoard { Leaderboard = leaderboard, Texts = [text] });
    }

    /// <summary>What the contest's controllers drive on its screen.</summary>
    private sealed record Interface(
        GameObject WaitPanel, UiText WaitText, GameObject RankingPanel, RankingList Ranking, GameObject TopBar, UiText TopText, UiImage Stick,
        GameObject SignUp, GameObject AccountLoading, GameObject WaitingForServer, GameObject Problem, UiText ProblemText, UiButton Retry,
        GameObject End, UiText EndTitle, UiText EndBody, GiftBox Gift,
        GameObject Closing, GameObject ClosingWaiting, GameObject ClosingProblem, UiButton ClosingRetry, GameObject ClosingRankingPanel, RankingList ClosingRanking, UiText ClosingPrizes);

    /// <summary>
    /// Builds the panels and leaves their behaviour to Build. Fixed wording goes through
    /// screen.Text with a key, while texts the controllers fill in start empty through UiKit.Text.
    /// Panels not switched off here are still active on return, so their controllers decide when
    /// they show.
    /// </summary>
    private static Interface BuildInterface(Scene scene)
    {
        // The stick steers the rabbit, so it must not move the focus too. The standard back button
        // is off because the menu button below calls Leave itself.
        var screen = Screen.Build(scene, new ScreenOptions { BackTo = SceneNames.Menu, BackButton = false, StickMovesFocus = false, CanvasName = ObjectNames.Ui });
        var ui = screen.Canvas;
        screen.Button(ui, "Bouton menu", GameTexts.Menu, UiKit.TopRight, new Vector2(-24, 24), new Vector2(150, 56), screen.Leave, UiColors.Card, 26);
        // The menu button takes up 24 + 150 = 174 from the right edge, so 190 leaves a gap of 16.
        screen.AddLanguageButton(ui, UiKit.TopRight, new Vector2(-190, 24), new Vector2(170, 56));
        var stick = HuntHud.Stick(screen);

        var wait = UiKit.Panel(ui, "Attente", UiKit.TopLeft, new Vector2(40, 110), new Vector2(520, 210), new Color4(1f, 0.98f, 0.94f, 1f), 36);
        screen.Text(wait.Transform, "Titre", GameTexts.Competition, UiKit.TopCenter, new Vector2(0, 14), new Vector2(480, 50), 40);
        screen.Text(wait.Transform, "Sous-titre", ContestTexts.NextGame, UiKit.TopCenter, new Vector2(0, 64), new Vector2(480, 36), 26, UiColors.InkSoft);
        var waitText = UiKit.Text(wait.Transform, "Decompte", "", UiKit.TopCenter, new Vector2(0, 100), new Vector2(500, 96), 64, new Color4(0.9f, 0.4f, 0.45f));

        var rankingPanel = UiKit.Panel(ui, "Classement", UiKit.TopRight, new Vector2(-40, 110), new Vector2(600, 560), new Color4(0.95f, 0.93f, 0.99f, 1f), 30);
        screen.Text(rankingPanel.Transform, "Titre", ContestTexts.Ranking, UiKit.TopCenter, new Vector2(0, 12), new Vector2(560, 50), 38);
        // As many rows as the service sends at most, and the player's own.
        var ranking = RankingList.Build(rankingPanel.Transform, "Liste", UiKit.TopCenter, new Vector2(0, 70), new Vector2(560, 470), 540, 101);

        var top = UiKit.Panel(ui, "BarreHaut", UiKit.TopCenter, new Vector2(0, 20), new Vector2(460, 72), new Color4(0.3f, 0.25f, 0.4f, 0.78f), 36);
        // Lets pointer input through to whatever lies under the bar.
        top.RaycastTarget = false;
        var topText = UiKit.Text(top.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(440, 62), 38, Color4.White);

        var signUp = UiKit.Panel(ui, "Inscription", UiKit.Center, Vector2.Zero, new Vector2(640, 260), UiColors.Card with { A = 0.97f }, 30);
        screen.Text(signUp.Transform, "Texte", ContestTexts.SignUpInvite, UiKit.TopCenter, new Vector2(0, 30), new Vector2(580, 100), 34);
        screen.Button(signUp.Transform, "Bouton compte", ContestTexts.CreateAccount, UiKit.BottomCenter, new Vector2(0, -30), new Vector2(300, 68),
            () => screen.Navigation.Go(SceneNames.Auth), UiColors.Mint, 28);

        var account = UiKit.Panel(ui, "Compte", UiKit.Center, Vector2.Zero, new Vector2(560, 140), UiColors.Card with { A = 0.97f }, 30);
        screen.Text(account.Transform, "Texte", AccountTexts.LoadingAccount, UiKit.Center, Vector2.Zero, new Vector2(520, 80), 32);

        var waiting = UiKit.Panel(ui, "AttenteServeur", UiKit.BottomCenter, new Vector2(0, -30), new Vector2(320, 54), new Color4(0.3f, 0.25f, 0.4f, 0.7f), 27);
        waiting.RaycastTarget = false;
        screen.Text(waiting.Transform, "Texte", GameTexts.Loading, UiKit.Center, Vector2.Zero, new Vector2(300, 44), 26, Color4.White);
        waiting.GameObject.SetActive(false);

        var problem = UiKit.Panel(ui, "Probleme", UiKit.Center, new Vector2(0, 40), new Vector2(640, 250), new Color4(1f, 0.93f, 0.93f, 0.98f), 30);
        screen.Text(problem.Transform, "Titre", ContestTexts.Problem, UiKit.TopCenter, new Vector2(0, 20), new Vector2(600, 50), 36);
        var problemText = UiKit.Text(problem.Transform, "Texte", "", UiKit.TopCenter, new Vector2(0, 76), new Vector2(600, 80), 26, UiColors.InkSoft);
        var retry = screen.Button(problem.Transform, "Bouton reessayer", GameTexts.Retry, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(260, 64), () => { }, UiColors.Mint, 28);
        problem.GameObject.SetActive(false);

        var end = UiKit.Panel(ui, "Fin", UiKit.BottomLeft, new Vector2(40, -40), new Vector2(620, 330), new Color4(1f, 0.98f, 0.94f, 1f), 32);
        // Both texts end at 24 + 400 = 424 of the panel's 620, which keeps the right side free for
        // the gift.
        var endTitle = UiKit.Text(end.Transform, "Titre", "", UiKit.TopLeft, new Vector2(24, 18), new Vector2(400, 110), 30);
        var endBody = UiKit.Text(end.Transform, "Message", "", UiKit.TopLeft, new Vector2(24, 132), new Vector2(400, 150), 24, UiColors.InkSoft);
        // Placed on the canvas and not inside the end panel, so the rewards are not laid out
        // within that panel's box.
        var rewards = RewardPanel.Build(ui);
        var gift = GiftBox.Build(end.Transform, "Cadeau", UiKit.TopRight, new Vector2(-10, 60), rewards, 1);
        // The box does not set itself up; it is handed to the ContestManager as its Gift.
        gift.AutoSetup = false;

        var closing = UiKit.Panel(ui, "Fin du concours", UiKit.Center, Vector2.Zero, new Vector2(1000, 620), new Color4(1f, 0.98f, 0.94f, 1f), 36);
        // Uses the same order as the screen's modals, to stand above the contest's ordinary
        // panels.
        closing.GameObject.AddComponent(new UiLayer { Order = Screen.ModalOrder, Modal = true });
        screen.Text(closing.Transform, "Titre", ContestTexts.ClosingTitle, UiKit.TopCenter, new Vector2(0, 18), new Vector2(900, 60), 46);
        // The first of three views in this panel: waiting, problem and results. Only this one
        // starts active.
        var closingWait = screen.Text(closing.Transform, "Attente", GameTexts.Loading, UiKit.Center, Vector2.Zero, new Vector2(600, 60), 32).GameObject;
        var closingProblem = UiKit.Panel(closing.Transform, "Probleme", UiKit.Center, Vector2.Zero, new Vector2(560, 200), new Color4(1f, 0.93f, 0.93f, 1f), 30);
        screen.Text(closingProblem.Transform, "Texte", ContestTexts.NoServer, UiKit.TopCenter, new Vector2(0, 24), new Vector2(520, 80), 28);
        var closingRetry = screen.Button(closingProblem.Transform, "Bouton reessayer", GameTexts.Retry, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(240, 60), () => { }, UiColors.Mint, 26);
        closingProblem.GameObject.SetActive(false);
        // Groups the list, the prizes and the close button, so one SetActive shows or hides the
        // whole result view.
        var closingRanking = scene.CreateObject("Resultats", closing.Transform);
        // Fills the panel, so the children's offsets count from the panel's own edges: the list
        // ends at 590 of 1000 and the prizes begin at 610.
        closingRanking.AddComponent(new UiRect()).Stretch();
        var closingList = RankingList.Build(closingRanking.Transform, "Liste", UiKit.TopLeft, new Vector2(30, 90), new Vector2(560, 500), 540);
        var prizes = UiKit.Text(closingRanking.Transform, "Prix", "", UiKit.TopRight, new Vector2(-30, 110), new Vector2(360, 300), 30);
        // Hides the panel without leaving the scene.
        screen.Button(closingRanking.Transform, "Bouton fermer", GameTexts.Close, UiKit.BottomRight, new Vector2(-30, -30), new Vector2(220, 64),
            () => closing.GameObject.SetActive(false), UiColors.Butter, 28);
        closingRanking.SetActive(false);

        // Arguments go by position and many share the type GameObject, so two swapped ones would
        // still compile. Keep this order in line with the record's.
        return new Interface(wait.GameObject, waitText, rankingPanel.GameObject, ranking, top.GameObject, topText, stick,
            signUp.GameObject, account.GameObject, waiting.GameObject, problem.GameObject, problemText, retry,
            end.GameObject, endTitle, endBody, gift,
            closing.GameObject, closingWait, closingProblem.GameObject, closingRetry, closingRanking, closingList, prizes);
    }
}
