namespace Garenne.Game.Content;

public enum SolidKind
{
    /// <summary>The walkable floor.</summary>
    Ground,
    /// <summary>The outer fence round the map rectangle.</summary>
    Fence,
    /// <summary>A wall of the inner wall group: passable under the golden egg's power.</summary>
    InnerWall,
    /// <summary>Solid scenery (trees, rocks, houses, bushes): blocks rabbits; eggs move away from it.</summary>
    Scenery,
    /// <summary>Low decoration (flowers, mushrooms): a trigger only, eggs move away from it.</summary>
    Decoration,
}
