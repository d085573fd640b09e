/*
 * Assembles the whole solo hunt in one pass: maps, player rabbit, on-screen display, companions,
 * camera, then the components that run the game. Build creates each part after the ones it needs
 * and hands references over in object initializers, so its order of statements matters. Where two
 * parts need each other, the second link is set by assignment once both exist. Hud only lays out
 * the display and returns its pieces in a HudParts record, which Build passes to the controllers
 * that fill, show and hide them. Companion adds one wandering rabbit per call and shares nothing
 * with the hunt's rules.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Services;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The solo egg hunt against the clock: the three maps, the rabbit, the pickups and the hunt's screen.</summary>
public static class SoloHuntScene
{

    /// <summary>
    /// Indexed modulo its length by Companion, which also derives the name suffix from that length,
    /// so entries can be added or removed without touching other code. It must keep at least one
    /// entry, or the modulo divides by zero.
    /// </summary>
    private static readonly (string Name, Color4 Fur)[] Companions =
    [
        ("Noisette", new(0.78f, 0.6f, 0.45f)), ("Caramel", new(1f, 0.8f, 0.55f)), ("Flocon", new(0.97f, 0.97f, 1f)),
        ("Myrtille", new(0.65f, 0.7f, 1f)), ("Praline", new(1f, 0.72f, 0.8f)), ("Réglisse", new(0.4f, 0.38f, 0.45f)),
    ];

    /// <summary>
    /// Takes the settings registered as a runtime service, or default ones when none is registered,
    /// so the scene can be opened without any setup.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, scene.Runtime.TryService<SoloSceneSettings>() ?? new SoloSceneSettings());

    public static void Build(Scene scene, SoloSceneSettings settings)
    {
        var companions = settings.Companions;
        var rt = scene.Runtime;
        var prefs = rt.Profile;
        var lib = ContentLibrary.For(rt);
        var maps = HuntWorld.BuildMaps(scene);

        scene.CreateObject("Vibrations").AddComponent(new VibrationPlayer());
        // One facade serves both the hunt's rules and the pickup spawner, so it has to exist
        // before either of them.
        var facade = scene.CreateObject("Succes").AddComponent(new AchievementsFacade());

        // The rabbit starts a little south of the middle, where every map keeps room.
        var fur = PlayerLook.Fur(prefs);
        // A colour whose channels add up to almost nothing is replaced by a cream default. Black
        // (0, 0, 0) sums to 0 and is replaced, while a dark fur such as (0.4, 0.38, 0.45) sums to
        // 1.23 and is kept.
        if (fur.R + fur.G + fur.B <= 0.01f) fur = new Color4(0.95f, 0.92f, 0.88f);
        var rabbit = RabbitFactory.Build(scene, fur, prefs.GetInt(ProfileKeys.CurrentSkin));
        rabbit.Transform.Position = MapArea.Center + new Vector3(0, 0, -3.5f);
        rabbit.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer });
        // Built before the controller, whose initializer needs the boost notice.
        var hud = Hud(scene);
        var controller = rabbit.AddComponent(new RabbitController { IsLocalPlayer = true, Speed = 6f, TurnSpeed = 180f, BoostIndicator = hud.Boost });
        rabbit.AddComponent(new RabbitAnimationDriver { Animator = rabbit.GetComponent<RabbitAnimator>(), Controller = controller });

        // A count of zero or less adds no companion.
        for (var i = 0; i < companions; i++) Companion(scene, i);

        // Placed from the rabbit's position, so the rabbit must already stand at its start: 3.4
        // above it and 6.5 further towards negative Z, which is 10 from the map centre on that
        // axis.
        var camera = Stage.Camera(scene, rabbit.Transform.Position + new Vector3(0, 3.4f, -6.5f), rabbit.Transform.Position, new Color4(0.62f, 0.82f, 0.98f));
        camera.Far = 260f;
        camera.FieldOfView = 58f;

        var manager = scene.CreateObject(ObjectNames.Manager);
        var sounds = lib.Sounds;
        var soundPlayer = manager.AddComponent(new SoundPlayer { Effects = [.. sounds.Effects], Music = [.. sounds.Music], PlayMusicOnStart = false });
        // Created without its map switcher and its hunt, which don't exist yet; both are assigned
        // further down.
        var rules = manager.AddComponent(new EggHuntManager
        {
            Achievements = facade, EggTarget = 10, BreadCount = 3, GoldenEggCount = 1, SkinEggCount = 2, SkinEggsBadge = hud.SkinEggs,
        });
        var owner = new PickupOwner(rules, soundPlayer);
        var spawner = manager.AddComponent(HuntWorld.Spawner(owner, facade));
        var mapSwitcher = manager.AddComponent(new MapSwitcher { Maps = [.. maps], FixedMap = settings.Map });
        var follow = camera.GameObject.AddComponent(new FollowCamera { Target = rabbit.Transform, Maps = mapSwitcher });
        rules.Maps = mapSwitcher;
        var solo = manager.AddComponent(new SoloHunt
        {
            Player = rabbit, Rabbit = controller, Sound = soundPlayer, Maps = mapSwitcher, Manager = rules, Spawner = spawner,
            Countdown = hud.Countdown, CountdownText = hud.CountdownText, EndPanel = hud.End, EndText = hud.EndText,
            Controls = hud.Controls, ProgressText = hud.Progress, ChronoText = hud.Chrono,
        });
        // Closes the loop: the hunt received the rules in its initializer, so the rules can only
        // learn of the hunt afterwards.
        rules.Solo = solo;
        // The bot joins only when a GameConfig service is registered with Bot set; with no such
        // service the player steers alone.
        if (rt.TryService<GameConfig>() is { Bot: true }) rabbit.AddComponent(new RabbitBot { Hunt = solo, Spawner = spawner, Manager = rules });
        hud.Power.Manager = rules;
        hud.Boost.AddComponent(new HuntOnly { Hunt = solo });
        manager.AddComponent(new HuntFocusGuard { Hunt = solo, ReplayButton = hud.Replay });
        hud.MapName.GameObject.AddComponent(new MapTitle { Maps = mapSwitcher, Label = hud.MapName });
        PowerAura.Attach(scene, rabbit, rules);
        // Hooked up here because the button is built in Hud, before the hunt exists. The camera
        // snaps after the launch, so it settles on the state the launch leaves.
        hud.Replay.Clicked += () =>
        {
            solo.Launch();
            follow.Snap();
        };
    }

    private static void Companion(Scene scene, int i)
    {
        var rt = scene.Runtime;
        // Past the end of the table the looks start again: with six entries, companion 7 gets
        // entry 1, Caramel.
        var (name, fur) = Companions[i % Companions.Length];
        var go = RabbitFactory.Build(scene, fur, 0);
        go.Name = "lapinIA";
        go.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0), Layer = MapPhysics.RabbitLayer });
        go.AddComponent(new NavAgent { Speed = rt.Random.Range(2.6f, 4.2f), AngularSpeed = 300f });
        if (go.GetComponent<RabbitAnimator>() is { } animator)
        {
            // Shifts each animation by its index (0, 0.37, 0.74 and so on), so the companions
            // don't share one phase.
            animator.Phase = i * 0.37f;
            // No Controller is given, unlike the player's driver, since a companion is moved by
            // its NavAgent and has no RabbitController.
            go.AddComponent(new RabbitAnimationDriver { Animator = animator });
        }
        // A child of the rabbit, so the name moves along with it.
        var label = scene.CreateObject("nom", go.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        var txt = label.AddComponent(new TextLabel3D { Size = 0.32f });
        var ai = go.AddComponent(new WanderingRabbit { NameLabel = txt, Look = go.GetComponent<RabbitLook>() });
        // Repeats get a number to keep names distinct: with six entries, companion 0 is
        // "Noisette", companion 6 is "Noisette 2" (6 / 6 + 1) and companion 12 is "Noisette 3".
        ai.Spawn(i < Companions.Length ? name : name + " " + (i / Companions.Length + 1), fur, 0);
    }

    /// <summary>The parts of the hunt's screen the controllers drive.</summary>
    private sealed record HudParts(Screen Screen, GameObject Countdown, UiText CountdownText, GameObject End, UiText EndText, UiImage Controls,
        UiText Progress, UiText Chrono, PowerIndicator Power, UiButton Replay, GameObject SkinEggs, UiText MapName, GameObject Boost);

    /// <summary>
    /// Texts that the hunt fills start empty, and the countdown and end panels start hidden. As the
    /// stick doesn't move the focus here, Screen.FocusAtStart leaves the first frame without a
    /// focused control.
    /// </summary>
    private static HudParts Hud(Scene scene)
    {
        // Over the level: no sky, the stick steers the rabbit, and "Menu" is the hunt's own back control.
        var screen = Screen.Build(scene, new ScreenOptions
        {
            BackTo = SceneNames.Menu,
            BackButton = false,
            StickMovesFocus = false,
            CanvasName = ObjectNames.Ui,
        });
        var ui = screen.Canvas;

        var boost = HuntHud.BoostNotice(screen);

        var progressCard = UiKit.Panel(ui, "Progression", UiKit.TopLeft, new Vector2(24, 24), new Vector2(250, 60), new Color4(1, 1, 1, 0.88f), 30);
        // Display only, so it must not catch presses; the same holds for the other cards that turn
        // this off.
        progressCard.RaycastTarget = false;
        var progress = UiKit.Text(progressCard.Transform, "Oeufs", "", UiKit.Center, Vector2.Zero, new Vector2(236, 48), 28);
        progressCard.GameObject.AddComponent(new HudCard { Text = progress, Card = progressCard });

        var chronoCard = UiKit.Panel(ui, "Chrono", UiKit.TopCenter, new Vector2(0, 20), new Vector2(190, 72), new Color4(0.3f, 0.25f, 0.4f, 0.72f), 36);
        chronoCard.RaycastTarget = false;
        var chrono = UiKit.Text(chronoCard.Transform, "Temps", "", UiKit.Center, Vector2.Zero, new Vector2(180, 62), 46, Color4.White);
        chronoCard.GameObject.AddComponent(new HudCard { Text = chrono, Card = chronoCard });

        var powerPanel = UiKit.Panel(ui, "Pouvoir", UiKit.TopCenter, new Vector2(0, 104), new Vector2(440, 54), new Color4(1f, 0.84f, 0.3f, 0.92f), 27);
        powerPanel.RaycastTarget = false;
        powerPanel.Gloss = true;
        var powerText = UiKit.Text(powerPanel.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(420, 44), 28, new Color4(0.45f, 0.25f, 0.05f));
        var power = powerPanel.GameObject.AddComponent(new PowerIndicator { Label = powerText, Panel = powerPanel });

        var skinEggs = HuntHud.SkinEggNotice(screen);

        // Stands in for the standard back button, switched off in the options. BackTo still gives
        // Leave its destination, and going through Leave keeps a running cloud save from being cut
        // off.
        screen.Button(ui, "Bouton menu", GameTexts.Menu, UiKit.TopRight, new Vector2(-24, 24), new Vector2(150, 56), screen.Leave, UiColors.Card, 26);
        // Throws when no LanguageSetting service is installed, so that service must be registered
        // before this scene is built.
        screen.AddLanguageButton(ui, UiKit.TopRight, new Vector2(-190, 24), new Vector2(170, 56));

        var stickBase = HuntHud.Stick(screen);

        var countdown = UiKit.Panel(ui, "Decompte", UiKit.Center, new Vector2(0, -150), new Vector2(320, 190), new Color4(1f, 0.99f, 0.95f, 0.9f), 95);
        countdown.RaycastTarget = false;
        countdown.Gloss = true;
        countdown.Border = new Color4(1f, 0.8f, 0.55f, 0.9f);
        countdown.BorderWidth = 5;
        var countText = UiKit.Text(countdown.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(300, 170), 130, new Color4(0.95f, 0.45f, 0.42f));
        countText.Shadow = new Color4(0.6f, 0.3f, 0.2f, 0.35f);
        countdown.GameObject.AddComponent(new HudCard { Text = countText, Card = countdown });
        // A child of the countdown panel, so the map's name shows and hides with it.
        var mapPill = UiKit.Panel(countdown.Transform, "Carte", UiKit.BottomCenter, new Vector2(0, 58), new Vector2(220, 46), new Color4(0.25f, 0.42f, 0.3f, 0.7f), 23);
        mapPill.RaycastTarget = false;
        mapPill.Border = Color4.Clear;
        var mapName = UiKit.Text(mapPill.Transform, "Nom", "", UiKit.Center, Vector2.Zero, new Vector2(210, 40), 28, Color4.White);
        countdown.GameObject.SetActive(false);

        var end = UiKit.Panel(ui, "Fin", UiKit.Center, new Vector2(0, -125), new Vector2(760, 270), new Color4(1f, 0.98f, 0.94f, 0.96f), 36);
        end.Gloss = true;
        screen.Text(end.Transform, "Titre", GameTexts.AllEggsFound, UiKit.TopCenter, new Vector2(0, 22), new Vector2(720, 60), 40);
        var endText = UiKit.Text(end.Transform, "Message", "", UiKit.TopCenter, new Vector2(0, 90), new Vector2(720, 70), 30, UiColors.InkSoft);
        // The empty action is a placeholder that Build completes through Clicked. Centred at -140
        // and 140 with a width of 240, the two buttons leave a gap of 40 between them.
        var replay = screen.Button(end.Transform, "Bouton rejouer", GameTexts.Replay, UiKit.BottomCenter, new Vector2(-140, -26), new Vector2(240, 68), () => { }, UiColors.Mint, 30);
        screen.Button(end.Transform, "Bouton retour", GameTexts.Menu, UiKit.BottomCenter, new Vector2(140, -26), new Vector2(240, 68), screen.Leave, UiColors.Butter, 30);
        end.GameObject.SetActive(false);

        // Passed by position, and several neighbours share a type (GameObject or UiText), so two
        // swapped arguments would still compile. Keep this order in step with the record.
        return new HudParts(screen, countdown.GameObject, countText, end.GameObject, endText, stickBase, progress, chrono, power, replay, skinEggs, mapName, boost);
    }
}
