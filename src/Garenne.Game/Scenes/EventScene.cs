/*
 * Assembles what the event mini-games have in common from an EventSceneSetup that each game fills
 * in. Build creates the camera, the HUD, the room, the cycle and the components that link them,
 * then the arena and the game's own map, and last registers the rabbit resource. Many of these
 * parts need one another, so the order matters: callbacks capture variables that are filled later,
 * and MiniGameCycleParts carries the camera and the cycle to the rule blocks. Rabbits are built
 * later by the registered factory, which adds steering only to the owner's copy.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.EggHunt;
using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Services;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>What one event scene sets: its rule blocks, its map, its status lines.</summary>
internal sealed class EventSceneSetup
{
    /// <summary>
    /// Serves as the room's name and as the scene name of both the cycle and the bot filler, so the
    /// three stay in agreement.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>
    /// A function and not a value, because life rules may need the scene or the camera, which exist
    /// only once Build runs. The default gives a plain LifeRules.
    /// </summary>
    public Func<MiniGameCycleParts, LifeRules> Lives { get; init; } = _ => new LifeRules();
    /// <summary>
    /// Its durations can be replaced by EventWorldSettings.PhaseDurations, but only when this clock
    /// is enabled.
    /// </summary>
    public PhaseClock Clock { get; init; } = new();
    /// <summary>
    /// Called once by Build, while the cycle is being put together.
    /// </summary>
    public Func<MiniGameCycleParts, ItemDropper> Dropper { get; init; } = _ => new ItemDropper();
    public IReadOnlyList<StatusLineRule> StatusRules { get; init; } = [];
    /// <summary>
    /// Like Lives, called before parts.Cycle is set.
    /// </summary>
    public Func<MiniGameCycleParts, TeamRules> Teams { get; init; } = _ => new TeamRules();
    /// <summary>A game without matches (the ball game): no countdown ever starts.</summary>
    public bool Matches { get; init; } = true;
    /// <summary>A second spawn point: rabbits come in at each in turn.</summary>
    public Vector3? SecondSpawn { get; init; }
    /// <summary>Where a bot steers, for a game that decides it itself (from the bot's position).</summary>
    public Func<Vector3, Vector3?>? BotAim { get; init; }
    /// <summary>The way a bot runs in a match, when the game has one.</summary>
    public IReadOnlyList<BotWaypoint> BotRoute { get; init; } = [];
    /// <summary>Builds the map around the origin once the cycle exists (volumes, conveyors).</summary>
    public required Action<Scene, MiniGameCycle> Map { get; init; }
    public Color4 Clear { get; init; } = new(0.62f, 0.82f, 0.98f);
    /// <summary>
    /// The room's first spawn point, and the point from which the camera's opening position is
    /// offset.
    /// </summary>
    public Vector3 Spawn { get; init; } = new(0, 0, -3);
}

/// <summary>What a rule block's template needs before the cycle is built.</summary>
internal sealed class MiniGameCycleParts(Scene scene)
{
    public Scene Scene { get; } = scene;
    /// <summary>
    /// Null while Lives, Dropper and Teams are called, since their results go into the cycle
    /// itself. A rule block may read it only inside a callback that runs later.
    /// </summary>
    public MiniGameCycle Cycle { get; set; } = null!;
    /// <summary>
    /// Set before the rule blocks are made, but after the room controller, whose Spawned callback
    /// reads it only when a rabbit arrives.
    /// </summary>
    public EventCamera Camera { get; set; } = null!;
}

/// <summary>The frame every event scene shares: the room, the cycle, the rabbits, the camera, the status display and the chat.</summary>
internal static class EventScene
{
    /// <summary>Layer of the lava's invisible walls: the walking grid keeps bots out, rabbits pass through.</summary>
    public const int KeepOutLayer = 5;

    /// <summary>
    /// Distance from the centre to the inner face of the fences; maps, floors and the bots' grid
    /// are sized from it.
    /// </summary>
    public const float ArenaHalf = 13f;

    /// <summary>
    /// Called by each game's own Build. RoomSession must already be registered as a service, while
    /// EventWorldSettings and GameConfig may be missing and then fall back to defaults.
    /// </summary>
    public static void Build(Scene scene, EventSceneSetup setup)
    {
        var rt = scene.Runtime;
        var lib = ContentLibrary.For(rt);
        var session = rt.Service<RoomSession>();
        var settings = rt.TryService<EventWorldSettings>() ?? new EventWorldSettings();
        PhysicsWorld.Of(rt).GroundPlane = true;
        SkyPreset.Prairie.Apply(rt.RenderSettings);

        var camera = Stage.Camera(scene, setup.Spawn + new Vector3(0, 14, -14), Vector3.Zero, setup.Clear);
        camera.Far = 200f;
        camera.FieldOfView = 58f;
        var follow = camera.GameObject.AddComponent(new FollowCamera { Distance = 7.5f, Height = 4.6f });
        var parts = new MiniGameCycleParts(scene);

        EventRoomController? room = null;
        // The HUD comes first because the room needs its status line and retry button, while the
        // HUD's actions need the room. The lambdas capture the variable, so they do nothing while
        // it is null and find the room after the assignment below. On leaving, a spectator goes
        // back to the list of matches and a player to the menu.
        var ui = Hud(scene, () => room?.StartCoroutine(room.Leave(() => rt.Scenes.LoadScene(room.IsWatching ? SceneNames.Watch : SceneNames.Menu))), () => room?.Retry());

        var manager = scene.CreateObject(ObjectNames.Manager);
        var sounds = lib.Sounds;
        var soundPlayer = manager.AddComponent(new SoundPlayer { Effects = [.. sounds.Effects], Music = [.. sounds.Music], PlayMusicOnStart = false });
        var muffler = manager.AddComponent(new MusicMuffler { StartOpen = false, DrivesFilter = true });
        // Without a second spawn the rule is the random one around a single point, and
        // SecondSpawnPoint merely repeats the first.
        room = manager.AddComponent(new EventRoomController
        {
            RoomName = setup.Name,
            AllowOffline = settings.AllowOffline,
            Spawn = setup.SecondSpawn != null ? SpawnRule.OnePerTwoSpawnRandom : SpawnRule.OneSpawnRandomXz,
            SpawnPoint = setup.Spawn,
            SecondSpawnPoint = setup.SecondSpawn ?? setup.Spawn,
            StatusLine = ui.Connection,
            RetryButton = ui.Retry,
            Spawned = r => parts.Camera.Follow(r),
            WatchEnded = _ => room?.StartCoroutine(BackToList(rt)),
        });
        var eventCamera = camera.GameObject.AddComponent(new EventCamera
        {
            Trail = follow,
            Overview = (new Vector3(0, 24, -20), Vector3.Zero),
        });
        // Must be set before setup.Lives(parts) is called below and before the first rabbit
        // spawns, as both may use the camera.
        parts.Camera = eventCamera;
        // Under the status display; a spectator steers nothing and writes nothing.
        var hint = Watch.SpectatorHint.Build(ui.Canvas, named: true, top: 132);
        var spectator = manager.AddComponent(new EventSpectator { Room = room, Camera = eventCamera, Line = hint.Watched });
        // While watching, the stick and the chat's input and button are hidden; the chat's lines
        // are not in the list and stay readable.
        manager.AddComponent(new Watch.SpectatorKeys
        {
            IsWatching = () => room.IsWatching,
            Step = spectator.Step,
            Hint = hint.Root,
            Hidden = [ui.Stick, ui.ChatInput.GameObject, ui.ChatSend.GameObject],
        });
        // A game without matches asks for int.MaxValue players, a number no room reaches, so its
        // countdown cannot start; the with expression changes a copy and leaves the shared
        // settings alone. Durations from the settings replace the game's own only if its clock is
        // enabled, so they never give a clock to a game that has none.
        var cycle = manager.AddComponent(new MiniGameCycle
        {
            SceneName = setup.Name,
            Settings = setup.Matches ? settings.Cycle : settings.Cycle with { PlayersToStart = int.MaxValue },
            Room = room,
            Lives = setup.Lives(parts),
            Clock = settings.PhaseDurations is { } phases && setup.Clock.Enabled ? new PhaseClock { Enabled = true, Durations = phases } : setup.Clock,
            Dropper = setup.Dropper(parts),
            Lines = new StatusLines { Rules = setup.StatusRules },
            Teams = setup.Teams(parts),
            Muffler = muffler,
            Sound = soundPlayer,
        });
        // From here on the callbacks stored by the rule blocks can reach the cycle.
        parts.Cycle = cycle;
        eventCamera.Cycle = cycle;
        // A player alone in the room is joined by bots of this game, as in the egg hunt; one leaves at a match's end as people come.
        var filler = manager.AddComponent(new RoomFiller { Scene = setup.Name, Rule = new BotFillRule { MaxPlayers = EventRoomController.MaxPlayers } });
        cycle.MatchEnded += _ => filler.NoteMatchEnded();
        // Read once for the whole scene: it makes the gift box open by itself after a delay of 1
        // and adds an EventBot to the local rabbit. Without a GameConfig it is false.
        var bot = rt.TryService<GameConfig>() is { Bot: true };
        manager.AddComponent(new MatchRewards { Cycle = cycle, Panel = ui.Economy.Panel, Box = ui.Gift, BotOpensAfter = bot ? 1f : null });
        ui.Canvas.GameObject.AddComponent(new StatusDisplay
        {
            Cycle = cycle,
            Primary = ui.Primary,
            Secondary = ui.Secondary,
            BigCountDown = ui.BigCountDown,
            Announcement = ui.Announcement,
            Hint = ui.Hint,
            Tick = sounds.Tick,
            Go = sounds.Go,
        });
        var chat = ui.Chat.AddComponent(new RoomChat { Lines = ui.ChatLines, Input = ui.ChatInput });
        // The HUD made this button with an empty action, because RoomChat did not exist yet; the
        // button and the input's submit both end in the same Send.
        ui.ChatSend.Clicked += chat.Send;
        ui.ChatInput.Submitted += _ => chat.Send();

        Arena(scene);
        // The map follows the arena and the cycle, whose events it subscribes to, and precedes the
        // grid: obstacles added after Rebuild would be unknown to the bots until another rebuild.
        setup.Map(scene, cycle);
        // The grid reaches one unit past the arena on each side, from -14 to 14, so that the
        // fences themselves lie inside it.
        var grid = NavGrid.Create(rt, new Vector2(-ArenaHalf - 1, -ArenaHalf - 1), new Vector2(ArenaHalf + 1, ArenaHalf + 1), 0.5f, 0.4f);
        grid.Rebuild();

        // Only registers the factory; a rabbit is built when the session asks for the resource by
        // this name. The lambda captures the finished cycle.
        session.Resources.Register(ResourceNames.Rabbit, s => Rabbit(s, cycle, bot, setup));
    }

    /// <summary>A watch refused or ended: its line stays a moment, then the list of matches comes back.</summary>
    private static System.Collections.IEnumerator BackToList(Engine.GameRuntime rt)
    {
        yield return Engine.Tasks.Wait.Seconds(2);
        rt.Scenes.LoadScene(SceneNames.Watch);
    }

    /// <summary>The rabbit resource "lapin" of the event scenes: the room rabbit with its event side; its owner's copy steered.</summary>
    private static GameObject Rabbit(Scene scene, MiniGameCycle cycle, bool bot, EventSceneSetup setup)
    {
        // Runs for every rabbit in the room, local or remote; what only the owner needs is added
        // in MakeLocal.
        var go = RabbitFactory.Build(scene, new Color4(0.95f, 0.92f, 0.88f), 0);
        go.Name = ResourceNames.Rabbit;
        go.Tag = ObjectNames.PlayerTag;
        // The mask clears one bit, 1 << 5 = 32, and keeps all others, so the body passes through
        // the keep-out walls that the bots' grid avoids.
        go.AddComponent(new CharacterBody
        {
            Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer,
            CollisionMask = PhysicsWorld.AllLayers & ~(1u << KeepOutLayer),
        });
        go.AddComponent(new NetworkTransform());
        var identity = go.AddComponent(new NetworkedRabbit());
        var (name, banner, bannerText) = RoomHuntScene.RabbitLabels(scene, go, identity);
        EventRabbit? self = null;
        // RoomRabbit and EventRabbit refer to each other: EventRabbit takes this look, and
        // MakeLocal needs EventRabbit. The local variable self breaks the circle, provided
        // MakeLocal runs only after self is assigned below.
        var look = go.AddComponent(new RoomRabbit
        {
            Identity = identity,
            Look = go.GetComponent<RabbitLook>(),
            NameLabel = name,
            Banner = banner,
            BannerText = bannerText,
            MakeLocal = r =>
            {
                // Remote copies get no controller, so only the owner steers a rabbit; the others
                // have NetworkTransform.
                var steering = go.AddComponent(new RabbitController { IsLocalPlayer = true, Speed = 6f, TurnSpeed = 180f });
                if (go.GetComponent<RabbitAnimator>() is { } animator) go.AddComponent(new RabbitAnimationDriver { Animator = animator, Controller = steering });
                // Added after the controller, and only in bot mode. The route and the aim come
                // from the game's setup; an empty route and a null aim are the defaults.
                if (bot) go.AddComponent(new EventBot { Cycle = cycle, Rabbit = self!, Route = setup.BotRoute, Aim = setup.BotAim });
            },
        });
        self = go.AddComponent(new EventRabbit
        {
            Identity = identity,
            Look = look,
            Model = go.Transform.Find(RabbitParts.Model)?.GameObject,
            NameLabel = name,
        });
        // Comes last because TagVolume takes the finished EventRabbit.
        TeamParts(scene, go, self, cycle);
        return go;
    }

    /// <summary>The rabbit's team side: the tagging sphere (off until a team match) and the team's hood, hidden.</summary>
    private static void TeamParts(Scene scene, GameObject rabbit, EventRabbit self, MiniGameCycle cycle)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var hood = scene.CreateObject("objet special", rabbit.Transform);
        hood.Transform.LocalPosition = new Vector3(0, 1.02f, 0.02f);
        var r = hood.AddComponent<MeshRenderer>();
        r.Mesh = lib.Mesh("event.hood", () => Shapes.Cone(0.3f, 0.42f, 14, new Color4(0.38f, 0.36f, 0.42f)));
        r.Material = lib.SharedMaterial("props", () => new Material("props", Color4.White));
        // Hood and sphere are made for every rabbit in every event game, but start switched off;
        // TagVolume receives both.
        hood.SetActive(false);
        var tagger = scene.CreateObject("tagueur", rabbit.Transform);
        // The sphere reaches from the ground to height 1 and 0.15 beyond the body's radius of
        // 0.35, so it meets another rabbit before the bodies touch.
        var sphere = tagger.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0.5f, 0), IsTrigger = true });
        sphere.Enabled = false;
        tagger.AddComponent(new TagVolume { Cycle = cycle, Rabbit = self, Sphere = sphere, SpecialItem = hood });
    }

    /// <summary>The fenced square every mini-game is played in.</summary>
    private static void Arena(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var fence = lib.SharedMaterial("event.fence", () => new Material("cloture", Color4.White)
        {
            Texture = lib.Texture("tex.wood", () => TextureFactory.WoodPlanks(64, 2)),
        });
        // The walls are 0.5 thick and centred 0.25 outside the square, which leaves the full 13
        // units free inside. The two along x are 27 long to close the corners, the other two 26.
        var h = ArenaHalf;
        (Vector3 At, Vector3 Size)[] sides =
        [
            (new Vector3(0, 0.45f, h + 0.25f), new Vector3(2 * h + 1, 0.9f, 0.5f)),
            (new Vector3(0, 0.45f, -h - 0.25f), new Vector3(2 * h + 1, 0.9f, 0.5f)),
            (new Vector3(h + 0.25f, 0.45f, 0), new Vector3(0.5f, 0.9f, 2 * h)),
            (new Vector3(-h - 0.25f, 0.45f, 0), new Vector3(0.5f, 0.9f, 2 * h)),
        ];
        foreach (var (at, size) in sides)
        {
            var wall = scene.CreateObject("cloture");
            wall.Transform.Position = at;
            var r = wall.AddComponent<MeshRenderer>();
            // Opposite walls have the same size and therefore the same key, so the four walls need
            // two meshes.
            r.Mesh = lib.Mesh($"event.fence.{size.X:F1}.{size.Z:F1}", () => Shapes.Box(size, 0.08f, 2, 0.5f));
            r.Material = fence;
            wall.AddComponent(new BoxCollider { Size = size });
        }
    }

    /// <summary>The parts of the screen the components drive.</summary>
    internal sealed record HudParts(Transform Canvas, UiText Primary, UiText Secondary, UiText BigCountDown, UiText Announcement, UiText Hint,
        UiText Connection, GameObject Retry, GameObject Chat, UiText ChatLines, UiTextInput ChatInput, UiButton ChatSend, EventHud Economy, GiftBox Gift, GameObject Stick);

    /// <summary>
    /// Creates the widgets with empty texts and returns them; the components added in Build fill
    /// and drive them. It runs before the room and the cycle exist, so it can only take actions,
    /// not those objects.
    /// </summary>
    private static HudParts Hud(Scene scene, Action leave, Action retry)
    {
        // The screen's own back button is left out because the menu button further down calls
        // screen.Leave; the stick is kept from moving the focus, since here it steers the rabbit.
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Back = leave,
            BackButton = false,
            StickMovesFocus = false,
            CanvasName = ObjectNames.Ui,
        });
        var ui = screen.Canvas;
        var shadow = new Color4(0.1f, 0.05f, 0.15f, 0.85f);

        var status = UiKit.Panel(ui, "Statut", UiKit.TopCenter, new Vector2(0, 20), new Vector2(560, 96), new Color4(0.3f, 0.25f, 0.4f, 0.72f), 28);
        // The panel only shows text and must not catch clicks or touches.
        status.RaycastTarget = false;
        var primary = UiKit.Text(status.Transform, "Principal", "", UiKit.TopCenter, new Vector2(0, 8), new Vector2(540, 46), 34, Color4.White);
        primary.Shadow = shadow;
        var secondary = UiKit.Text(status.Transform, "Secondaire", "", UiKit.TopCenter, new Vector2(0, 54), new Vector2(540, 34), 24, new Color4(1f, 0.92f, 0.7f));
        secondary.Shadow = shadow;

        var big = UiKit.Text(ui, "Grand compte", "", UiKit.Center, new Vector2(0, -130), new Vector2(600, 200), 160, new Color4(1f, 0.85f, 0.3f));
        big.Shadow = shadow;
        var announce = UiKit.Text(ui, "Annonce", "", UiKit.Center, new Vector2(0, -180), new Vector2(900, 90), 56, Color4.White);
        announce.Shadow = shadow;
        var hint = UiKit.Text(ui, "Conseil", "", UiKit.TopCenter, new Vector2(0, 128), new Vector2(800, 40), 26, Color4.White);
        hint.Shadow = shadow;

        var connection = UiKit.Text(ui, "Connexion", "", UiKit.BottomCenter, new Vector2(0, -40), new Vector2(800, 44), 28, Color4.White);
        connection.Shadow = shadow;
        var retryButton = screen.Button(ui, "Bouton reessayer", EventWorldTexts.Retry, UiKit.BottomCenter, new Vector2(0, -100), new Vector2(240, 60), retry, UiColors.Butter, 26);

        // The chat, bottom left past the stick: the lines over the input and its send button.
        var chat = scene.CreateObject("Chat", ui);
        // Positions are chosen to avoid overlap: the stick ends at x = 40 + 180 = 220 and the chat
        // starts at 250. The input's top is 30 + 52 = 82 above the bottom edge and the lines begin
        // at 96.
        var lines = UiKit.Text(chat.Transform, "Lignes", "", UiKit.BottomLeft, new Vector2(250, -96), new Vector2(540, 220), 22, Color4.White, TextAlign.BottomLeft);
        lines.Shadow = shadow;
        lines.AutoShrink = false;
        var input = UiKit.Input(chat.Transform, "Message", "", UiKit.BottomLeft, new Vector2(250, -30), new Vector2(400, 52), limit: RoomChat.MaxText);
        // The placeholder takes a plain string, so the text key is resolved here.
        input.Placeholder = new KeyArg(scene.Runtime, EventWorldTexts.ChatPlaceholder).ToString();
        // The action is empty because Build attaches Send once RoomChat exists. The input ends at
        // x = 250 + 400 = 650, 12 before the button.
        var send = screen.Button(chat.Transform, "Envoyer", EventWorldTexts.ChatSend, UiKit.BottomLeft, new Vector2(662, -30), new Vector2(130, 52), () => { }, UiColors.Mint, 22);

        var stick = HuntHud.Stick(screen);
        // Tickets and skin eggs, the event shop and the prize wheel; the winner's gift box over the middle.
        var economy = EventHud.Add(screen);
        var gift = GiftBox.Build(ui, "Cadeau", UiKit.Center, new Vector2(0, 60), economy.Panel);
        // Built after the economy panel it is given, and hidden at first; Build passes it to
        // MatchRewards.
        gift.GameObject.SetActive(false);
        screen.Button(ui, "Bouton menu", GameTexts.Menu, UiKit.TopRight, new Vector2(-24, 24), new Vector2(150, 56), screen.Leave, UiColors.Card, 26);
        Moderation.PlayersPanel.Build(screen);

        return new HudParts(ui, primary, secondary, big, announce, hint, connection, retryButton.GameObject, chat, lines, input, send, economy, gift, stick.GameObject);
    }
}
