/*
 * Sets up the race as a course folded into three lanes: up the left one, round the first fence,
 * down the middle, round the second fence and up the right one to the arch. Build only describes
 * the game; EventScene.Build makes the room, the cycle and the HUD from that description, then
 * calls Map to lay out the course. The gate, the walkway, the finish and the counters are all
 * given the same cycle, and a pad that captures a rabbit starts the Throw coroutine. Pads feeds
 * both the map and the bots' Route, so a moved pad takes its waypoint along.
 */
using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>
/// "La course": three lanes between two fences, up, down and up again to the arch; a pad in each lane
/// throws the rabbit that waits on it forward, a moving walkway in the middle lane carries it. The
/// runners are held at the start for the first 5 seconds; the first rabbit under the arch wins; after
/// two minutes nobody does.
/// </summary>
public static class EventRaceScene
{
    /// <summary>
    /// The only phase length of this game's clock; when EventWorldSettings.PhaseDurations is set,
    /// EventScene.Build uses that list instead.
    /// </summary>
    public const float MatchSeconds = 120f;
    /// <summary>
    /// A third of the arena's width, 26 / 3 = 8.67: the lanes are centred on x = -8.67, 0 and 8.67,
    /// and the fences stand halfway between them at x = -4.335 and 4.335.
    /// </summary>
    public const float Lane = 8.67f;
    /// <summary>
    /// Counted from where the rabbit stands when caught, not from the pad: from z = -4 in an outer
    /// lane it comes down at z = 2, from z = 3.5 in the middle lane at z = -2.5.
    /// </summary>
    public const float ThrowDistance = 6f;
    public const float ThrowSeconds = 0.8f;
    public static readonly Vector3 Start = new(-Lane, 0, -10.5f);

    /// <summary>The pads: where, and which way along z they throw.</summary>
    internal static readonly (Vector3 At, float Direction)[] Pads =
    [
        (new Vector3(-Lane, 0, -4f), 1f),
        (new Vector3(0, 0, 3.5f), -1f),
        (new Vector3(Lane, 0, -4f), 1f),
    ];

    /// <summary>
    /// Must stay declared after Pads: static fields are initialised in the order they are written,
    /// and this one reads Pads. The points between the pads lie at z = 10.3 and -10.3, beyond the
    /// fence ends at 8.2 and -8.2, so a bot changes lanes through the gaps. The last point, at z =
    /// 12, is past the arch at 11.
    /// </summary>
    internal static readonly BotWaypoint[] Route =
    [
        new(Pads[0].At, Wait: true),
        new(new Vector3(-Lane, 0, 10.3f)),
        new(new Vector3(0, 0, 10.3f)),
        new(Pads[1].At, Wait: true),
        new(new Vector3(0, 0, -10.3f)),
        new(new Vector3(Lane, 0, -10.3f)),
        new(Pads[2].At, Wait: true),
        new(new Vector3(Lane, 0, 12f)),
    ];

    public static void Build(Scene scene) => EventScene.Build(scene, new EventSceneSetup
    {
        Name = SceneNames.EventRace,
        Spawn = Start,
        Lives = parts => new LifeRules
        {
            Enabled = true,
            ResetPosition = () => StartPoint(parts.Scene.Runtime),
        },
        Clock = new PhaseClock { Enabled = true, Durations = [MatchSeconds] },
        StatusRules =
        [
            new(MiniGamePhase.WaitingForPlayers, StatusText.PlayersAwaited, StatusText.None),
            new(MiniGamePhase.CountDown, StatusText.CountDown, StatusText.PlayersTotal),
            new(MiniGamePhase.InGame, StatusText.MatchTime, StatusText.TimeLeft),
        ],
        BotRoute = Route,
        Map = Map,
    });

    /// <summary>
    /// A new draw at each call, for the race's start and for LifeRules.ResetPosition alike. It
    /// gives x from -11.67 to -5.67 and z from -11.7 to -9.3, which keeps the runners behind the
    /// barrier at z = -8.6.
    /// </summary>
    private static Vector3 StartPoint(Engine.GameRuntime rt) => Start + new Vector3(rt.Random.Range(-3f, 3f), 0, rt.Random.Range(-1.2f, 1.2f));

