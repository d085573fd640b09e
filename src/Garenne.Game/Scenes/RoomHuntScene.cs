/*
 * Assembles the networked egg hunt: maps, screen, camera, and a manager object whose components
 * run the room and its matches. Creation order follows who needs whom, and links that can't be
 * given at creation are set afterwards, such as link.Serve and spectator.Controller. Build ends by
 * registering a rabbit builder with the room session, to be run later; each rabbit it makes
 * carries a callback that adds steering to the local player's copy. Hud makes the widgets first
 * and returns them in HudParts for Build to hand out.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Services;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The egg-hunt world: the shared room's lobby, its matches on the three maps, every player's rabbit.</summary>
public static class RoomHuntScene
{
    /// <summary>
    /// Takes the registered settings when there are some and the defaults otherwise; the overload
    /// below does the building.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, scene.Runtime.TryService<HuntRoomSettings>() ?? new HuntRoomSettings());

    public static void Build(Scene scene, HuntRoomSettings settings)
    {
        var rt = scene.Runtime;
        var lib = ContentLibrary.For(rt);
        var session = rt.Service<RoomSession>();
        var maps = HuntWorld.BuildMaps(scene);

        scene.CreateObject("Vibrations").AddComponent(new VibrationPlayer());
        var facade = scene.CreateObject("Succes").AddComponent(new AchievementsFacade());

        // The screen is built before the controller because the controller takes its parts. Until
        // the variable is set further down, the leave action finds null and does nothing.
        HuntRoomController? controller = null;
        var hud = Hud(scene, () => controller?.LeaveToMenu());

        var camera = Stage.Camera(scene, MapArea.Center + new Vector3(0, 13, -16), MapArea.Center, new Color4(0.62f, 0.82f, 0.98f));
        camera.Far = 260f;
        camera.FieldOfView = 58f;

        // The manager's place is where rabbits come in: a little south of the middle, where every map keeps room.
        var manager = scene.CreateObject(ObjectNames.Manager);
        manager.Transform.Position = MapArea.Center + new Vector3(0, 0, -3.5f);
        // The player's win count floats over the meeting place, where the lobby's camera looks.
        var wins = scene.CreateObject("victoires");
        wins.Transform.Position = MapArea.Center + new Vector3(0, 3.2f, 1f);
        wins.AddComponent(new TextLabel3D { Size = 0.55f, Color = new Color4(1f, 0.93f, 0.6f), MaxPixelHeight = 34f });
        wins.AddComponent(new WinCountLabel());
        var sync = manager.AddComponent(new EggHuntRoomSync { SecondsBetweenMatches = settings.SecondsBetweenMatches });
        var link = manager.AddComponent(new EggHuntRoomLink { Sync = sync });
        var sounds = lib.Sounds;
        var soundPlayer = manager.AddComponent(new SoundPlayer { Effects = [.. sounds.Effects], Music = [.. sounds.Music], PlayMusicOnStart = false });
        // The egg target and the pause come from the settings, while the bread, golden-egg and
        // skin-egg counts are fixed here. The cast drops any fraction of the pause, so 7.9 would
        // become 7 for the rules, whereas the sync component above gets the value uncut.
        var rules = manager.AddComponent(new EggHuntManager
        {
            Achievements = facade,
            EggTarget = settings.EggTarget,
            BreadCount = 3,
            GoldenEggCount = 1,
            SkinEggCount = 2,
            SkinEggsBadge = hud.SkinEggs,
            SecondsBetweenMatches = (int)settings.SecondsBetweenMatches,
        });
        // Joins the rules and the sound player into one owner, which the spawner's templates hand
        // to the pickups they build.
        var owner = new PickupOwner(rules, soundPlayer);
        var spawner = manager.AddComponent(HuntWorld.Spawner(owner, facade));
        var mapSwitcher = manager.AddComponent(new MapSwitcher { Maps = [.. maps] });
        // The link was created with the sync alone; the rules and the map switcher didn't exist
        // yet, so they are supplied here.
        link.Serve(rules, mapSwitcher);
        var follow = camera.GameObject.AddComponent(new FollowCamera { Maps = mapSwitcher });
        // The follow camera is created first because the room camera holds it as its Trail; both
        // sit on the camera's own object.
        var roomCamera = camera.GameObject.AddComponent(new HuntRoomCamera { Trail = follow });
        var spectator = manager.AddComponent(new SpectatorView
        {
            Camera = roomCamera,
            SwitchSeconds = settings.SpectatorSwitchSeconds,
            WinnerSeconds = settings.WinnerSeconds,
            StatusLine = hud.StatusLine,
            Lobby = hud.Lobby,
            PlayerCount = hud.PlayerCount,
        });
        var filler = manager.AddComponent(new RoomFiller { Rule = new BotFillRule { AloneSeconds = settings.AloneSecondsBeforeBots, MaxPlayers = HuntRoomController.MaxPlayers } });
        // The filler learns of a match's end through this event alone here; the event's argument
        // isn't needed.
        link.MatchEnded += _ => filler.NoteMatchEnded();
        // Fills the variable captured by the screen's leave action, so leaving works from here on.
        // The spectator keys and the rabbit builder below read it too.
        controller = manager.AddComponent(new HuntRoomController
        {
            Filler = filler,
            RoomName = settings.RoomName,
            Sync = sync,
            Link = link,
            Manager = rules,
            Spawner = spawner,
            Maps = mapSwitcher,
            Sound = soundPlayer,
            Spectator = spectator,
            Camera = roomCamera,
            StatusLine = hud.StatusLine,
            Lobby = hud.Lobby,
            MatchUi = hud.MatchUi,
            PlayerCount = hud.PlayerCount,
            PlayerCountText = hud.PlayerCountText,
            SpeedDisplay = hud.Boost,
            Controls = hud.Controls,
        });
        // Controller and spectator refer to each other. The controller took the spectator at
        // creation, so the way back is set once it exists.
        spectator.Controller = controller;
        manager.AddComponent(new Watch.SpectatorKeys
        {
            IsWatching = () => controller.IsWatching,
            Step = spectator.Step,
            Hint = Watch.SpectatorHint.Build(hud.Canvas, named: false).Root,
        });
        hud.Lobby.AddComponent(new WaitingQueue { Badges = hud.Badges, Controller = controller });
        // The indicator was created with the screen, before the rules, and so gets them late.
        hud.Power.Manager = rules;
        hud.MatchUi.AddComponent(new RoomScoreBoard { Names = hud.BoardNames, Scores = hud.BoardScores });
        // The card is reached as the parent of the progress label; putting another object between
        // the two in Hud would make this pick the wrong one.
        hud.MatchUi.AddComponent(new RoomProgress { Manager = rules, Label = hud.Progress, Card = hud.Progress.Transform.Parent!.GameObject, Link = link });
        HuntPhraseLabel.Build(scene, manager.Transform, hud.StatusLine, rules, controller);

        // False both when no configuration is registered and when its Bot flag is off.
        var bot = rt.TryService<GameConfig>() is { Bot: true };
        // Nothing is built here: the session gets a function under the rabbit's resource name. The
        // inner lambda is the callback that makes a rabbit local; it travels through Rabbit into
        // RoomRabbit.MakeLocal. The last argument reads controller.MyRabbit at each call, so it
        // follows the current rabbit.
        session.Resources.Register(ResourceNames.Rabbit, s => Rabbit(s, rabbit =>
        {
            var go = rabbit.GameObject;
            var steering = go.AddComponent(new RabbitController { IsLocalPlayer = true, Speed = 6f, TurnSpeed = 180f, BoostIndicator = hud.Boost });
            // The driver is added only when the rabbit has an animator to drive; a rabbit without
            // one still gets its steering.
            if (go.GetComponent<RabbitAnimator>() is { } animator) go.AddComponent(new RabbitAnimationDriver { Animator = animator, Controller = steering });
            // The bot is added beside the steering, not in place of it.
            if (bot) go.AddComponent(new RabbitBot { Spawner = spawner, Manager = rules });
            PowerAura.Attach(s, go, rules);
        }, () => controller.MyRabbit));
    }

    /// <summary>The rabbit resource "lapin": built the same on every client, its owner's copy then steered.</summary>
    private static GameObject Rabbit(Scene scene, Action<RoomRabbit> makeLocal, Func<NetworkObject?> localRabbit)
    {
        // Each copy starts with the same pale fur and skin 0; the player's own look isn't read
        // here.
        var go = RabbitFactory.Build(scene, new Color4(0.95f, 0.92f, 0.88f), 0);
        go.Name = ResourceNames.Rabbit;
        go.Tag = ObjectNames.PlayerTag;
        // The centre is at half the height, so the body's foot is at the object's origin: 0.5 - 1
        // / 2 = 0. Changing the height alone would sink or lift the rabbit.
        go.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer });
        go.AddComponent(new NetworkTransform());
        // Added before the labels because the muted and dropped label components take it.
        var identity = go.AddComponent(new NetworkedRabbit());
        var (name, banner, bannerText) = RabbitLabels(scene, go, identity);
        // The nearby-rabbit marker over the others' rabbits.
        var marker = scene.CreateObject("autres", go.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 1.95f, 0);
        marker.AddComponent(new MeshRenderer
        {
            Mesh = ContentLibrary.For(scene.Runtime).Mesh("marqueur", () => Shapes.UvSphere(0.12f, 12, 8)),
            Material = new Material("marqueur", new Color4(1f, 0.55f, 0.35f)) { Unlit = true, Emission = 0.5f },
            CastShadow = false,
        });
        marker.SetActive(false);
        // Filled in below, since the marker component is created before the RoomRabbit it asks
        // about. While self or its Network is null, the comparison with true gives false and the
        // rabbit counts as not owned here.
        RoomRabbit? self = null;
        // The local rabbit is fetched at each call and may be null, for example before the player
        // has one.
        go.AddComponent(new NearbyMarker
        {
            Marker = marker,
            IsOwnedHere = () => self?.Network?.IsMine == true,
            LocalRabbit = () => localRabbit()?.Transform,
        });
        // Takes the pieces made above, along with the callback that turns this copy into the
        // steered one.
        self = go.AddComponent(new RoomRabbit
        {
            Identity = identity,
            Look = go.GetComponent<RabbitLook>(),
            NameLabel = name,
            Banner = banner,
            BannerText = bannerText,
            MakeLocal = makeLocal,
        });
        return go;
    }

    /// <summary>
    /// A room rabbit's nickname over its head (hidden here while its player is muted here) and its winner's banner
    /// (hidden until a win), the same in every room scene.
    /// </summary>
    internal static (TextLabel3D Name, GameObject Banner, TextLabel3D BannerText) RabbitLabels(Scene scene, GameObject go, NetworkedRabbit identity)
    {
        // The labels are stacked by height over the rabbit: the name at 1.45, the dropped notice
        // at 1.8 and the banner at 2.1. The nearby marker made in Rabbit sits between the last
        // two, at 1.95.
        var label = scene.CreateObject("nom", go.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        var name = label.AddComponent(new TextLabel3D { Size = 0.32f });
        // The name has an object of its own, so hiding it for a muted player leaves the rabbit and
        // its other labels alone.
        go.AddComponent(new Moderation.MutedLabel { Label = label, Identity = identity });
        var dropped = scene.CreateObject("deconnecte", go.Transform);
        dropped.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        var droppedText = dropped.AddComponent(new TextLabel3D
        {
            Size = 0.26f, Color = new Color4(1f, 0.93f, 0.8f), Outline = new Color4(0.12f, 0.08f, 0.16f, 0.85f),
        });
        dropped.SetActive(false);
        // The dropped notice isn't returned to the caller: this component gets both the hidden
        // object and its text.
        go.AddComponent(new DroppedLabel { Label = dropped, Text = droppedText, Identity = identity });
        var banner = scene.CreateObject("gagnant", go.Transform);
        banner.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
        var bannerText = banner.AddComponent(new TextLabel3D { Size = 0.6f, Color = new Color4(1f, 0.85f, 0.3f), MaxPixelHeight = 64f });
        banner.SetActive(false);
        return (name, banner, bannerText);
    }

    /// <summary>The parts of the world's screen the controllers drive.</summary>
    private sealed record HudParts(Transform Canvas, GameObject Lobby, UiText StatusLine, GameObject PlayerCount, UiText PlayerCountText, GameObject MatchUi,
        GameObject Controls, UiText Progress, PowerIndicator Power, GameObject SkinEggs, GameObject Boost, IReadOnlyList<QueueBadge> Badges, UiText BoardNames, UiText BoardScores);

    /// <summary>
    /// Builds the screen and returns the widgets that Build wires up. It needs only the leave
    /// action, as no rules or controller exist yet at this point.
    /// </summary>
    private static HudParts Hud(Scene scene, Action leave)
    {
        // The built-in back button is off because a menu button is placed by hand below; leave is
        // still given as Back.
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Back = leave,
            BackButton = false,
            StickMovesFocus = false,
            CanvasName = ObjectNames.Ui,
        });
        var ui = screen.Canvas;

        // The lobby: the status line and, below it, the player count.
        var lobby = UiKit.Panel(ui, "Salon", UiKit.BottomCenter, new Vector2(0, -40), new Vector2(820, 86), new Color4(1f, 0.98f, 0.94f, 0.92f), 36);
        lobby.RaycastTarget = false;
        lobby.Gloss = true;
        var status = UiKit.Text(lobby.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(790, 70), 30);
        var count = UiKit.Panel(ui, "Joueurs", UiKit.TopCenter, new Vector2(0, 20), new Vector2(220, 56), new Color4(0.3f, 0.25f, 0.4f, 0.72f), 28);
        count.RaycastTarget = false;
        var countText = UiKit.Text(count.Transform, "Nombre", "", UiKit.Center, Vector2.Zero, new Vector2(210, 48), 28, Color4.White);

        // The waiting queue over the status line: twelve badges, two rows of six.
        var badges = new List<QueueBadge>();
        for (var i = 0; i < 12; i++)
        {
            // Subtracting 2.5 centres the six columns on the status panel: x runs from -475 to 475
            // in steps of 190, leaving 10 between badges 180 wide.
            var x = (i % 6 - 2.5f) * 190f;
            // The integer division i / 6 gives 0 for the first six badges and 1 for the rest, so y
            // is -146 or -90; a floating-point division would turn the rows into a slope. Negative
            // values lie above the panel's top edge: the lower row, 48 high, ends 42 above it.
            var y = -146f + i / 6 * 56f;
            var slot = UiKit.Panel(lobby.Transform, "Place " + (i + 1), UiKit.TopCenter, new Vector2(x, y), new Vector2(180, 48), Color4.White, 24);
            slot.RaycastTarget = false;
            var disc = UiKit.Panel(slot.Transform, "Couleur", UiKit.TopLeft, new Vector2(6, 6), new Vector2(36, 36), Color4.White, 18);
            disc.Shape = ImageShape.Circle;
            disc.Border = new Color4(1, 1, 1, 0.9f);
            disc.RaycastTarget = false;
            var nick = UiKit.Text(slot.Transform, "Pseudo", "", UiKit.TopLeft, new Vector2(48, 4), new Vector2(128, 40), 22, Color4.White);
            // The badges go into the list in reading order, left to right and top row first.
            badges.Add(new QueueBadge(slot.GameObject, slot, disc, nick));
        }

        // The match's own interface: eggs found, the golden egg's power, the bread's boost, the skin-egg badge, the stick.
        var match = scene.CreateObject("Partie", ui);
        var progressCard = UiKit.Panel(match.Transform, "Progression", UiKit.TopLeft, new Vector2(24, 24), new Vector2(250, 60), new Color4(1, 1, 1, 0.88f), 30);
        progressCard.RaycastTarget = false;
        var progress = UiKit.Text(progressCard.Transform, "Oeufs", "", UiKit.Center, Vector2.Zero, new Vector2(236, 48), 28);

        var powerPanel = UiKit.Panel(match.Transform, "Pouvoir", UiKit.TopCenter, new Vector2(0, 104), new Vector2(440, 54), new Color4(1f, 0.84f, 0.3f, 0.92f), 27);
        powerPanel.RaycastTarget = false;
        powerPanel.Gloss = true;
        var powerText = UiKit.Text(powerPanel.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(420, 44), 28, new Color4(0.45f, 0.25f, 0.05f));
        var power = powerPanel.GameObject.AddComponent(new PowerIndicator { Label = powerText, Panel = powerPanel });

        // The room score boards: names and egg counts side by side, lined up row by row.
        var board = UiKit.Panel(match.Transform, "Scores", UiKit.TopRight, new Vector2(-24, 166), new Vector2(260, 300), new Color4(0.3f, 0.25f, 0.4f, 0.55f), 20);
        board.RaycastTarget = false;
        // Names and scores are two separate labels that line up because both start at 10, are 280
        // high and use size 20. Change one of these in both, or the rows drift apart.
        var boardNames = UiKit.Text(board.Transform, "Noms", "", UiKit.TopLeft, new Vector2(12, 10), new Vector2(190, 280), 20, Color4.White);
        boardNames.Align = TextAlign.TopLeft;
        var boardScores = UiKit.Text(board.Transform, "Oeufs", "", UiKit.TopRight, new Vector2(-12, 10), new Vector2(50, 280), 20, Color4.White);
        boardScores.Align = TextAlign.TopRight;

        // This notice and the two pieces after it are given the screen rather than the match
        // object, so they are returned as parts of their own.
        var boost = HuntHud.BoostNotice(screen);

        var skinEggs = HuntHud.SkinEggNotice(screen);

        var stickBase = HuntHud.Stick(screen);

        // Uses screen.Leave rather than calling the leave action itself, so the button and the
        // screen share one way out.
        screen.Button(ui, "Bouton menu", GameTexts.Menu, UiKit.TopRight, new Vector2(-24, 24), new Vector2(150, 56), screen.Leave, UiColors.Card, 26);
        Moderation.PlayersPanel.Build(screen);

        // The arguments are positional and several share a type, so swapping two GameObjects or
        // two texts would still compile and hand the wrong widget to a controller. Keep the order
        // of HudParts.
        return new HudParts(ui, lobby.GameObject, status, count.GameObject, countText, match, stickBase.GameObject, progress, power, skinEggs, boost, badges, boardNames, boardScores);
    }
}
