using Garenne.Engine.Physics;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>Turns a map's recorded solid boxes into colliders.</summary>
public static class MapPhysics
{
    /// <summary>Layer of the inner walls, so a query can tell them from the rest.</summary>
    public const int WallLayer = 1;
    /// <summary>Layer of the rabbits' bodies.</summary>
    public const int RabbitLayer = 2;

    public static BoxCollider AddCollider(SolidBox solid) =>
        solid.Owner.AddComponent(new BoxCollider
        {
            Center = solid.LocalCenter,
            Size = solid.Size,
            IsTrigger = solid.IsTrigger,
            Layer = solid.IsInnerWall ? WallLayer : 0,
        });
}
