/*
 * Turns a map kind into a finished root object: Build creates a MapContext, one of three layout
 * methods fills it, then the context adds the distant trees and grass tufts and hands back the
 * root. The layout methods hold the placement rules, while the context owns the objects, the list
 * of solids and the free-space tests. All three layouts draw from the context's one seeded random
 * source, so adding, removing or reordering a draw moves whatever is placed after it. Walls and
 * buildings go down first and the Scatter calls follow, because scattering only fills space that
 * is still free.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Texts;

namespace Garenne.Game.Content;

/// <summary>
/// Builds the three egg-hunt maps. Layouts are fixed per map (a constant seed), so every device
/// builds the same map. Each solid thing is one box on its own object, listed on the root's
/// <see cref="MapLayout"/> and reported once through <c>solidAdded</c>, where the game adds its
/// collider (the physics layer stays out of the content).
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// MapContext indexes this list with the numeric value of the kind to name the root object, so
    /// the order must match the enum, and a kind without an entry throws there.
    /// </summary>
    public static readonly IReadOnlyList<TextKey> Names = [GameTexts.Meadow, GameTexts.Forest, GameTexts.Village];

    /// <summary>Gap between the rectangle and the outer fence, so the fence never blocks a pickup spot.</summary>
    public const float FenceMargin = 1.5f;

    /// <summary>The three maps in <see cref="MapKind"/> order, all active.</summary>
    public static IReadOnlyList<GameObject> BuildAll(Scene scene, Action<SolidBox>? solidAdded = null) =>
        [Build(scene, MapKind.Prairie, solidAdded), Build(scene, MapKind.Foret, solidAdded), Build(scene, MapKind.Village, solidAdded)];

    /// <summary>
    /// With no seed given, the kind picks one: value 0 gives 7919 and value 1 gives 15838. The
    /// callback fires during this call, before the root carries its MapLayout, so a listener can't
    /// read the layout yet.
    /// </summary>
    public static GameObject Build(Scene scene, MapKind kind, Action<SolidBox>? solidAdded = null, int? seed = null)
    {
        // The constructor already lays the ground and the fence and, outside the prairie, reserves
        // the centre, so a layout starts with those in place.
        var ctx = new MapContext(scene, kind, seed ?? 7919 * ((int)kind + 1), solidAdded);
        switch (kind)
        {
            case MapKind.Foret: BuildForest(ctx); break;
            case MapKind.Village: BuildVillage(ctx); break;
            default: BuildPrairie(ctx); break;
        }
        // Has to follow the layout: the tufts skip spots taken by solids and reservations, so an
        // earlier call would let grass grow through walls and trees.
        ctx.BuildHorizon();
        return ctx.Finish();
    }

    /// <summary>
    /// Carves a maze into two wall grids, knocks out more walls at random, then turns the walls
    /// left into hedges and fills the gaps with scattered plants. Carving reaches all the cells and
    /// the later pass only removes walls, so no cell can end up closed off.
    /// </summary>
    private static void BuildPrairie(MapContext ctx)
    {
        // Hedge maze: a perfect maze on a grid, then opened up so it plays as a garden, not a trap.
        const int cells = 7;
        const float cell = 8f;
        // Low corner of the grid, which centres it on the map: 7 cells of 8 make 56 units a side,
        // leaving a strip about 19 wide between maze and fence for scattered props.
        var origin = new Vector2(MapArea.Center.X - cells * cell / 2, MapArea.Center.Z - cells * cell / 2);
        var rng = ctx.Rng;
        // Here east[i, j] is the wall on grid line x = i beside row j, and north[j, i] the wall on
        // line z = i beside column j. Seven cells need eight lines, hence the extra entry in one
        // dimension of each array.
        var east = new bool[cells + 1, cells];
        var north = new bool[cells, cells + 1];
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j < cells; j++) { east[i, j] = true; north[j, i] = true; }
        var seen = new bool[cells, cells];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        // Depth-first carving: step to a random unseen neighbour and open the wall between, or go
        // back one cell when there is none. Each cell is pushed once, so the loop ends after 48
        // openings for 49 cells. The outer border is not touched here.
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            var options = new List<(int, int)>();
            if (x > 0 && !seen[x - 1, z]) options.Add((x - 1, z));
            if (x < cells - 1 && !seen[x + 1, z]) options.Add((x + 1, z));
            if (z > 0 && !seen[x, z - 1]) options.Add((x, z - 1));
            if (z < cells - 1 && !seen[x, z + 1]) options.Add((x, z + 1));
            if (options.Count == 0) { stack.Pop(); continue; }
            var (nx, nz) = options[rng.Next(options.Count)];
            if (nx != x) east[Math.Max(x, nx), z] = false;
            else north[x, Math.Max(z, nz)] = false;
            seen[nx, nz] = true;
            stack.Push((nx, nz));
        }
        // Hedges and topiaries share the registered wall material, so the see-through copy made in
        // Finish matches both.
        var walls = ctx.WallMaterial(new Material("haie", Color4.White) { Texture = ctx.Lib.Texture("tex.leaves", () => TextureFactory.Leaves()) });
        var hedge = ctx.Lib.Mesh("prop.hedge", () => PropMeshes.Hedge(cell - 1f));
        var used = new HashSet<(int, int)>();
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j < cells; j++)
            {
                var border = i == 0 || i == cells;
                // A number is drawn only when the wall still stands, so the count of draws depends
                // on the carving before it.
                if (east[i, j] && rng.NextDouble() < (border ? 0.45 : 0.3)) east[i, j] = false;
                if (north[j, i] && rng.NextDouble() < (border ? 0.45 : 0.3)) north[j, i] = false;
                if (east[i, j])
                {
                    // The middle of the wall: on line i and halfway along row j. The hedge is 7
                    // long in an 8-unit cell, leaving half a unit free at each end for the
                    // junction, and the 90 degree yaw runs it along Z.
                    var p = origin + new Vector2(i * cell, (j + 0.5f) * cell);
                    ctx.Wall("haie", hedge, walls, p, 90f, new Vector3(cell - 1f, PropMeshes.HedgeHeight, PropMeshes.HedgeThickness));
                    // Both ends of the hedge are noted as junctions; the set keeps one entry where
                    // several hedges meet, so a junction gets a single topiary.
                    used.Add((i, j)); used.Add((i, j + 1));
                }
                if (north[j, i])
                {
                    var p = origin + new Vector2((j + 0.5f) * cell, i * cell);
                    ctx.Wall("haie", hedge, walls, p, 0f, new Vector3(cell - 1f, PropMeshes.HedgeHeight, PropMeshes.HedgeThickness));
                    used.Add((j, i)); used.Add((j + 1, i));
                }
            }
        // Round topiaries on the junctions hide where hedges meet.
        var topiary = ctx.Lib.Mesh("prop.topiary", () =>
            new MeshBuilder().Append(Shapes.Icosphere(0.85f, 2, false), new Vector3(0, 1.05f, 0), Quaternion.Identity, new Vector3(1, 1.25f, 1)).ToMesh("topiary"));
        // A HashSet promises no enumeration order, so sorting keeps the order of objects and
        // solids the same on each build.
        foreach (var (i, j) in used.OrderBy(p => p.Item1).ThenBy(p => p.Item2))
            ctx.Wall("topiaire", topiary, walls, origin + new Vector2(i * cell, j * cell), 0f, new Vector3(1.6f, 2.1f, 1.6f));

        // Flowers are decoration: their boxes don't count in the free-space test, but the circle
        // Prop reserves still keeps later props off them.
        ctx.Scatter("fleurs rouges", 18, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.red.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerRed, v)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("fleurs blanches", 18, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.white.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerWhite, v + 10)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("buisson", 24, 1.1f, v => ctx.Lib.Mesh($"prop.bush.{v}", () => PropMeshes.Bush(v)), 3, new Vector3(1.9f, 1.3f, 1.9f), SolidKind.Scenery);
        // The solid is only 0.7 wide while a radius of 2.2 is kept clear around it, so trees stand
        // apart yet can be approached closely. The edge bias keeps most of them out of the maze.
        ctx.Scatter("arbre", 16, 2.2f, v => ctx.Lib.Mesh($"prop.roundTree.{v}", () => PropMeshes.RoundTree(v)), 4, new Vector3(0.7f, 3f, 0.7f), SolidKind.Scenery, edgeBias: true,
            farMeshFor: v => ctx.Lib.Mesh($"prop.roundTree.far.{v}", () => PropMeshes.RoundTree(v, far: true)));
        ctx.Scatter("rocher", 10, 1.4f, v => ctx.Lib.Mesh($"prop.rock.{v}", () => PropMeshes.Rock(v)), 4, new Vector3(2.2f, 1.1f, 1.9f), SolidKind.Scenery);
    }

    /// <summary>
    /// Places the long rock walls first, while there is still room for them, then scatters trees
    /// and undergrowth in what remains.
    /// </summary>
    private static void BuildForest(MapContext ctx)
    {
        var rng = ctx.Rng;
        var walls = ctx.WallMaterial(new Material("rochers", Color4.White) { Texture = ctx.Lib.Texture("tex.stoneNeutral", () => TextureFactory.Stone(tint: new Color4(1f, 1f, 1f))) });
        // Aims for 14 walls but gives up after 400 tries, so a crowded map ends with fewer instead
        // of looping for ever.
        for (int placed = 0, tries = 0; placed < 14 && tries < 400; tries++)
        {
            // Lengths are 8, 10, 12 or 14. Eight yaws of 22.5 degrees cover half a turn, which is
            // enough because a box turned by 180 degrees fills the same ground.
            var length = 8f + rng.Next(4) * 2f;
            var yaw = rng.Next(8) * 22.5f;
            // A first test with a circle round the whole wall: for length 8 the radius is 5, so
            // with the gap the centre stays 8.5 from inner walls and scenery. BoxFits then checks
            // along the real, turned box.
            if (!ctx.TryPoint(length / 2 + 1f, 3.5f, out var p)) continue;
            var size = new Vector3(length, 1.8f, 1.7f);
            if (!ctx.BoxFits(p, yaw, size, 4f)) continue;
            // Counts placed walls, not tries, so the four shapes take turns evenly.
            var variant = placed % 4;
            // Length and variant together give a distinct number, such as 123 for length 12 and
            // variant 3, and both are in the key so different shapes never share a mesh.
            var mesh = ctx.Lib.Mesh($"prop.rockWall.{length}.{variant}", () => PropMeshes.RockWall(length, variant + (int)length * 10));
            ctx.Wall("mur de rochers", mesh, walls, p, yaw, size);
            placed++;
        }
        ctx.Scatter("sapin", 55, 1.9f, v => ctx.Lib.Mesh($"prop.pine.{v}", () => PropMeshes.PineTree(v)), 4, new Vector3(0.6f, 3f, 0.6f), SolidKind.Scenery,
            farMeshFor: v => ctx.Lib.Mesh($"prop.pine.far.{v}", () => PropMeshes.PineTree(v, far: true)));
        ctx.Scatter("arbre", 22, 2.2f, v => ctx.Lib.Mesh($"prop.roundTree.{v}", () => PropMeshes.RoundTree(v)), 4, new Vector3(0.7f, 3f, 0.7f), SolidKind.Scenery,
            farMeshFor: v => ctx.Lib.Mesh($"prop.roundTree.far.{v}", () => PropMeshes.RoundTree(v, far: true)));
        ctx.Scatter("champignons", 14, 0.8f, v => ctx.Lib.Mesh($"prop.mushrooms.{v}", () => PropMeshes.Mushrooms(v)), 3, new Vector3(1.3f, 0.7f, 1.3f), SolidKind.Decoration);
        ctx.Scatter("buisson", 12, 1.1f, v => ctx.Lib.Mesh($"prop.bush.{v}", () => PropMeshes.Bush(v)), 3, new Vector3(1.9f, 1.3f, 1.9f), SolidKind.Scenery);
        ctx.Scatter("fleurs blanches", 8, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.white.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerWhite, v + 10)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("fleurs rouges", 5, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.red.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerRed, v)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("rocher", 10, 1.4f, v => ctx.Lib.Mesh($"prop.rock.{v}", () => PropMeshes.Rock(v)), 4, new Vector3(2.2f, 1.1f, 1.9f), SolidKind.Scenery);
    }

    /// <summary>
    /// Sets a well at the centre, a ring of eight houses with fenced gardens, then loose fences and
    /// plants. The well and houses use no random draws, so they stand in the same place for any
    /// seed.
    /// </summary>
    private static void BuildVillage(MapContext ctx)
    {
        var rng = ctx.Rng;
        var c = new Vector2(MapArea.Center.X, MapArea.Center.Z);
        var well = ctx.Lib.Mesh("prop.well", PropMeshes.Well);
        // Prop does not test for free space, so the well can stand inside the circle the
        // constructor reserved.
        ctx.Prop("puits", well, ctx.PropMaterial, c, 0f, new Vector3(2.2f, 2.8f, 2.2f), SolidKind.Scenery, 2.5f);

        var walls = ctx.WallMaterial(new Material("barrieres", Color4.White) { Texture = ctx.Lib.Texture("tex.woodNeutral", () => TextureFactory.WoodPlanks(64, 2, tint: new Color4(1f, 0.97f, 0.94f))) });
        var plaster = ctx.Lib.SharedMaterial("house.plaster", () => new Material("crepi", Color4.White)
        {
            Texture = ctx.Lib.Texture("tex.plaster", () => TextureFactory.NoiseTexture(64, new Color4(0.9f, 0.9f, 0.9f), Color4.White, 8, 23)),
        });
        var roof = new Material("toit", Color4.White) { Texture = ctx.Lib.Texture("tex.roof", () => TextureFactory.RoofTiles(color: new Color4(1f, 0.97f, 0.95f))) };
        const int houses = 8;
        for (var h = 0; h < houses; h++)
        {
            // Houses sit 45 degrees apart, turned by a further 0.2 radians, at radius 25 for even
            // numbers and 31 for odd ones.
            var angle = MathF.Tau * h / houses + 0.2f;
            var radius = 25f + (h % 2) * 6f;
            var p = c + new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * radius;
            // The angle from +Z to the direction of the centre, in degrees: it turns the front of
            // the house to the well and leaves the garden, at negative local Z, on the outer side.
            var yaw = MathF.Atan2(c.X - p.X, c.Y - p.Y) * 180f / MathF.PI;
            // Width runs through 5, 6 and 7 and height alternates between 3 and 3.5. Both follow
            // from h, so a mesh key holding only the house number is enough.
            var size = new Vector3(5f + h % 3, 3f + (h % 2) * 0.5f, 4.5f);
            var variant = h;
            var body = ctx.Lib.Mesh($"prop.house.{variant}", () => PropMeshes.HouseBody(size, variant));
            // The box is 2 taller than the body because the roof above has no solid of its own.
            var house = ctx.Prop("maison", body, plaster, p, yaw, new Vector3(size.X + 0.4f, size.Y + 2f, size.Z + 0.4f), SolidKind.Scenery, 6f);
            if (house.GetComponent<MeshRenderer>() is { } houseRenderer)
            {
                houseRenderer.FarMesh = ctx.Lib.Mesh($"prop.house.far.{variant}", () => PropMeshes.HouseBody(size, variant, far: true));
                houseRenderer.FarDistance = MapContext.PropFarDistance;
            }
            var roofTint = new[] { new Color4(0.95f, 0.55f, 0.5f), new Color4(0.6f, 0.7f, 0.95f), new Color4(0.75f, 0.6f, 0.9f) }[h % 3];
            var roofMesh = ctx.Lib.Mesh($"prop.roof.{variant}", () => Shapes.Roof(size.X + 0.7f, size.Z + 0.8f, 1.9f, roofTint, 0.5f));
            // As a child of the house, the roof takes over its position and yaw and only needs
            // lifting to the top of the walls.
            var roofGo = ctx.Scene.CreateObject("toit", house.Transform);
            roofGo.Transform.LocalPosition = new Vector3(0, size.Y, 0);
            var rr = roofGo.AddComponent<MeshRenderer>();
            rr.Mesh = roofMesh;
            rr.Material = roof;

            // A picket fence round the back garden: back and two sides, each a wall of its own. The sides
            // stop short of the house, leaving a gate on each side: eggs fall in gardens too.
            var back = -(size.Z / 2 + 4f);
            // For house 0, 5 wide and 4.5 deep, half is 4 and back is -6.25. The back fence is
            // then 8 long, and the sides run from -6.05 to -3.95, which leaves 1.7 open before the
            // house wall at -2.25.
            var half = size.X / 2 + 1.5f;
            var fenceColor = h % 2 == 0 ? Palette.Cream : new Color4(0.95f, 0.85f, 0.75f);
            var backLen = half * 2;
            var sideLen = 2.1f;
            // The key holds length and colour parity, so houses that agree in both share a mesh,
            // as do the loose cream fences of the same length below.
            var backMesh = ctx.Lib.Mesh($"prop.picket.{backLen:F1}.{h % 2}", () => PropMeshes.PicketFence(backLen, fenceColor));
            var sideMesh = ctx.Lib.Mesh($"prop.picket.{sideLen:F1}.{h % 2}", () => PropMeshes.PicketFence(sideLen, fenceColor));
            var rot = MathUtil.Yaw(yaw);
            // Turns a point given relative to the house into map coordinates, where the Y of a
            // Vector2 holds Z.
            Vector2 Local(float x, float z)
            {
                var w = Vector3.Transform(new Vector3(x, 0, z), rot);
                return p + new Vector2(w.X, w.Z);
            }
            ctx.Wall("barriere", backMesh, walls, Local(0, back), yaw, new Vector3(backLen, 1.1f, 0.4f));
            ctx.Wall("barriere", sideMesh, walls, Local(-half, back + sideLen / 2 + 0.2f), yaw + 90f, new Vector3(sideLen, 1.1f, 0.4f));
            ctx.Wall("barriere", sideMesh, walls, Local(half, back + sideLen / 2 + 0.2f), yaw - 90f, new Vector3(sideLen, 1.1f, 0.4f));
            // Walls reserve nothing themselves, so this circle is what keeps loose fences and
            // scattered props out of the garden.
            ctx.Reserve(Local(0, back + 2f), half + 1f);
        }
        // Same scheme as the forest walls: at most 10 fences of length 6, 8 or 10 within 300
        // tries, with four yaws covering half a turn.
        for (int placed = 0, tries = 0; placed < 10 && tries < 300; tries++)
        {
            var length = 6f + rng.Next(3) * 2f;
            var yaw = rng.Next(4) * 45f;
            if (!ctx.TryPoint(length / 2 + 1f, 3f, out var p)) continue;
            var size = new Vector3(length, 1.1f, 0.4f);
            if (!ctx.BoxFits(p, yaw, size, 3f)) continue;
            var mesh = ctx.Lib.Mesh($"prop.picket.{length:F1}.0", () => PropMeshes.PicketFence(length, Palette.Cream));
            ctx.Wall("barriere", mesh, walls, p, yaw, size);
            placed++;
        }
        ctx.Scatter("arbre", 12, 2.2f, v => ctx.Lib.Mesh($"prop.roundTree.{v}", () => PropMeshes.RoundTree(v)), 4, new Vector3(0.7f, 3f, 0.7f), SolidKind.Scenery, edgeBias: true,
            farMeshFor: v => ctx.Lib.Mesh($"prop.roundTree.far.{v}", () => PropMeshes.RoundTree(v, far: true)));
        ctx.Scatter("buisson", 12, 1.1f, v => ctx.Lib.Mesh($"prop.bush.{v}", () => PropMeshes.Bush(v)), 3, new Vector3(1.9f, 1.3f, 1.9f), SolidKind.Scenery);
        ctx.Scatter("fleurs rouges", 10, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.red.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerRed, v)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("fleurs blanches", 10, 1.3f, v => ctx.Lib.Mesh($"prop.flowers.white.{v}", () => PropMeshes.FlowerPatch(Palette.FlowerWhite, v + 10)), 3, new Vector3(2.4f, 0.5f, 2.4f), SolidKind.Decoration);
        ctx.Scatter("rocher", 4, 1.4f, v => ctx.Lib.Mesh($"prop.rock.{v}", () => PropMeshes.Rock(v)), 4, new Vector3(2.2f, 1.1f, 1.9f), SolidKind.Scenery);
    }
}
