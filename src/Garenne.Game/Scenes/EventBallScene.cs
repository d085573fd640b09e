using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Services;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>
/// "Ballon": the reds (first spawn, south) and the blues (second spawn, north) push a big ball into the
/// other camp's goal. No matches: every goal holds everybody for 2.7 s, announces the scorers and sends
/// each rabbit back to its camp; a loaf drops somewhere every 30 s.
/// </summary>
public static class EventBallScene
{
    public const float BallRadius = 0.8f;
    public const float GoalZ = 12f;
    /// <summary>The goal announcement's bottom edge over the screen's, in reference units: above the chat, below the shop.</summary>
    public const float AnnounceAbove = 140f;
    public static readonly Vector3 RedSpawn = new(0, 0, -8);
    public static readonly Vector3 BlueSpawn = new(0, 0, 8);

    /// <summary>What the bots and the map share of one built scene.</summary>
    private sealed class Pitch
    {
        public BallTactics? Tactics;
    }

    public static void Build(Scene scene)
    {
        var pitch = new Pitch();
        EventScene.Build(scene, new EventSceneSetup
        {
            Name = SceneNames.EventBall,
            Matches = false,
            Spawn = RedSpawn,
            SecondSpawn = BlueSpawn,
            BotAim = pos => Aim(pitch, pos),
            Map = (s, cycle) => Map(s, cycle, pitch),
        });
    }

    /// <summary>A ball player: as the pitch's tactics say, standing still while the ball is out of play.</summary>
    private static Vector3? Aim(Pitch pitch, Vector3 pos) => pitch.Tactics?.Aim(pos) ?? pos;

    private static void Map(Scene scene, MiniGameCycle cycle, Pitch pitch)
    {
        var rt = scene.Runtime;
        var lib = ContentLibrary.For(rt);
        EventPropFactory.BuildFloor(scene, EventScene.ArenaHalf, stone: false);

        var ball = EventPropFactory.BuildBall(scene);
        ball.Name = ObjectNames.Ball;
        if (ball.Transform.Find(PickupFactory.ModelChild) is { } model)
        {
            model.LocalScale = new Vector3(BallRadius / EventPropFactory.BallRadius);
        }
        ball.Transform.Position = new Vector3(0, BallRadius, 0);
        ball.AddComponent(new SphereCollider { Radius = BallRadius });
        // Built as the moving body it is, so the walking grid leaves it out; the copies that only show it turn kinematic at their start.
        var body = ball.AddComponent(new RigidBody { Mass = 1f, Drag = 0.35f, Bounciness = 0.55f });
        var kicks = ball.AddComponent(new BallKicks { Room = cycle.Room, Body = body, Radius = BallRadius, PitchHalf = EventScene.ArenaHalf, Kick = lib.Sounds.Kick });

        var game = scene.CreateObject("BallGame").AddComponent(new BallPitch
        {
            Ball = kicks,
            Room = cycle.Room,
            Bread = at =>
            {
                var loaf = PickupFactory.BuildBread(scene);
                loaf.Transform.Position = at;
                loaf.AddComponent(new BreadLoaf());
            },
            Announce = blue =>
            {
                if (rt.Scenes.FindObjectOfType<StatusDisplay>() is { } display)
                {
                    if (display.Announcement != null)
                    {
                        display.Announcement.Color = blue ? new Color4(0.35f, 0.6f, 1f) : new Color4(1f, 0.4f, 0.35f);
                    }
                    display.ShowAnnouncement(blue ? TeamGameTexts.BluesScored : TeamGameTexts.RedsScored, [], BallPitch.HoldSeconds);
                }
            },
        });
        if (rt.TryService<GameConfig>() is { Bot: true })
        {
            pitch.Tactics = game.GameObject.AddComponent(new BallTactics { Ball = kicks, Pitch = game, GoalZ = GoalZ, FieldHalf = EventScene.ArenaHalf - 0.7f });
        }

        // No matches, so no status to show: the goals' announcements say it all. In its place, the camp switch.
        if (rt.Scenes.Find("Statut") is { } status)
        {
            status.SetActive(false);
        }
        if (rt.Scenes.Find(ObjectNames.Ui) is { } ui)
        {
            var button = UiKit.Button(ui.Transform, "Bouton changer de camp", "", UiKit.TopCenter, new Vector2(0, 24), new Vector2(300, 56), game.SwitchCamp, UiColors.Butter, 26);
            button.Label?.Show(TeamGameTexts.SwitchCamp);
        }
        // The goals' announcement lower down, clear of the shop's panel on the right, which its end ran under at the top.
        if (rt.Scenes.FindObjectOfType<StatusDisplay>()?.Announcement?.GetComponent<Engine.Ui.UiRect>() is { } announce)
        {
            announce.AnchorMin = announce.AnchorMax = announce.Pivot = UiKit.BottomCenter;
            announce.Position = new Vector2(0, -AnnounceAbove);
            announce.Size = new Vector2(760, 80);
        }

        // The reds defend the south goal: the ball in the north goal is a red goal.
        foreach (var (z, red) in new[] { (GoalZ, true), (-GoalZ, false) })
        {
            var goal = EventPropFactory.BuildGoal(scene, red ? new Color4(0.3f, 0.5f, 0.95f) : new Color4(0.95f, 0.35f, 0.3f));
            goal.Transform.Position = new Vector3(0, 0, z);
            goal.Transform.Rotation = z > 0 ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Quaternion.Identity;
            var mouth = scene.CreateObject("but.volume");
            mouth.Transform.Position = new Vector3(0, 1f, z + MathF.Sign(z) * 0.4f);
            mouth.AddComponent(new BoxCollider { Size = new Vector3(4f, 2f, 1.6f), IsTrigger = true });
            mouth.AddComponent(new NamedObjectTrigger { ObjectName = ObjectNames.Ball, Entered = red ? game.RedWin : game.BlueWin });
        }
    }
}
