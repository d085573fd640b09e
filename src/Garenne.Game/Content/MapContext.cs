/*
 * Holds the state of one map while it is built: the object groups, the solids, the reserved
 * circles and the seeded random source. The constructor lays ground and fence, the layout code
 * then adds pieces through Wall, Prop and Scatter, and BuildHorizon followed by Finish closes the
 * build. Solids pass through AddSolid, which records them and tells the listener. TryPoint and
 * BoxFits read the recorded solids and circles through IsFree, so each piece placed narrows the
 * room for the next. Positions are Vector2 values whose Y holds the map's Z.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>One map under construction: its groups, its solids and the free space left for placing things.</summary>
internal sealed class MapContext
{
    /// <summary>
    /// Read by the free-space test during the build and copied into the layout at the end.
    /// </summary>
    private readonly List<SolidBox> _solids = new();
    /// <summary>
    /// Circles that placed things must stay out of, whether or not a solid stands there.
    /// </summary>
    private readonly List<(Vector2 P, float R)> _reserved = new();
    private readonly Action<SolidBox>? _solidAdded;
    private Material? _wallMaterial;

    /// <summary>
    /// The order matters: the callback must be stored before the ground and fence report their
    /// solids, and the root and groups must exist before anything is parented to them. Nothing here
    /// draws from Rng, so the seeded sequence starts with the layout.
    /// </summary>
    public MapContext(Scene scene, MapKind kind, int seed, Action<SolidBox>? solidAdded)
    {
        Scene = scene;
        Kind = kind;
        Rng = new Random(seed);
        Lib = ContentLibrary.For(scene.Runtime);
        _solidAdded = solidAdded;
        Root = scene.CreateObject(MapBuilder.Names[(int)kind].French);
        Walls = Group(MapLayout.WallsName);
        Ground = Group(MapLayout.GroundName);
        Fence = Group(MapLayout.FenceName);
        Scenery = Group(MapLayout.SceneryName);
        Horizon = Group(MapLayout.HorizonName);
        PropMaterial = Lib.SharedMaterial("props", () => new Material("props", Color4.White));
        BuildGround();
        BuildFence();
        // Keep the middle open: rabbits gather there.
        if (kind != MapKind.Prairie) Reserve(new Vector2(MapArea.Center.X, MapArea.Center.Z), 6f);
    }

    public Scene Scene { get; }
    public MapKind Kind { get; }
    public Random Rng { get; }
    public ContentLibrary Lib { get; }
    public GameObject Root { get; }
    public GameObject Walls { get; }
    public GameObject Ground { get; }
    public GameObject Fence { get; }
    public GameObject Scenery { get; }
    public GameObject Horizon { get; }
    public Material PropMaterial { get; }

    private GameObject Group(string name) => Scene.CreateObject(name, Root.Transform);

    /// <summary>
    /// Remembers the material for Finish, which makes the see-through copy from it. A second call
    /// replaces the first, so a map should register one.
    /// </summary>
    public Material WallMaterial(Material m) => _wallMaterial = m;

    /// <summary>
    /// Places a wall without checking for room, so callers that need free space ask TryPoint and
    /// BoxFits first. It reserves no circle, because the free-space test measures the distance to
    /// the wall's own box.
    /// </summary>
    public GameObject Wall(string name, Mesh mesh, Material material, Vector2 p, float yaw, Vector3 size)
    {
        var go = Place(name, mesh, material, p, yaw, Walls);
        go.Tag = MapLayout.WallTag;
        // Centred at half its height, so the box stands on the ground at y = 0.
        AddSolid(go, new Vector3(0, size.Y / 2, 0), size, SolidKind.InnerWall, yaw);
        return go;
    }

    /// <summary>
    /// Like Wall, it doesn't check for room. The reserved circle is what protects decorations,
    /// whose boxes the free-space test ignores.
    /// </summary>
    public GameObject Prop(string name, Mesh mesh, Material material, Vector2 p, float yaw, Vector3 size, SolidKind kind, float clearance)
    {
        var go = Place(name, mesh, material, p, yaw, Scenery);
        go.Tag = MapLayout.SceneryTag;
        AddSolid(go, new Vector3(0, size.Y / 2, 0), size, kind, yaw);
        Reserve(p, clearance);
        return go;
    }

    /// <summary>Past this distance from the eye a scattered prop with a far form draws that instead.</summary>
    public const float PropFarDistance = 28f;

    /// <summary>
    /// Tries to place count props, each with a random variant and a yaw in whole degrees; count is
    /// an upper limit, since a prop that finds no spot is left out.
    /// </summary>
    public void Scatter(string name, int count, float radius, Func<int, Mesh> meshFor, int variants, Vector3 size, SolidKind kind, bool edgeBias = false,
        Func<int, Mesh>? farMeshFor = null)
    {
        for (var i = 0; i < count; i++)
        {
            // Skips only this one: the next attempt draws new points and may still succeed.
            if (!TryPoint(radius, 1.2f, out var p, edgeBias)) continue;
            var variant = Rng.Next(variants);
            var go = Prop(name, meshFor(variant), PropMaterial, p, Rng.Next(360), size, kind, radius);
            if (farMeshFor != null && go.GetComponent<MeshRenderer>() is { } r)
            {
                r.FarMesh = farMeshFor(variant);
                r.FarDistance = PropFarDistance;
            }
        }
    }

    public void Reserve(Vector2 p, float radius) => _reserved.Add((p, radius));

    /// <summary>A free spot for something of <paramref name="radius"/>, at least <paramref name="gap"/> from walls.</summary>
    public bool TryPoint(float radius, float gap, out Vector2 p, bool edgeBias = false)
    {
        // Random points are tried up to 80 times, and failed tries use up random numbers too.
        for (var t = 0; t < 80; t++)
        {
            // Keeps the whole circle plus half a unit inside the rectangle: for radius 2.2 the
            // margin is 2.7, so x runs from -64.33 to 24.552.
            var m = radius + 0.5f;
            p = new Vector2(MapArea.MinX + m + (float)Rng.NextDouble() * (MapArea.Width - 2 * m),
                MapArea.MinZ + m + (float)Rng.NextDouble() * (MapArea.Depth - 2 * m));
            // Points more than 14 from the edge are dropped three times out of four, which pushes
            // props outwards without emptying the middle. The extra number is drawn only for such
            // points.
            if (edgeBias && EdgeDistance(p) > 14f && Rng.NextDouble() > 0.25) continue;
            if (IsFree(p, radius, gap)) return true;
        }
        // The default (0, 0) lies inside the map and looks like a valid spot, so callers must test
        // the result before using p.
        p = default;
        return false;
    }

    /// <summary>
    /// Distance to the nearest side of the rectangle; it turns negative outside.
    /// </summary>
    private static float EdgeDistance(Vector2 p) =>
        MathF.Min(MathF.Min(p.X - MapArea.MinX, MapArea.MaxX - p.X), MathF.Min(p.Y - MapArea.MinZ, MapArea.MaxZ - p.Y));

    /// <summary>
    /// True when a circle at p stays clear of the reserved circles and of inner walls and scenery.
    /// The gap counts only for solids; between circles a fixed 0.4 applies.
    /// </summary>
    private bool IsFree(Vector2 p, float radius, float gap)
    {
        foreach (var (q, r) in _reserved)
            if (Vector2.Distance(p, q) < radius + r + 0.4f) return false;
        // Ground must be left out, since its box lies under the whole field and would reject every
        // point. Decorations are covered by their reserved circles.
        foreach (var s in _solids)
            if (s.Kind is SolidKind.InnerWall or SolidKind.Scenery && s.DistanceXZ(p) < radius + gap) return false;
        return true;
    }

    /// <summary>A wall box fits: inside the rectangle and clear of everything by <paramref name="gap"/>.</summary>
    public bool BoxFits(Vector2 p, float yaw, Vector3 size, float gap)
    {
        // The long side of a wall is its local X, so this is the direction the wall runs on the
        // map.
        var dir = Vector3.Transform(Vector3.UnitX, MathUtil.Yaw(yaw));
        // Samples lie roughly 1.5 apart: length 8 gives 5 steps, so 6 points spaced 1.6 from end
        // to end.
        var steps = Math.Max(2, (int)(size.X / 1.5f));
        for (var i = 0; i <= steps; i++)
        {
            var k = -size.X / 2 + size.X * i / steps;
            var q = p + new Vector2(dir.X, dir.Z) * k;
            // Tests each sample as a circle half as wide as the wall is thick. The border margin
            // is larger, 2.2 for a wall 1.7 thick.
            if (!MapArea.Contains(q.X, q.Y, size.Z + 0.5f)) return false;
            if (!IsFree(q, size.Z / 2, gap)) return false;
        }
        return true;
    }

    /// <summary>
    /// Sets a map point as a local position, so the root and groups must stay at the origin during
    /// the build, or the objects would drift from the coordinates the free-space test uses.
    /// </summary>
    private GameObject Place(string name, Mesh mesh, Material material, Vector2 p, float yaw, GameObject parent)
    {
        var go = Scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(p.X, 0, p.Y);
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    private void AddSolid(GameObject owner, Vector3 localCenter, Vector3 size, SolidKind kind, float yaw)
    {
        // The world centre is computed once from the current matrix, so the owner must already
        // have its final position and rotation.
        var world = Vector3.Transform(localCenter, owner.Transform.WorldMatrix);
        var s = new SolidBox(owner, localCenter, size, kind, world, yaw);
        _solids.Add(s);
        _solidAdded?.Invoke(s);
    }

    // Flat inside the fence (a few centimetres of ripple), rolling hills beyond it.
    private float Height(float x, float z)
    {
        // How far the point lies beyond the fence along each axis, zero within it; together they
        // give the straight distance, also round the corners.
        var dx = MathF.Max(MathF.Max(MapArea.MinX - MapBuilder.FenceMargin - x, x - MapArea.MaxX - MapBuilder.FenceMargin), 0);
        var dz = MathF.Max(MathF.Max(MapArea.MinZ - MapBuilder.FenceMargin - z, z - MapArea.MaxZ - MapBuilder.FenceMargin), 0);
        var outside = MathF.Sqrt(dx * dx + dz * dz);
        var ripple = -0.04f + 0.03f * Noise.Fbm(x * 0.15f, z * 0.15f, 2, 5);
        // Hills start 3 beyond the fence and reach full height at 28. The next line smooths the
        // ramp so it starts and ends level: 0.25 becomes about 0.16, while 0.5 stays 0.5.
        var t = Math.Clamp((outside - 3f) / 25f, 0f, 1f);
        t = t * t * (3 - 2 * t);
        // The kind shifts the noise seed, so each map has its own hills while the ripple is the
        // same in all of them.
        return ripple + t * (1.5f + 5f * Noise.Fbm(x * 0.04f, z * 0.04f, 3, 9 + (int)Kind));
    }

    /// <summary>
    /// How much path colour a point gets, from 0 for grass to 1 for path. The village has a ring of
    /// radius 14 round the centre and straight roads along both axes.
    /// </summary>
    private float PathAmount(float x, float z)
    {
        if (Kind != MapKind.Village) return 0f;
        var c = new Vector2(MapArea.Center.X, MapArea.Center.Z);
        var p = new Vector2(x, z) - c;
        var ring = MathF.Abs(p.Length() - 14f);
        var road = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y));
        // Inside the ring the roads are switched off by a distance too large to win the minimum,
        // so they start at the ring and leave the middle green.
        if (p.Length() < 14f) road = 99f;
        var d = MathF.Min(ring, road) + (Noise.Value(x * 0.5f, z * 0.5f, 3) - 0.5f) * 0.8f;
        // Full path up to 1.3 from the line, fading to grass at 2.1; at 1.7 it is half of each.
        // The noise added above makes the border uneven.
        return 1f - Math.Clamp((d - 1.3f) / 0.8f, 0f, 1f);
    }

    private void BuildGround()
    {
        var c = MapArea.Center;
        // The ground reaches 36 past the rectangle on each side, further than the 30 used for the
        // horizon trees, so none stands over empty space.
        const float extra = 36f;
        var sizeX = MapArea.Width + 2 * extra;
        var sizeZ = MapArea.Depth + 2 * extra;
        var tint = Kind switch
        {
            MapKind.Foret => new Color4(0.8f, 0.9f, 0.8f),
            MapKind.Village => new Color4(1.02f, 1f, 0.93f),
            _ => Color4.White,
        };
        // The plane passes coordinates relative to its own middle; adding the map centre makes the
        // ground agree with the heights that trees and tufts ask for.
        var mesh = Shapes.Plane(sizeX, sizeZ, 80, 80,
            (x, z) => Height(x + c.X, z + c.Z),
            (x, z) =>
            {
                float wx = x + c.X, wz = z + c.Z;
                var n = Noise.Fbm(wx * 0.06f, wz * 0.06f, 3, 17);
                // Two blends that meet at the plain grass colour when n is 0.5, so no seam shows
                // between the dark and light halves.
                var g = n < 0.5f ? Color4.Lerp(Palette.GrassDark, Palette.Grass, n * 2) : Color4.Lerp(Palette.Grass, Palette.GrassLight, (n - 0.5f) * 2);
                g = Color4.Lerp(g, new Color4(0.93f, 0.85f, 0.68f), PathAmount(wx, wz));
                return g * tint;
            }, 0.25f);
        var material = new Material("herbe", Color4.White) { Texture = Lib.Texture("tex.grass", () => TextureFactory.Grass()) };
        var go = Scene.CreateObject("herbe", Ground.Transform);
        go.Transform.LocalPosition = new Vector3(c.X, 0, c.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadow = false;
        // A flat box with its top at y = 0, reaching 3 past the fence, just where the hills begin
        // to rise. The visible ripple is not part of it.
        AddSolid(go, new Vector3(0, -0.5f, 0), new Vector3(MapArea.Width + 2 * MapBuilder.FenceMargin + 6f, 1f, MapArea.Depth + 2 * MapBuilder.FenceMargin + 6f),
            SolidKind.Ground, 0f);
    }

    private void BuildFence()
    {
        var material = Lib.SharedMaterial("fence", () => new Material("cloture", Color4.White) { Texture = Lib.Texture("tex.woodNeutral", () => TextureFactory.WoodPlanks(64, 2, tint: new Color4(1f, 0.97f, 0.94f))) });
        var m = MapBuilder.FenceMargin;
        float x0 = MapArea.MinX - m, x1 = MapArea.MaxX + m, z0 = MapArea.MinZ - m, z1 = MapArea.MaxZ + m;
        var lengthX = x1 - x0;
        // The sides along Z stop short of the corners so their posts never coincide with the others'.
        var lengthZ = z1 - z0 - 0.6f;
        var meshX = Lib.Mesh($"fence.x.{lengthX:F2}", () => PropMeshes.RailFence(lengthX));
        var meshZ = Lib.Mesh($"fence.z.{lengthZ:F2}", () => PropMeshes.RailFence(lengthZ));
        var sides = new (string Name, Mesh Mesh, Vector2 P, float Yaw, float Length)[]
        {
            ("clotureSud", meshX, new((x0 + x1) / 2, z0), 180f, lengthX),
            ("clotureNord", meshX, new((x0 + x1) / 2, z1), 0f, lengthX),
            ("clotureOuest", meshZ, new(x0, (z0 + z1) / 2), -90f, lengthZ),
            ("clotureEst", meshZ, new(x1, (z0 + z1) / 2), 90f, lengthZ),
        };
        foreach (var (name, mesh, p, yaw, length) in sides)
        {
            var go = Place(name, mesh, material, p, yaw, Fence);
            // The extra 0.6 gives the shortened Z sides their full length back and lets the X
            // sides overrun, so the boxes close the corners even though the rails stop short.
            AddSolid(go, new Vector3(0, 1.5f, 0), new Vector3(length + 0.6f, 3f, 0.5f), SolidKind.Fence, yaw);
        }
    }

    /// <summary>
    /// Merges the trees and bushes outside the fence into one mesh, then adds the tufts. Both use
    /// their own random sources, so the layout's sequence is left alone.
    /// </summary>
    public void BuildHorizon()
    {
        var mesh = Lib.Mesh($"horizon.{Kind}", () =>
        {
            var rng = new Random(99 + (int)Kind);
            var b = new MeshBuilder();
            // Beyond the fence, always far: the trees' far forms.
            var trees = Enumerable.Range(0, 4).Select(v => Kind == MapKind.Foret || (Kind == MapKind.Village && v % 2 == 1)
                ? PropMeshes.PineTree(v, far: true) : PropMeshes.RoundTree(v, far: true)).ToArray();
            var bushes = Enumerable.Range(0, 2).Select(PropMeshes.Bush).ToArray();
            var m = MapBuilder.FenceMargin;
            for (var i = 0; i < 160; i++)
            {
                var x = MapArea.MinX - 30 + (float)rng.NextDouble() * (MapArea.Width + 60);
                var z = MapArea.MinZ - 30 + (float)rng.NextDouble() * (MapArea.Depth + 60);
                // Drops points within the fence and the 3 units around it, so fewer than 160
                // plants usually remain.
                if (x > MapArea.MinX - m - 3 && x < MapArea.MaxX + m + 3 && z > MapArea.MinZ - m - 3 && z < MapArea.MaxZ + m + 3) continue;
                var s = 0.9f + (float)rng.NextDouble() * 0.6f;
                var part = i % 4 == 3 ? bushes[i % 2] : trees[i % trees.Length];
                // Points are already in map coordinates, so the object itself stays at the origin.
                // Sinking each plant by 0.1 hides its foot where the ground slopes.
                b.Append(part, new Vector3(x, Height(x, z) - 0.1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6f), new Vector3(s), Color4.White);
            }
            return b.ToMesh("horizon");
        });
        var go = Scene.CreateObject("arbres", Horizon.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = PropMaterial;
        BuildTufts();
    }

    // Grass tufts over the whole field: one merged mesh per quarter (so the camera culls what it does not see), no solids.
    private void BuildTufts()
    {
        var rng = new Random(77 + (int)Kind);
        var tufts = Enumerable.Range(0, 3).Select(PropMeshes.GrassTuft).ToArray();
        var c = MapArea.Center;
        for (var q = 0; q < 4; q++)
        {
            var quarter = q;
            var mesh = Lib.Mesh($"tufts.{Kind}.{q}", () =>
            {
                var b = new MeshBuilder();
                // Quarters 0 and 1 take the low Z half, 2 and 3 the high one; odd numbers take the
                // high X half.
                float x0 = quarter % 2 == 0 ? MapArea.MinX : c.X, z0 = quarter / 2 == 0 ? MapArea.MinZ : c.Z;
                for (var i = 0; i < 260; i++)
                {
                    var p = new Vector2(x0 + (float)rng.NextDouble() * MapArea.Width / 2, z0 + (float)rng.NextDouble() * MapArea.Depth / 2);
                    // Leaves out tufts closer than 0.6 to a wall or scenery box, or within 0.7 of
                    // a reserved circle, so the result depends on the finished layout.
                    if (!IsFree(p, 0.3f, 0.3f)) continue;
                    var s = 0.8f + (float)rng.NextDouble() * 0.6f;
                    b.Append(tufts[i % tufts.Length], new Vector3(p.X, Height(p.X, p.Y), p.Y),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6f), new Vector3(s), Color4.White);
                }
                return b.ToMesh("tufts");
            });
            var go = Scene.CreateObject("touffes", Horizon.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = PropMaterial;
            r.CastShadow = false;
        }
    }

    /// <summary>
    /// Puts the MapLayout on the root and returns it. Call it once, at the end: the solids are
    /// copied here, so one added later would reach the callback but not the layout.
    /// </summary>
    public GameObject Finish()
    {
        var wall = _wallMaterial ?? new Material("murs", Color4.White);
        var layout = Root.AddComponent<MapLayout>();
        layout.Kind = Kind;
        layout.Walls = Walls;
        layout.Ground = Ground;
        layout.Fence = Fence;
        layout.Scenery = Scenery;
        layout.Solids = _solids.ToArray();
        layout.WallMaterial = wall;
        // Works on a clone, so making it transparent at 35% opacity leaves the solid wall material
        // as it was and the game can switch between the two.
        var seeThrough = wall.Clone(wall.Name + " transparent");
        seeThrough.Color = wall.Color.WithAlpha(0.35f);
        seeThrough.Transparent = true;
        layout.SeeThroughWallMaterial = seeThrough;
        layout.Sky = SkyPreset.For(Kind);
        return Root;
    }
}
