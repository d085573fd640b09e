/*
 * Tests the maps that MapBuilder builds and the sky presets that go with them. The main theory
 * builds each MapKind in a fresh ContentRuntime, then reads the MapLayout component on the
 * returned root and checks its list of solids against the scene tree and the MapArea rectangle. A
 * second test turns that list into text to show that the runtime's seed has no influence on a map.
 * The last one applies a preset to plain RenderSettings, without a scene.
 */
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class MapTests
{
    public static TheoryData<MapKind> Maps => new(Enum.GetValues<MapKind>());

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_has_walls_first_then_ground_fence_and_scenery_inside_the_rectangle(MapKind kind)
    {
        using var rt = new ContentRuntime();
        // Collects what the builder hands to its callback; the ordered comparison further down
        // requires one call for each solid, in the order of layout.Solids.
        var reported = new List<SolidBox>();
        var root = MapBuilder.Build(rt.Scene, kind, reported.Add);
        var layout = root.GetComponent<MapLayout>()!;
        Assert.Equal(MapBuilder.Names[(int)kind].French, root.Name);

        // The first child groups the walls; each wall has one renderer and one solid box.
        var walls = root.Transform.GetChild(0).GameObject;
        Assert.Same(layout.Walls, walls);
        Assert.True(walls.Transform.ChildCount >= 8, $"{kind}: {walls.Transform.ChildCount} walls");
        foreach (var w in walls.Transform.Children)
        {
            Assert.NotNull(w.GameObject.GetComponent<MeshRenderer>()?.Mesh);
            Assert.Same(layout.WallMaterial, w.GameObject.GetComponent<MeshRenderer>()!.Material);
            // Assert.Single with a predicate fails on no match as well as on two, so a wall can
            // neither lack its solid nor own a second one.
            var solid = Assert.Single(layout.Solids, s => s.Owner == w.GameObject);
            Assert.True(solid.IsInnerWall && !solid.IsTrigger);
        }
        // The loop proves one solid for each wall; equal counts also catch an inner wall listed
        // without being a child of the group.
        Assert.Equal(walls.Transform.ChildCount, layout.InnerWalls.Count());
        Assert.True(layout.SeeThroughWallMaterial.Transparent && layout.SeeThroughWallMaterial.Color.A < 1f);
        Assert.False(layout.WallMaterial.Transparent);

        Assert.Equal(layout.Solids, reported);
        Assert.Equal(4, layout.Solids.Count(s => s.Kind == SolidKind.Fence));
        Assert.Contains(layout.Scenery.Transform.Children, c => c.GameObject.Name == "fleurs blanches");
        // The fence is left out because it must reach beyond the rectangle, as checked at the end.
        foreach (var s in layout.Solids.Where(s => s.Kind is SolidKind.InnerWall or SolidKind.Scenery or SolidKind.Decoration))
        {
            var (min, max) = s.Bounds();
            // Two opposite corners are enough, since both the bounds and the map rectangle are
            // aligned with the axes.
            Assert.True(MapArea.Contains(min.X, min.Z) && MapArea.Contains(max.X, max.Z), $"{kind}: {s.Owner.Name} at {s.WorldCenter} leaves the map");
            if (s.Kind != SolidKind.InnerWall) Assert.Equal(MapLayout.SceneryTag, s.Owner.Tag);
            Assert.Equal(s.Kind == SolidKind.Decoration, s.IsTrigger);
        }

        // The fence encloses the whole rectangle.
        var fence = layout.Solids.Where(s => s.Kind == SolidKind.Fence).Select(s => s.Bounds()).ToList();
        Assert.True(fence.Min(b => b.Min.X) < MapArea.MinX && fence.Max(b => b.Max.X) > MapArea.MaxX);
        Assert.True(fence.Min(b => b.Min.Z) < MapArea.MinZ && fence.Max(b => b.Max.Z) > MapArea.MaxZ);
    }

    [Fact]
    public void Maps_are_the_same_on_every_device_and_differ_from_each_other()
    {
        using var a = new ContentRuntime(seed: 1);
        using var b = new ContentRuntime(seed: 999);
        // Solids are joined in list order, so a change of order alone also makes two signatures
        // differ.
        string Signature(ContentRuntime rt, MapKind k) => string.Join(";",
            MapBuilder.Build(rt.Scene, k).GetComponent<MapLayout>()!.Solids.Select(s => $"{s.Owner.Name}{s.WorldCenter}{s.Size}{s.YawDegrees}"));
        foreach (var k in Enum.GetValues<MapKind>()) Assert.Equal(Signature(a, k), Signature(b, k));
        Assert.NotEqual(Signature(a, MapKind.Prairie), Signature(a, MapKind.Foret));
    }

    [Fact]
    public void Sky_presets_set_the_render_settings()
    {
        var settings = new RenderSettings();
        SkyPreset.Foret.Apply(settings);
        Assert.Equal(SkyPreset.Foret.SkyTop, settings.SkyTop);
        Assert.Equal(SkyPreset.Foret.FogDensity, settings.FogDensity);
        Assert.Same(SkyPreset.Village, SkyPreset.For(MapKind.Village));
    }
}
