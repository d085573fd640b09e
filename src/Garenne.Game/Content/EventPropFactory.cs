/*
 * Builds the mini-games' props from generated shapes. Each public method takes the runtime's
 * ContentLibrary, asks it for a mesh by key (the shape code runs only the first time a key is
 * seen), picks a material and hands both to the private Build, which makes the root and its model
 * child. The library must therefore be installed before the first call. Whatever changes a mesh
 * has to be in its key, or a prop gets the shape cached for another. Materials that the game
 * alters per object are made new; the rest are shared and must not be changed in place.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Props of the event world's mini-games. Like the pickups, each root has a "model" child with the
/// renderer; origins sit on the ground except for the ball and the bomb, which are centred.
/// </summary>
public static class EventPropFactory
{
    /// <summary>
    /// Besides sizing the sphere, this sets where the ball's white caps begin, so the pattern
    /// follows a change of radius.
    /// </summary>
    public const float BallRadius = 0.45f;

    /// <summary>A beach ball in pastel panels.</summary>
    public static GameObject BuildBall(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh("event.ball", () =>
        {
            var sphere = Shapes.UvSphere(BallRadius, 24, 16);
            var colors = new Color4[sphere.Vertices.Length];
            Color4[] panels = [Palette.Coral, Color4.White, Palette.Sky, Color4.White, Palette.Lemon, Color4.White];
            for (var i = 0; i < colors.Length; i++)
            {
                var v = sphere.Vertices[i];
                // The angle around the Y axis, brought from -0.5..0.5 turns to 0..1. A vertex on
                // +Z has a quarter turn, so a = 0.75 and 0.75 * 6 = 4.5 picks panel 4, lemon.
                var a = MathF.Atan2(v.Z, v.X) / MathF.Tau + 0.5f;
                // Vertices higher or lower than 0.93 of the radius (about 0.42) are white, which
                // hides the point where the panels meet. At exactly half a turn a is 1 and the
                // index would be 6, past the end, hence the Min.
                colors[i] = MathF.Abs(v.Y) > BallRadius * 0.93f ? Color4.White : panels[Math.Min(5, (int)(a * 6))];
            }
            sphere.Colors = colors;
            return sphere;
        });
        // The "props" material is plain white so that the mesh's vertex colours show unchanged.
        // The bomb, gift, goal and arch use the same key and so the same material: altering it on
        // one prop alters them all.
        return Build(scene, "ballon", mesh, lib.SharedMaterial("props", () => new Material("props", Color4.White)));
    }

    /// <summary>A round cartoon bomb with a fuse and a spark.</summary>
    public static GameObject BuildBomb(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh("event.bomb", () =>
        {
            var b = new MeshBuilder();
            b.Append(Shapes.UvSphere(0.3f, 18, 12), Vector3.Zero, new Color4(0.28f, 0.26f, 0.36f));
            b.Append(Shapes.UvSphere(0.07f, 8, 6), new Vector3(-0.1f, 0.16f, 0.2f), new Color4(0.7f, 0.7f, 0.85f));
            b.Append(Shapes.Cylinder(0.08f, 0.08f, 0.08f, 10), new Vector3(0, 0.31f, 0), new Color4(0.5f, 0.5f, 0.58f));
            // The fuse leans towards +X by 0.4 radians about its middle. Half its length is 0.08,
            // which puts the tip near (0.06, 0.48); the spark's position below follows from that,
            // so move both together.
            b.Append(Shapes.Cylinder(0.018f, 0.018f, 0.16f, 5), new Vector3(0.03f, 0.41f, 0), Quaternion.CreateFromYawPitchRoll(0, 0, -0.4f), Vector3.One, Palette.Wood);
            return b.ToMesh("bomb");
        });
        var go = Build(scene, "bombe", mesh, lib.SharedMaterial("props", () => new Material("props", Color4.White)));
        // The spark is an object of its own because it needs an unlit material, while the bomb's
        // body keeps the lit one it shares with other props.
        var spark = scene.CreateObject("etincelle", go.Transform);
        spark.Transform.LocalPosition = new Vector3(0.07f, 0.48f, 0);
        var r = spark.AddComponent<MeshRenderer>();
        r.Mesh = lib.Mesh("event.spark", () => Shapes.Icosphere(0.05f, 0));
        r.Material = lib.Plain(new Color4(1f, 0.85f, 0.35f), unlit: true);
        r.CastShadow = false;
        return go;
    }

    /// <summary>A wrapped gift box; <paramref name="kind"/> picks its paper colour (wraps).</summary>
    public static GameObject BuildGiftBox(Scene scene, int kind = 0)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // In C# the remainder of a negative number is negative, so the count is added and the
        // remainder taken again. With five colours, kind -1 gives -1, then 4, the last colour;
        // kind 7 gives 2.
        var paper = Palette.Pastels[((kind % Palette.Pastels.Count) + Palette.Pastels.Count) % Palette.Pastels.Count];
        // The paper colour is baked into the vertices, so it is part of the key; kinds that wrap
        // to the same colour share one mesh.
        var mesh = lib.Mesh($"event.gift.{paper.ToRgba32():X8}", () =>
        {
            var ribbon = new Color4(1f, 1f, 1f);
            var b = new MeshBuilder();
            b.Append(Shapes.Box(new Vector3(0.5f, 0.42f, 0.5f), 0.03f, 2), new Vector3(0, 0.21f, 0), paper);
            b.Append(Shapes.Box(new Vector3(0.56f, 0.1f, 0.56f), 0.03f, 2), new Vector3(0, 0.44f, 0), Palette.Shade(paper, 0.92f));
            // The two ribbon bands cross over the box. They reach 0.52 high against the lid's 0.49
            // and stand 0.01 out from it on each side, so their faces do not coincide with the
            // lid's and flicker.
            b.Append(Shapes.Box(new Vector3(0.09f, 0.54f, 0.58f), 0.02f, 1), new Vector3(0, 0.25f, 0), ribbon);
            b.Append(Shapes.Box(new Vector3(0.58f, 0.54f, 0.09f), 0.02f, 1), new Vector3(0, 0.25f, 0), ribbon);
            // The bow is one loop made twice, with offset and tilt mirrored by the sign of side.
            foreach (var side in new[] { -1f, 1f })
                b.Append(Shapes.Torus(0.07f, 0.025f, 14, 6), new Vector3(side * 0.07f, 0.55f, 0), Quaternion.CreateFromYawPitchRoll(0, 0, side * 1.1f), Vector3.One, ribbon);
            return b.ToMesh("gift");
        });
        return Build(scene, "cadeau", mesh, lib.SharedMaterial("props", () => new Material("props", Color4.White)));
    }

    /// <summary>A goal 4 units wide in a team's colour, open towards +Z.</summary>
    public static GameObject BuildGoal(Scene scene, Color4 teamColor)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh($"event.goal.{teamColor.ToRgba32():X8}", () =>
        {
            var b = new MeshBuilder();
            var post = Shapes.Cylinder(0.09f, 0.09f, 2f, 10);
            b.Append(post, new Vector3(-2f, 1f, 0), Color4.White);
            b.Append(post, new Vector3(2f, 1f, 0), Color4.White);
            // Cylinders stand upright and are centred, so a quarter turn about Z lays the crossbar
            // along X. Its 4.1 length ends at 2.05 on each side, just past the axes of the posts
            // at 2.
            b.Append(Shapes.Cylinder(0.09f, 0.09f, 4.1f, 10), new Vector3(0, 2f, 0), Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2), Vector3.One, teamColor);
            var back = Shapes.Cylinder(0.05f, 0.05f, 2f, 6);
            b.Append(back, new Vector3(-2f, 1f, -1.2f), Palette.Shade(teamColor, 0.9f));
            b.Append(back, new Vector3(2f, 1f, -1.2f), Palette.Shade(teamColor, 0.9f));
            // The back panel closes the goal behind the rear posts, at negative Z; nothing is put
            // between the front posts, which leaves the mouth towards +Z.
            b.Append(Shapes.Box(new Vector3(4f, 2f, 0.03f)), new Vector3(0, 1f, -1.22f), Color4.Lerp(teamColor, Color4.White, 0.6f));
            return b.ToMesh("goal");
        });
        return Build(scene, "but", mesh, lib.SharedMaterial("props", () => new Material("props", Color4.White)));
    }

    /// <summary>A glowing pad that throws rabbits forward (+Z), 1.6 across.</summary>
    public static GameObject BuildChargePad(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh("event.pad", () =>
        {
            var b = new MeshBuilder();
            b.Append(Shapes.Cylinder(0.8f, 0.75f, 0.1f, 24), new Vector3(0, 0.05f, 0), new Color4(0.75f, 0.85f, 1f));
            // Two three-sided cones, laid down by a quarter turn about X, serve as arrows at z =
            // -0.2 and 0.18, along the direction of the throw.
            for (var i = 0; i < 2; i++)
                b.Append(Shapes.Cone(0.28f, 0.35f, 3), new Vector3(0, 0.12f, -0.2f + i * 0.38f),
                    Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0), new Vector3(1f, 1f, 0.25f), Palette.Lemon);
            return b.ToMesh("pad");
        });
        // The pad has a key of its own because of its emission; on the "props" material the glow
        // would spread to the other props.
        var material = lib.SharedMaterial("event.pad", () => new Material("pad", Color4.White) { Emission = 0.35f });
        return Build(scene, "propulseur", mesh, material);
    }

    /// <summary>The finish line: an arch with a chequered banner, 5 units wide.</summary>
    public static GameObject BuildFinishArch(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh("event.arch.posts", () =>
        {
            var b = new MeshBuilder();
            foreach (var x in new[] { -2.5f, 2.5f })
            {
                b.Append(Shapes.Cylinder(0.15f, 0.15f, 3.2f, 10), new Vector3(x, 1.6f, 0), Palette.Coral);
                b.Append(Shapes.UvSphere(0.22f, 10, 8), new Vector3(x, 3.3f, 0), Palette.Lemon);
            }
            return b.ToMesh("arch");
        });
        var go = Build(scene, "arrivee", mesh, lib.SharedMaterial("props", () => new Material("props", Color4.White)));
        // The banner is a separate object since it needs the chequered texture, while the posts
        // are coloured by vertex. Centred at 2.9 and 0.6 high, it leaves 2.6 units free beneath.
        var banner = scene.CreateObject("banniere", go.Transform);
        banner.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
        var r = banner.AddComponent<MeshRenderer>();
        r.Mesh = lib.Mesh("event.arch.banner", () => Shapes.Box(new Vector3(5f, 0.6f, 0.06f), 0f, 1, 1f));
        r.Material = lib.SharedMaterial("event.checker", () => new Material("damier", Color4.White)
        {
            Texture = lib.Texture("tex.checker", () => TextureFactory.Checker(64, 8, Color4.White, Palette.Ink)),
            TextureScale = new Vector2(1f, 1f),
        });
        return go;
    }

    /// <summary>A round pool of glowing lava; its material scrolls when the game moves its offset.</summary>
    public static GameObject BuildLavaPool(Scene scene, float radius)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // The radius is keyed to two decimals, so 2.001 and 2.004 both read 2.00 and get whichever
        // mesh was built first.
        var mesh = lib.Mesh($"event.lava.{radius:F2}", () =>
        {
            var b = new MeshBuilder();
            b.Append(Shapes.Cylinder(radius, radius, 0.06f, 32), new Vector3(0, 0.03f, 0));
            return b.ToMesh("lavaPool");
        });
        // A new material for each pool: the game moves its texture offset, and a shared one would
        // make all pools scroll together. The texture itself is still cached. Scaling by radius /
        // 2 equals diameter / 4, the same ratio that BuildLavaField uses for its sides.
        var material = new Material("lave", Color4.White)
        {
            Texture = lib.Texture("skin.lava", () => TextureFactory.Lava()),
            Emission = 0.6f,
            TextureScale = new Vector2(radius / 2f, radius / 2f),
        };
        var go = Build(scene, "lave", mesh, material);
        var rim = scene.CreateObject("bord", go.Transform);
        var r = rim.AddComponent<MeshRenderer>();
        r.Mesh = lib.Mesh($"event.lavaRim.{radius:F2}", () => Shapes.Torus(radius, 0.12f, 32, 6));
        r.Material = lib.Plain(Palette.Shade(Palette.Stone, 0.8f));
        return go;
    }

    /// <summary>A wooden platform of <paramref name="size"/>, its top at the object's origin.</summary>
    public static GameObject BuildPlatform(Scene scene, Vector3 size)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // The box is centred on its own origin, so it is lowered by half its height: at a height
        // of 0.4 its middle lies at -0.2 and its top at 0. Callers thus place a platform by the
        // surface that is walked on.
        var mesh = lib.Mesh($"event.platform.{size.X:F2}.{size.Y:F2}.{size.Z:F2}", () =>
            new MeshBuilder().Append(Shapes.Box(size, 0.08f, 2, 0.5f), new Vector3(0, -size.Y / 2, 0)).ToMesh("platform"));
        var material = lib.SharedMaterial("event.platform", () => new Material("plateforme", Color4.White)
        {
            Texture = lib.Texture("tex.wood", () => TextureFactory.WoodPlanks(64, 2)),
        });
        return Build(scene, "plateforme", mesh, material);
    }

    /// <summary>A rectangle of glowing lava, its top a little over the ground.</summary>
    public static GameObject BuildLavaField(Scene scene, Vector2 size)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var mesh = lib.Mesh($"event.lavaField.{size.X:F2}.{size.Y:F2}", () =>
            new MeshBuilder().Append(Shapes.Box(new Vector3(size.X, 0.06f, size.Y), 0.02f, 1, 0f), new Vector3(0, 0.03f, 0)).ToMesh("lavaField"));
        // Made new for each field, as for the pool, so that one can be changed without touching
        // the others.
        var material = new Material("lave", Color4.White)
        {
            Texture = lib.Texture("skin.lava", () => TextureFactory.Lava()),
            Emission = 0.6f,
            TextureScale = new Vector2(size.X / 4f, size.Y / 4f),
        };
        return Build(scene, "lave", mesh, material);
    }

    /// <summary>A slab of paving stones, flush with the ground: where lava will come up.</summary>
    public static GameObject BuildStoneSlab(Scene scene, Vector2 size)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // The slab's top is at 0.04, below the 0.06 of a lava field, so lava laid at the same spot
        // covers the stones.
        var mesh = lib.Mesh($"event.slab.{size.X:F2}.{size.Y:F2}", () =>
            new MeshBuilder().Append(Shapes.Box(new Vector3(size.X, 0.04f, size.Y), 0.02f, 1, 0.5f), new Vector3(0, 0.02f, 0)).ToMesh("slab"));
        var material = lib.SharedMaterial("event.slab", () => new Material("dalles", Color4.White)
        {
            Texture = lib.Texture("tex.stone.warm", () => TextureFactory.Stone(128, 5, 61, new Color4(0.85f, 0.72f, 0.62f))),
        });
        return Build(scene, "dalles", mesh, material);
    }

    /// <summary>The arena's floor, <paramref name="half"/> each way from the middle, in a wide meadow.</summary>
    public static GameObject BuildFloor(Scene scene, float half, bool stone)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var grass = lib.Texture("tex.grass", () => TextureFactory.Grass());
        // Colours a point by noise: the lower half blends dark grass into grass, the upper half
        // grass into light grass. At n = 0.25 the mix is half dark; at 0.5 both branches give
        // plain grass, so no edge shows between them.
        static Color4 Meadow(float x, float z)
        {
            var n = Noise.Fbm(x * 0.06f, z * 0.06f, 3, 17);
            return n < 0.5f ? Color4.Lerp(Palette.GrassDark, Palette.Grass, n * 2) : Color4.Lerp(Palette.Grass, Palette.GrassLight, (n - 0.5f) * 2);
        }
        // The meadow's size does not depend on half, so its key carries no size and all arenas
        // share the mesh.
        var field = Build(scene, "pre", lib.Mesh("event.meadow", () => Shapes.Plane(110, 110, 44, 44, null, Meadow, 0.25f)),
            lib.SharedMaterial("event.meadow", () => new Material("herbe", Color4.White) { Texture = grass }));
        // Lowered to -0.01 while the arena floor goes to 0.002: the small gap keeps the two
        // overlapping planes from flickering.
        field.Transform.Position = new Vector3(0, -0.01f, 0);
        field.GetComponentInChildren<MeshRenderer>()!.CastShadow = false;
        // The stone floor has no vertex colours and makes do with a coarse grid. The lawn takes
        // its colours at the vertices and needs a finer one; its noise is read 40 units aside and
        // lightened by 0.3, so that it stands out from the meadow around it.
        var root = stone
            ? Build(scene, "sol", lib.Mesh($"event.floor.stone.{half:F1}", () => Shapes.Plane(2 * half, 2 * half, 8, 8, null, null, 0.25f)),
                lib.SharedMaterial("event.floor.stone", () => new Material("dalles", Color4.White) { Texture = lib.Texture("tex.stone", () => TextureFactory.Stone()) }))
            : Build(scene, "sol", lib.Mesh($"event.floor.lawn.{half:F1}", () => Shapes.Plane(2 * half, 2 * half, 26, 26, null, (x, z) => Color4.Lerp(Meadow(x + 40, z), Palette.GrassLight, 0.3f), 0.25f)),
                lib.SharedMaterial("event.meadow", () => new Material("herbe", Color4.White) { Texture = grass }));
        root.Transform.Position = new Vector3(0, 0.002f, 0);
        root.GetComponentInChildren<MeshRenderer>()!.CastShadow = false;
        // Only the floor's root is returned, so the meadow is hung under it to move along with it.
        field.Transform.SetParent(root.Transform);
        return root;
    }

    /// <summary>A thin red ring on the ground: how far a bomb reaches.</summary>
    public static GameObject BuildBlastRing(Scene scene, float radius)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // The ring's tube is flattened to a quarter, from 0.05 to about 0.013 above and below the
        // origin. The vertices are white so that the red comes from the material alone.
        var mesh = lib.Mesh($"event.blastRing.{radius:F2}", () =>
            new MeshBuilder().Append(Shapes.Torus(radius, 0.05f, 40, 4), Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.25f, 1f), Color4.White).ToMesh("blastRing"));
        var material = lib.SharedMaterial("event.blastRing", () => new Material("portee", new Color4(1f, 0.35f, 0.3f)) { Unlit = true, Emission = 0.6f });
        var go = Build(scene, "portee", mesh, material);
        go.GetComponentInChildren<MeshRenderer>()!.CastShadow = false;
        return go;
    }

    /// <summary>
    /// The renderer goes on the child, so the root's transform is free for the game to place the
    /// prop. The child's name comes from PickupFactory, so code that looks up the model by that
    /// name works on pickups and props alike.
    /// </summary>
    private static GameObject Build(Scene scene, string name, Mesh mesh, Material material)
    {
        var root = scene.CreateObject(name);
        var model = scene.CreateObject(PickupFactory.ModelChild, root.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return root;
    }
}
