/*
 * Builds the menu's scenery from meshes in the world and plain images on the canvas. Build makes a
 * pair of objects per look through Look, then Clouds, Snow and Spring fill them; the stars are
 * built apart and belong to no look. Small private components do the rest at run time: Follower
 * ties the two halves of a look together, while Drift and Falling move the images each frame and
 * wrap them round. Random positions come from fixed seeds, so a menu is laid out the same way each
 * time.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Ui;

namespace Garenne.Game.Settings;

/// <summary>
/// The menu's three looks, made in code: clouds for Normal, snow for Snow, blossom for Spring; and the
/// night's stars. Each look is one object, so showing a theme is switching one object on.
/// </summary>
public static class MenuDecorations
{
    /// <summary>Behind every control of the canvas.</summary>
    public const int Layer = -10;

    /// <summary>Builds the three looks around the two tufts of the menu (the rabbit's and the eggs').</summary>
    /// <param name="night">Clouds dim at night rather than shine.</param>
    public static MenuThemes Build(Scene scene, Transform canvas, IReadOnlyList<Vector3> tufts, float tuftScale, bool night = false)
    {
        // Two roots share this name: one in the world for the meshes, one under the canvas for the
        // images.
        var root = scene.CreateObject("Decor");
        var ui = scene.CreateObject("Decor", canvas);
        ui.AddComponent(new UiRect()).Stretch();
        ui.AddComponent(new UiLayer { Order = Layer });
        var normal = Look(scene, root, ui, "Normal");
        // Night changes only the clouds' colour and opacity; snow and blossom look the same at any
        // hour.
        Clouds(normal.Ui, night ? new Color4(0.5f, 0.53f, 0.72f, 0.45f) : new Color4(1f, 1f, 1f, 0.85f));
        var snow = Look(scene, root, ui, "Neige");
        Snow(scene, snow, tufts, tuftScale);
        var spring = Look(scene, root, ui, "Printemps");
        Spring(scene, spring, tufts, tuftScale);
        // Look leaves all three switched off, so nothing shows until one root is activated. The
        // order Normal, Snow, Spring is the index order of the list.
        return root.AddComponent(new MenuThemes { Themes = [normal.Root, snow.Root, spring.Root] });
    }

    /// <summary>A few stars high in the sky, hidden until the night shows them.</summary>
    public static GameObject Stars(Transform canvas)
    {
        var stars = canvas.GameObject.Scene.CreateObject("Etoiles", canvas);
        stars.AddComponent(new UiRect()).Stretch();
        // One step further back than the looks, so clouds pass in front of the stars.
        stars.AddComponent(new UiLayer { Order = Layer - 1 });
        var rng = new Random(7);
        for (var i = 0; i < 36; i++)
        {
            // The upper bound is exclusive: sizes run from 2 to 5, and opacity from about 0.69 to
            // 0.91, so bigger stars are also brighter.
            var size = rng.Next(2, 6);
            var star = Dot(stars.Transform, "Etoile" + i, new Vector2(rng.Next(-640, 640), rng.Next(8, 230)), size, new Color4(1f, 0.97f, 0.85f, 0.55f + size / 14f));
            // Dot anchors to the centre; moving the anchor makes the position an offset from the
            // top middle, with y counting downwards.
            star.Rect.AnchorMin = star.Rect.AnchorMax = UiKit.TopCenter;
        }
        stars.SetActive(false);
        return stars;
    }

    /// <summary>
    /// Root is the switch for the whole look, World the parent of its meshes and Ui the parent of
    /// its images.
    /// </summary>
    private sealed record LookParts(GameObject Root, Transform World, Transform Ui);

    // One object per look holding its world part and its screen part, so one switch shows or hides both.
    private static LookParts Look(Scene scene, GameObject root, GameObject ui, string name)
    {
        var look = scene.CreateObject("Theme " + name, root.Transform);
        var world = scene.CreateObject("Monde", look.Transform);
        var screen = scene.CreateObject("Ecran " + name, ui.Transform);
        screen.AddComponent(new UiRect()).Stretch();
        // The follower goes on before the look is switched off below, so that the switch reaches
        // the screen half as well.
        look.AddComponent(new Follower { Other = screen });
        look.SetActive(false);
        return new LookParts(look, world.Transform, screen.Transform);
    }

    private static void Clouds(Transform ui, Color4 colour)
    {
        (float X, float Y, float W)[] clouds = [(-470, 70, 150), (-230, 165, 100), (390, 95, 170), (580, 205, 95)];
        for (var i = 0; i < clouds.Length; i++)
        {
            var (x, y, w) = clouds[i];
            var cloud = ui.GameObject.Scene.CreateObject("Nuage" + i, ui);
            var r = cloud.AddComponent(new UiRect { AnchorMin = UiKit.TopCenter, AnchorMax = UiKit.TopCenter, Pivot = new Vector2(0.5f, 0.5f), Position = new Vector2(x, y), Size = new Vector2(w, w * 0.4f) });
            // Three puffs on a flat base.
            Puff(cloud.Transform, new Vector2(0, w * 0.08f), new Vector2(w, w * 0.28f), colour);
            // Offsets and sizes are shares of the width, and negative y is up. Both upper puffs
            // end at 0.13w or less below the middle while the base reaches 0.22w, which keeps the
            // underside flat.
            Puff(cloud.Transform, new Vector2(-w * 0.18f, -w * 0.04f), new Vector2(w * 0.42f, w * 0.34f), colour);
            Puff(cloud.Transform, new Vector2(w * 0.12f, -w * 0.1f), new Vector2(w * 0.5f, w * 0.42f), colour);
            // Speeds are 4, 5.5, 7 and 8.5 units a second, so the clouds slowly change their
            // spacing.
            cloud.AddComponent(new Drift { Rect = r, Speed = 4 + i * 1.5f, Width = 1700 });
        }
    }

    private static void Puff(Transform cloud, Vector2 at, Vector2 size, Color4 colour)
    {
        // A radius of half the height rounds the ends fully.
        var p = UiKit.Panel(cloud, "Boule", UiKit.Center, at, size, colour, size.Y / 2);
        p.Border = Color4.Clear;
        p.RaycastTarget = false;
        p.Rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    private static void Snow(Scene scene, LookParts look, IReadOnlyList<Vector3> tufts, float tuftScale)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var cap = lib.Mesh("decor.snowcap", () => Shapes.Cylinder(0.78f, 0.7f, 0.07f, 28));
        var white = lib.Plain(new Color4(0.97f, 0.98f, 1f));
        foreach (var at in tufts)
        {
            var go = scene.CreateObject("Neige", look.World);
            // The cap is 0.07 thick about its centre, so at scale 1 it sinks 0.015 into the grass
            // and stands 0.055 above it, with no gap between the two.
            go.Transform.Position = at + new Vector3(0, 0.02f * tuftScale, 0);
            go.Transform.LocalScale = new Vector3(tuftScale);
            go.AddComponent(new MeshRenderer { Mesh = cap, Material = white, CastShadow = false });
        }
        // A snow bank along the bottom, under the eggs.
        var bank = UiKit.Panel(look.Ui, "Congere", UiKit.BottomCenter, new Vector2(0, 60), new Vector2(1500, 150), new Color4(0.97f, 0.98f, 1f, 0.95f), 70);
        bank.Border = Color4.Clear;
        bank.RaycastTarget = false;
        Fall(look.Ui, "Flocon", 36, 11, new Color4(1f, 1f, 1f, 0.92f), 7, 15, 26, 55);
    }

    private static void Spring(Scene scene, LookParts look, IReadOnlyList<Vector3> tufts, float tuftScale)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var petal = lib.Mesh("decor.petal", () => Shapes.Ellipsoid(new Vector3(0.07f, 0.025f, 0.07f), 10, 6));
        var heart = lib.Mesh("decor.heart", () => Shapes.UvSphere(0.045f, 10, 6));
        Color4[] colours = [new(1f, 0.62f, 0.78f), new(1f, 0.95f, 0.55f), new(0.78f, 0.66f, 1f), new(1f, 1f, 1f)];
        var centre = lib.Plain(new Color4(1f, 0.8f, 0.25f));
        // One generator serves all the tufts, so the flowers of each get their own offsets.
        var rng = new Random(5);
        foreach (var at in tufts)
            for (var i = 0; i < 7; i++)
            {
                // Flowers round the rim of the tuft, where the rabbit and the eggs leave room.
                var a = (i + 0.5f) / 7 * MathF.Tau + rng.NextSingle() * 0.3f;
                // Flowers stand 0.9 radians apart and shift by less than 0.3, so neighbours cannot
                // swap places or meet.
                var flower = scene.CreateObject("Fleur", look.World);
                flower.Transform.Position = at + new Vector3(MathF.Cos(a) * 0.62f, 0.03f, MathF.Sin(a) * 0.62f) * tuftScale;
                flower.Transform.LocalScale = new Vector3(tuftScale);
                // The mask keeps the index within 0 to 3 even for a tuft left of the origin: at.X
                // = -2.4 and i = 0 give -2 & 3 = 2, where a remainder would be negative. It relies
                // on there being exactly four colours.
                var petals = lib.Plain(colours[(i + (int)at.X) & 3]);
                for (var k = 0; k < 5; k++)
                {
                    var p = scene.CreateObject("Petale", flower.Transform);
                    var pa = k / 5f * MathF.Tau;
                    // Local to the flower, so the tuft scale set on it applies here without
                    // another factor.
                    p.Transform.LocalPosition = new Vector3(MathF.Cos(pa) * 0.06f, 0.04f, MathF.Sin(pa) * 0.06f);
                    p.AddComponent(new MeshRenderer { Mesh = petal, Material = petals, CastShadow = false });
                }
                var c = scene.CreateObject("Coeur", flower.Transform);
                c.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                c.AddComponent(new MeshRenderer { Mesh = heart, Material = centre, CastShadow = false });
            }
        // Blossom in the top corners and petals drifting down.
        foreach (var x in new[] { -1f, 1f })
            for (var i = 0; i < 9; i++)
            {
                // The remainders scatter the blossoms without a generator: sizes from 30 to 48 and
                // heights from 10 to 66, identical in both corners, with x running from 624
                // inwards to 416.
                var size = 30 + (i * 23 % 20);
                var b = Dot(look.Ui, "Fleur" + i, new Vector2(x * (640 - 16 - i * 26), 10 + (i * 37 % 60)), size, i % 3 == 0 ? new Color4(1f, 0.96f, 0.98f, 0.95f) : new Color4(1f, 0.72f, 0.84f, 0.95f));
                b.Rect.AnchorMin = b.Rect.AnchorMax = UiKit.TopCenter;
            }
        Fall(look.Ui, "Petale", 34, 13, new Color4(1f, 0.7f, 0.82f, 0.92f), 8, 13, 20, 40);
    }

    /// <summary>
    /// Scatters the dots over the whole height at once, so the fall is already under way when the
    /// look first shows. maxSize is exclusive; each dot gets its own speed and sway phase.
    /// </summary>
    private static void Fall(Transform ui, string name, int count, int seed, Color4 colour, int minSize, int maxSize, float minSpeed, float maxSpeed)
    {
        var rng = new Random(seed);
        var flakes = new List<(UiImage, float, float)>();
        for (var i = 0; i < count; i++)
        {
            var d = Dot(ui, name + i, new Vector2(rng.Next(-660, 660), rng.Next(-30, 740)), rng.Next(minSize, maxSize), colour);
            d.Rect.AnchorMin = d.Rect.AnchorMax = UiKit.TopCenter;
            flakes.Add((d, minSpeed + rng.NextSingle() * (maxSpeed - minSpeed), rng.NextSingle() * MathF.Tau));
        }
        // Placed on the look's screen part, so it goes on and off with the images it moves.
        ui.GameObject.AddComponent(new Falling { Items = flakes });
    }

    private static UiImage Dot(Transform parent, string name, Vector2 at, float size, Color4 colour)
    {
        var d = UiKit.Panel(parent, name, UiKit.Center, at, new Vector2(size), colour, size / 2);
        d.Shape = ImageShape.Circle;
        d.Border = Color4.Clear;
        // Decoration must not catch clicks meant for the controls.
        d.RaycastTarget = false;
        d.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return d;
    }

    /// <summary>Shows and hides a look's screen part with its world part.</summary>
    private sealed class Follower : Component
    {
        public required GameObject Other { get; init; }
        protected override void OnEnable() => Other.SetActive(true);
        protected override void OnDisable() => Other.SetActive(false);
    }

    /// <summary>A cloud crossing the sky slowly, back at the left once past the right.</summary>
    private sealed class Drift : Component
    {
        public required UiRect Rect { get; init; }
        public float Speed { get; init; }
        public float Width { get; init; }

        protected override void Update()
        {
            var p = Rect.Position;
            p.X += Speed * Runtime.Time.DeltaTime;
            // With Width 1700 a cloud jumps from 850 to -850. The widest is 170, so its near edge
            // is then at 765, beyond the 640 the stars spread to. Subtracting keeps the overshoot.
            if (p.X > Width / 2) p.X -= Width;
            Rect.Position = p;
        }
    }

    /// <summary>Flakes or petals falling and swaying, back at the top once below the screen.</summary>
    private sealed class Falling : Component
    {
        public required List<(UiImage Dot, float Speed, float Phase)> Items { get; init; }

        protected override void Update()
        {
            var dt = Runtime.Time.DeltaTime;
            var t = (float)Runtime.Time.Time;
            foreach (var (dot, speed, phase) in Items)
            {
                var p = dot.Rect.Position;
                p.Y += speed * dt;
                // This is a sideways speed of up to 8 units a second, which adds up to a swing of
                // about 10 units either way every 7.9 seconds, with no lasting drift.
                p.X += MathF.Sin(t * 0.8f + phase) * 8f * dt;
                // A dot at 752 comes back at -38, just above the top edge; keeping the overshoot
                // stops dots from bunching up there.
                if (p.Y > 750) p.Y -= 790;
                dot.Rect.Position = p;
            }
        }
    }
}
