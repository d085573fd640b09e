/*
 * Builds each pickup as a root object with a drawing child, fetching meshes, textures and
 * materials from the runtime's ContentLibrary by string key. The public builders choose a mesh and
 * a material and hand them to Build, which makes the object pair; the skin and golden eggs then
 * get translucent spheres from Halo. The eggs use one mesh and differ by material, so a change to
 * its shape reaches them all. Keep each key tied to one recipe, since the key is what identifies
 * the content.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Pickup models, centred on their object (the game floats them at 0.8 and 0.509) and 0.5 to 0.7
/// units in size. Each root has a "model" child carrying the renderer, so a spin or bob moves the
/// model and leaves the trigger volume still. The game adds the trigger volume and the pickup's rules.
/// </summary>
public static class PickupFactory
{
    public const string ModelChild = "model";
    /// <summary>
    /// Six is the full cycle of EggTexture, whose choices by 2 and by 3 repeat together after 6,
    /// and it matches the number of pastels.
    /// </summary>
    public const int EggPatternCount = 6;

    public const float EggHeight = 0.6f;
    public const float EggRadius = 0.22f;

    /// <summary>An ordinary egg; <paramref name="pattern"/> picks one of the pastel patterns (wraps).</summary>
    public static GameObject BuildEgg(Scene scene, int pattern = 0)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        // The second remainder brings negatives into 0 to 5: -1 becomes 5. This must come before
        // the keys are formed, so that equal patterns share a key and EggTexture never gets a
        // negative index.
        pattern = ((pattern % EggPatternCount) + EggPatternCount) % EggPatternCount;
        var material = lib.SharedMaterial($"egg.{pattern}", () => new Material("egg", Color4.White)
        {
            Texture = lib.Texture($"egg.tex.{pattern}", () => EggTexture(pattern)),
            Emission = 0.05f,
        });
        return Build(scene, "oeuf", EggMesh(lib), material);
    }

    /// <summary>The skin egg: rainbow zigzags with sparkles and a faint lilac glow.</summary>
    public static GameObject BuildSkinEgg(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var material = lib.SharedMaterial("egg.skin", () => new Material("skinEgg", Color4.White)
        {
            Texture = lib.Texture("egg.tex.skin", SkinEggTexture),
            Emission = 0.25f,
        });
        var go = Build(scene, "oeufSkin", EggMesh(lib), material);
        // The halo hangs from the root beside the model child, so a spin or bob applied to the
        // model alone does not move it.
        Halo(scene, lib, go, new Color4(0.85f, 0.7f, 1f), 0.18f);
        return go;
    }

    /// <summary>The golden egg: shining gold with a soft two-layer halo.</summary>
    public static GameObject BuildGoldenEgg(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var material = lib.SharedMaterial("egg.gold", () => new Material("goldenEgg", Color4.White)
        {
            Texture = lib.Texture("egg.tex.gold", () => TextureFactory.GoldSheen()),
            Emission = 0.4f,
        });
        var go = Build(scene, "oeufSpetial", EggMesh(lib), material);
        Halo(scene, lib, go, new Color4(1f, 0.88f, 0.4f), 0.3f);
        return go;
    }

    /// <summary>A round loaf with scored top, 0.6 long.</summary>
    public static GameObject BuildBread(Scene scene)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var material = lib.SharedMaterial("bread", () => new Material("bread", Color4.White)
        {
            Texture = lib.Texture("bread.tex", () => TextureFactory.NoiseTexture(64, Color4.White, new Color4(0.9f, 0.86f, 0.8f), 6, 17)),
        });
        var mesh = lib.Mesh("bread", () =>
        {
            var b = new MeshBuilder();
            b.Append(Shapes.Ellipsoid(new Vector3(0.3f, 0.16f, 0.19f), 20, 12), new Vector3(0, 0.02f, 0), Palette.Crust);
            b.Append(Shapes.Box(new Vector3(0.54f, 0.14f, 0.34f), 0.07f, 3), new Vector3(0, -0.05f, 0), Palette.Shade(Palette.Crust, 0.95f));
            // Three pale cuts at x -0.13, 0 and 0.13; the outer two sit 0.025 lower to follow the
            // curved top. The middle one peaks at 0.185, just above the loaf's 0.18, so it shows.
            for (var i = -1; i <= 1; i++)
                b.Append(Shapes.Ellipsoid(new Vector3(0.035f, 0.02f, 0.13f), 10, 6), new Vector3(i * 0.13f, 0.165f - MathF.Abs(i) * 0.025f, 0),
                    Quaternion.CreateFromYawPitchRoll(0.35f, 0, i * 0.25f), Vector3.One, new Color4(1f, 0.9f, 0.68f));
            return b.ToMesh("bread");
        });
        return Build(scene, "pain", mesh, material);
    }

    private static Mesh EggMesh(ContentLibrary lib) =>
        lib.Mesh("egg", () => Shapes.Egg(EggRadius, EggHeight, 20, 16));

    private static GameObject Build(Scene scene, string name, Mesh mesh, Material material)
    {
        var root = scene.CreateObject(name);
        var model = scene.CreateObject(ModelChild, root.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return root;
    }

    private static void Halo(Scene scene, ContentLibrary lib, GameObject egg, Color4 color, float strength)
    {
        var mesh = lib.Mesh("halo", () => Shapes.UvSphere(1f, 16, 12));
        var layers = new[] { (0.42f, strength), (0.58f, strength * 0.45f) };
        // The wider layer is fainter, which softens the edge: a strength of 0.3 gives alphas of
        // 0.3 and 0.135.
        foreach (var (radius, alpha) in layers)
        {
            var go = scene.CreateObject("halo", egg.Transform);
            // The mesh has radius 1, so the scale is the layer's radius; the extra 1.2 in height
            // follows the egg's upright shape.
            go.Transform.LocalScale = new Vector3(radius, radius * 1.2f, radius);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = lib.Plain(color.WithAlpha(alpha), unlit: true);
            r.CastShadow = false;
        }
    }

    private static Texture EggTexture(int pattern)
    {
        var p = Palette.Pastels;
        var a = p[pattern % p.Count];
        // Even patterns pair their pastel with cream, odd ones with the pastel two places on:
        // pattern 5 is peach with mint, as 7 wraps to 1.
        var b = pattern % 2 == 0 ? Palette.Cream : p[(pattern + 2) % p.Count];
        return (pattern % 3) switch
        {
            0 => TextureFactory.Stripes(64, 4, a, b, 0.03f),
            1 => TextureFactory.Zigzag(64, 6, 3, a, b),
            _ => TextureFactory.Dots(64, 8, 0.2f, a, b, 5),
        };
    }

    private static Texture SkinEggTexture() =>
        TextureFactory.Make("skinEgg", 64, 64, (u, v) =>
        {
            // A triangle wave with six whole periods across u, so the left and right edges match
            // where the texture wraps round the egg. It falls from 1 at u = 0 to 0 at u = 1/12.
            var tri = MathF.Abs(u * 6 % 1f - 0.5f) * 2f;
            // Hue runs one and a half turns along v, and Hsv wraps the excess; the wave shifts it
            // by up to 0.12, which bends the bands into zigzags.
            var band = Palette.Hsv(v * 1.5f + tri * 0.12f, 0.45f, 1f);
            return Color4.Lerp(band, Color4.White, TextureFactory.StarField(u, v, 10, 19));
        });
}
