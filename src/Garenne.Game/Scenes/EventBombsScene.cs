using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Content;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Scenes;

/// <summary>"Pluie de bombes": bombs land ever faster on a fenced lawn; the last rabbit standing wins.</summary>
public static class EventBombsScene
{
    // One list for every blast: the burst pool matches bursts by their list.
    private static readonly IReadOnlyList<Color4> BlastColors = [new(1f, 0.6f, 0.2f), new(1f, 0.9f, 0.4f), new(0.4f, 0.38f, 0.45f)];

    public const float BlastDelay = 2f;
    public const float BlastRadius = 2.5f;

    public static void Build(Scene scene) => EventScene.Build(scene, new EventSceneSetup
    {
        Name = SceneNames.EventBombs,
        Lives = parts => new LifeRules
        {
            Enabled = true,
            LastRabbitWins = true,
            EliminationCamera = on => parts.Camera.Eliminated(on),
        },
        Dropper = parts => new ItemDropper
        {
            Enabled = true,
            Templates = [s => Bomb(s, parts)],
            CornerA = new Vector3(-EventScene.ArenaHalf + 1, 0.6f, -EventScene.ArenaHalf + 1),
            CornerB = new Vector3(EventScene.ArenaHalf - 1, 0.6f, EventScene.ArenaHalf - 1),
            // Every 2 s at first, every 0.5 s after a minute.
            Interval = new KeyedCurve((0, 2f), (60, 0.5f)),
        },
        StatusRules = Rules,
        Map = (scene, _) => EventPropFactory.BuildFloor(scene, EventScene.ArenaHalf, stone: false),
    });

    internal static readonly StatusLineRule[] Rules =
    [
        new(MiniGamePhase.WaitingForPlayers, StatusText.PlayersAwaited, StatusText.None),
        new(MiniGamePhase.CountDown, StatusText.CountDown, StatusText.PlayersTotal),
        new(MiniGamePhase.InGame, StatusText.PlayersAlive, StatusText.MatchTime),
    ];

    private static GameObject Bomb(Scene scene, MiniGameCycleParts parts)
    {
        var bomb = EventPropFactory.BuildBomb(scene);
        // Twice the prop's size: seen from the camera's height a bomb must stand out on the lawn.
        bomb.Transform.LocalScale = new Vector3(2f);
        var ring = EventPropFactory.BuildBlastRing(scene, BlastRadius / 2f);
        ring.Transform.SetParent(bomb.Transform);
        ring.Transform.LocalPosition = new Vector3(0, -0.29f, 0);
        bomb.AddComponent(new TimedBlast
        {
            Delay = BlastDelay,
            DestroyAfter = BlastDelay + 0.05f,
            Radius = BlastRadius,
            Cycle = parts.Cycle,
            Exploded = b =>
            {
                BurstFactory.Spawn(b.GameObject.Scene, b.Transform.Position, BlastColors);
                if (Vector3.Distance(b.Transform.Position, parts.Cycle.Room.MyRabbit?.Transform.Position ?? new Vector3(1e4f)) < 12f)
                {
                    parts.Cycle.Sound?.PlaySound(1);
                }
            },
        });
        return bomb;
    }
}