    /// <summary>
    /// Called by EventScene.Build once the HUD and the cycle exist and before the bots' grid is
    /// rebuilt, so the colliders added here are in place when the grid is made.
    /// </summary>
    private static void Map(Scene scene, MiniGameCycle cycle)
    {
        var rt = scene.Runtime;
        var lib = ContentLibrary.For(rt);
        EventPropFactory.BuildFloor(scene, EventScene.ArenaHalf, stone: false);
        // Everybody on the start line when the race begins; a rabbit that came to watch stays where it is.
        cycle.MatchStarted += () =>
        {
            if (cycle.IsPlaying && cycle.Room.MyRabbit is { } mine)
            {
                // Only this player's own rabbit is moved; the other rabbits are left to their
                // owners.
                mine.Transform.Position = StartPoint(rt);
                mine.Transform.Rotation = Quaternion.Identity;
            }
        };

        // The start's barrier, up for the match's first seconds.
        var barrier = scene.CreateObject("depart");
        // The bar gets a mesh and no collider here, and starts inactive; StartGate, on an object
        // of its own, receives it together with the cycle.
        barrier.Transform.Position = new Vector3(-Lane, 0.5f, -8.6f);
        var br = barrier.AddComponent<MeshRenderer>();
        br.Mesh = lib.Mesh("event.race.barrier", () => Shapes.Box(new Vector3(Lane - 0.6f, 0.18f, 0.18f), 0.05f, 2));
        br.Material = lib.SharedMaterial("event.race.barrier", () => new Material("barriere", Palette.Coral));
        barrier.SetActive(false);
        scene.CreateObject("Depart").AddComponent(new StartGate { Cycle = cycle, Barrier = barrier });

        // The two fences between the lanes: the first open at the far end, the second at the near end.
        var fence = lib.SharedMaterial("event.fence", () => new Material("cloture", Color4.White)
        {
            Texture = lib.Texture("tex.wood", () => TextureFactory.WoodPlanks(64, 2)),
        });
        // Each fence runs from one arena edge to 8.2 on the other side: 21.2 long, centred on z =
        // -2.4 and 2.4, with a gap of 4.8 left to pass through.
        foreach (var (x, from, to) in new[] { (-Lane / 2, -EventScene.ArenaHalf, 8.2f), (Lane / 2, -8.2f, EventScene.ArenaHalf) })
        {
            var size = new Vector3(0.5f, 0.9f, to - from);
            var wall = scene.CreateObject("cloture");
            wall.Transform.Position = new Vector3(x, 0.45f, (from + to) / 2);
            var r = wall.AddComponent<MeshRenderer>();
            // The key carries the size because the box depends on it. Both fences measure 0.5 by
            // 21.2 and so share one key; height is not in the key, so fences of another height
            // would need it added.
            r.Mesh = lib.Mesh($"event.fence.{size.X:F1}.{size.Z:F1}", () => Shapes.Box(size, 0.08f, 2, 0.5f));
            r.Material = fence;
            wall.AddComponent(new BoxCollider { Size = size });
        }

        foreach (var (at, direction) in Pads)
        {
            var pad = EventPropFactory.BuildChargePad(scene);
            pad.Transform.Position = at;
            // A pad that throws towards -z is given a half turn, so that its model agrees with the
            // direction passed to Throw.
            pad.Transform.Rotation = direction < 0 ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Quaternion.Identity;
            var ring = scene.CreateObject("anneau", pad.Transform);
            ring.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            // Zero scale makes the ring invisible at first; it is handed to the ChargePad below.
            ring.Transform.LocalScale = Vector3.Zero;
            var rr = ring.AddComponent<MeshRenderer>();
            rr.Mesh = lib.Mesh("event.pad.ring", () => Shapes.Torus(0.55f, 0.05f, 28, 6));
            rr.Material = lib.SharedMaterial("event.pad.ring", () => new Material("anneau", Palette.Lemon) { Emission = 0.6f });
            // A trigger, so rabbits walk onto the pad instead of bumping into it. The centre at
            // half the height puts its base on the ground.
            pad.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.6f, 1.5f), Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
            var forward = new Vector3(0, 0, direction);
            pad.AddComponent(new ChargePad
            {
                Ring = ring,
                Captured = (p, rabbit) => p.StartCoroutine(Throw(p, rabbit, forward, cycle)),
            });
        }

