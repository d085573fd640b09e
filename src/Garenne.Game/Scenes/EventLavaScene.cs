using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;

namespace Garenne.Game.Scenes;

/// <summary>
/// "Le sol est de la lave": a river of lava splits the yard, platforms ferry rabbits across it, and at
/// each 30-second phase more of the paving turns to lava. The last rabbit standing wins; when time runs
/// out with several still standing, nobody does.
/// </summary>
public static class EventLavaScene
{
    public const float PlatformTop = 0.25f;

    /// <summary>The pools: centre, size, and the phase from which each burns (0: always).</summary>
    internal static readonly (Vector2 Centre, Vector2 Size, int Phase)[] Pools =
    [
        (new Vector2(0, 0), new Vector2(26, 3.2f), 0),
        (new Vector2(-7.5f, 7.5f), new Vector2(6, 5), 1),
        (new Vector2(7.5f, -7.5f), new Vector2(6, 5), 1),
        (new Vector2(7.5f, 7.5f), new Vector2(5, 4), 1),
        (new Vector2(-7.5f, -7.5f), new Vector2(5, 4), 1),
        (new Vector2(0, 11.2f), new Vector2(26, 3.6f), 2),
        (new Vector2(0, -11.2f), new Vector2(26, 3.6f), 2),
        (new Vector2(0, 6f), new Vector2(5, 4.4f), 2),
        (new Vector2(0, -6f), new Vector2(5, 4.4f), 2),
        (new Vector2(-10.8f, 3.6f), new Vector2(4.4f, 3.6f), 2),
        (new Vector2(10.8f, -3.6f), new Vector2(4.4f, 3.6f), 2),
    ];

    public static void Build(Scene scene) => EventScene.Build(scene, new EventSceneSetup
    {
        Name = SceneNames.EventLava,
        Spawn = new Vector3(0, 0, -4.5f),
        Lives = parts => new LifeRules
        {
            Enabled = true,
            LastRabbitWins = true,
            // Out of the river, where the rabbits came in.
            ResetPosition = () => new Vector3(parts.Scene.Runtime.Random.Range(-2f, 2f), 0, -4.5f + parts.Scene.Runtime.Random.Range(-1.5f, 1.5f)),
            EliminationCamera = on => parts.Camera.Eliminated(on),
        },
        Clock = new PhaseClock { Enabled = true, Durations = [30f, 30f, 30f] },
        StatusRules =
        [
            new(MiniGamePhase.WaitingForPlayers, StatusText.PlayersAwaited, StatusText.None),
            new(MiniGamePhase.CountDown, StatusText.CountDown, StatusText.PlayersTotal),
            new(MiniGamePhase.InGame, StatusText.PlayersAlive, StatusText.TimeLeft),
        ],
        Map = Map,
    });

    private static void Map(Scene scene, MiniGameCycle cycle)
    {
        EventPropFactory.BuildFloor(scene, EventScene.ArenaHalf, stone: true);
        var pools = new List<LavaPool>();
        foreach (var (centre, size, phase) in Pools)
        {
            var at = new Vector3(centre.X, 0, centre.Y);
            var lava = EventPropFactory.BuildLavaField(scene, size);
            // Later pools lie a hair higher, so where two overlap the newer one is drawn cleanly on top.
            lava.Transform.Position = at + new Vector3(0, 0.004f * phase, 0);
            // The burning part is a little inside the drawn edge: a paw on the rim is not a rabbit in the lava.
            lava.AddComponent(new BoxCollider { Size = new Vector3(size.X - 0.5f, 0.2f, size.Y - 0.5f), Center = new Vector3(0, 0.1f, 0), IsTrigger = true });
            lava.AddComponent(new EliminationVolume { Cycle = cycle });
            var stone = EventPropFactory.BuildStoneSlab(scene, size);
            stone.Transform.Position = at + new Vector3(0, 0.004f * phase, 0);
            // An invisible wall over the lava and a little round it, for the walking grid alone (rabbits do not
            // collide with its layer): bots keep a paw's breadth from the rim.
            var blocker = scene.CreateObject("lave.limite");
            blocker.Transform.Position = at + new Vector3(0, 0.9f, 0);
            blocker.AddComponent(new BoxCollider { Size = new Vector3(size.X + 1.2f, 1.1f, size.Y + 1.2f), Layer = EventScene.KeepOutLayer });
            pools.Add(new LavaPool(lava, stone, blocker, phase));
        }
        scene.CreateObject("Lave").AddComponent(new LavaSchedule { Cycle = cycle, Pools = pools });

        // Two ferries over the river, out of step with each other.
        foreach (var (x, flip) in new[] { (-6f, false), (6f, true) })
        {
            var platform = EventPropFactory.BuildPlatform(scene, new Vector3(2.6f, PlatformTop, 2.6f));
            var near = new Vector3(x, PlatformTop, -2.9f);
            var far = new Vector3(x, PlatformTop, 2.9f);
            platform.AddComponent(new BoxCollider { Size = new Vector3(2.6f, PlatformTop, 2.6f), Center = new Vector3(0, -PlatformTop / 2, 0) });
            platform.AddComponent(new Conveyor
            {
                From = flip ? far : near,
                To = flip ? near : far,
                Speed = 1.6f,
                HalfSize = new Vector2(1.3f, 1.3f),
                Rider = () => cycle.Room.MyRabbit?.Transform,
            });
        }
    }
}
