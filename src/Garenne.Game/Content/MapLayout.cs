using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// What a built map holds, on its root object. The root's first child is the inner wall group;
/// each of its children is one wall with one renderer and one entry in <see cref="Solids"/>.
/// </summary>
public sealed class MapLayout : Component
{
    public const string WallsName = "murs";
    public const string GroundName = "sol";
    public const string FenceName = "cloture";
    public const string SceneryName = "decor";
    public const string HorizonName = "horizon";
    /// <summary>Tag of scenery objects that pickups move away from.</summary>
    public const string SceneryTag = "Decor";
    public const string WallTag = "Mur";

    public MapKind Kind { get; internal set; }
    public GameObject Walls { get; internal set; } = null!;
    public GameObject Ground { get; internal set; } = null!;
    public GameObject Fence { get; internal set; } = null!;
    public GameObject Scenery { get; internal set; } = null!;
    /// <summary>Every collision box of the map: ground, fence, inner walls and scenery.</summary>
    public IReadOnlyList<SolidBox> Solids { get; internal set; } = [];
    /// <summary>The material every inner wall draws with while solid.</summary>
    public Material WallMaterial { get; internal set; } = null!;
    /// <summary>The same look, see-through, for walls made passable.</summary>
    public Material SeeThroughWallMaterial { get; internal set; } = null!;
    public SkyPreset Sky { get; internal set; } = SkyPreset.Prairie;

    public IEnumerable<SolidBox> InnerWalls => Solids.Where(s => s.Kind == SolidKind.InnerWall);
}