        // A walkway in the middle lane, running with the race.
        var walkway = EventPropFactory.BuildPlatform(scene, new Vector3(3.2f, EventLavaScene.PlatformTop, 3.2f));
        walkway.Name = "tapis";
        // The object's origin is the walking surface, at PlatformTop, so the box is lowered by
        // half its height to reach from the ground up to that surface.
        walkway.AddComponent(new BoxCollider { Size = new Vector3(3.2f, EventLavaScene.PlatformTop, 3.2f), Center = new Vector3(0, -EventLavaScene.PlatformTop / 2, 0) });
        // The walkway moves the way the middle lane is run, from z = 1 to z = -8. HalfSize is half
        // of the 3.2 platform and must change with it. Rider is a function because the player's
        // rabbit may not exist yet, or may be replaced.
        walkway.AddComponent(new Conveyor
        {
            From = new Vector3(0, EventLavaScene.PlatformTop, 1f),
            To = new Vector3(0, EventLavaScene.PlatformTop, -8f),
            Speed = 2.5f,
            Wraps = true,
            HalfSize = new Vector2(1.6f, 1.6f),
            Clock = cycle,
            Rider = () => cycle.Room.MyRabbit?.Transform,
        });

        var arch = EventPropFactory.BuildFinishArch(scene);
        arch.Transform.Position = new Vector3(Lane, 0, 11f);
        var finish = scene.CreateObject("arrivee.volume");
        finish.Transform.Position = new Vector3(Lane, 0.6f, 11.8f);
        finish.AddComponent(new BoxCollider { Size = new Vector3(2 * Lane - 1f, 1.2f, 2f), IsTrigger = true });
        finish.AddComponent(new WinVolume { Cycle = cycle });

        // The two counters, under the status panel's right side.
        if (rt.Scenes.Find(ObjectNames.Ui) is { } ui)
        {
            // The labels start empty and are filled by their components. The first is 44 high from
            // y = 24 and ends at 68, just above the second at 70.
            var time = UiKit.Text(ui.Transform, "Temps de course", "", UiKit.TopLeft, new Vector2(24, 24), new Vector2(200, 44), 32, Color4.White, TextAlign.Left);
            time.Shadow = new Color4(0.1f, 0.05f, 0.15f, 0.85f);
            ui.AddComponent(new MatchTimeLabel { Cycle = cycle, Label = time });
            var count = UiKit.Text(ui.Transform, "Lapins", "", UiKit.TopLeft, new Vector2(24, 70), new Vector2(240, 40), 26, Color4.White, TextAlign.Left);
            count.Shadow = new Color4(0.1f, 0.05f, 0.15f, 0.85f);
            ui.AddComponent(new RabbitCountLabel { Cycle = cycle, Label = count });
        }
    }

    /// <summary>The pad's throw: an arc forward over the lane, then the pad lets the rabbit go.</summary>
    private static IEnumerator Throw(ChargePad pad, EventRabbit rabbit, Vector3 forward, MiniGameCycle cycle)
    {
        // Both ends are fixed here, so the arc does not depend on what else moves the rabbit
        // during the throw.
        var from = rabbit.Transform.Position;
        var to = from + forward * ThrowDistance;
        cycle.Sound?.PlaySound(0);
        for (var t = 0f; t < ThrowSeconds; t += pad.Runtime.Time.DeltaTime)
        {
            // Checked again on every frame, since the rabbit may be destroyed or the pad may stop
            // holding it between two yields; the throw then stops without placing the rabbit.
            if (rabbit.IsDestroyed || pad.Holding != rabbit)
            {
                yield break;
            }
            var f = t / ThrowSeconds;
            // The height 4 * 1.6 * f * (1 - f) is zero at both ends and peaks at 1.6 halfway:
            // after 0.4 seconds f is 0.5 and the rabbit is 3 units along and 1.6 up.
            rabbit.Transform.Position = Vector3.Lerp(from, to, f) + new Vector3(0, 4f * 1.6f * f * (1 - f), 0);
            yield return null;
        }
        if (!rabbit.IsDestroyed)
        {
            // The loop ends before f reaches 1, so the last step is made here; without it the
            // rabbit would stop short of the landing point and slightly above the ground.
            rabbit.Transform.Position = to;
        }
        pad.Out();
    }
}
