/*
 * Most methods here start a MeshBuilder, append primitives from Shapes with a transform and a
 * colour, and return the merged mesh; Hedge returns a single box directly. Natural props vary
 * through a Random seeded from a per-method base plus the variant or seed, so equal arguments give
 * equal shapes. The order of the random draws is therefore part of each shape: adding, removing or
 * moving one changes every value drawn after it. Methods with a far form must make the same draws
 * in both forms. Each call builds a new mesh, so callers that reuse a prop should keep the result.
 */
using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Scenery meshes, each merged into one mesh coloured per vertex (one draw call per prop).
/// Origins sit on the ground at the prop's centre. Pure functions of their arguments.
/// </summary>
public static class PropMeshes
{
    /// <summary>
    /// A positive angle turns +X towards -Z, which is why the petals in FlowerPatch pass a negated
    /// angle.
    /// </summary>
    private static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    /// <summary>
    /// A round tree; its <paramref name="far"/> form is the same tree in a quarter of the triangles (coarser
    /// leaf balls, a five-sided trunk), for where the fog softens it.
    /// </summary>
    public static Mesh RoundTree(int variant, bool far = false)
    {
        var rng = new Random(1000 + variant);
        var b = new MeshBuilder();
        var trunkH = 2.0f + (float)rng.NextDouble() * 0.6f;
        // Only tessellation depends on far, never a draw, so the near and far trees keep the same
        // height, ball positions and tones and can replace each other.
        var detail = far ? 0 : 1;
        b.Append(Shapes.Cylinder(0.3f, 0.2f, trunkH, far ? 5 : 8), new Vector3(0, trunkH / 2, 0), Palette.Bark);
        var blobs = 3 + variant % 2;
        for (var i = 0; i < blobs; i++)
        {
            // Balls are spread evenly round the trunk, then turned by less than one radian each.
            // With 3 or 4 balls the spacing is at least 1.57, so the jitter cannot make two swap
            // places.
            var a = MathF.Tau * i / blobs + (float)rng.NextDouble();
            var r = 1.2f + (float)rng.NextDouble() * 0.5f;
            var p = new Vector3(MathF.Cos(a) * 0.6f, trunkH + 0.9f + (float)rng.NextDouble() * 0.6f, MathF.Sin(a) * 0.6f);
            var tone = Color4.Lerp(Palette.Leaf, Palette.GrassLight, (float)rng.NextDouble() * 0.5f);
            b.Append(Shapes.Icosphere(r, detail, true, 0.08f, variant * 10 + i), p, tone);
        }
        // A centred crown ball fills the top of the ring formed by the others.
        b.Append(Shapes.Icosphere(1.3f, detail, true, 0.08f, variant + 77), new Vector3(0, trunkH + 1.9f, 0), Palette.GrassLight);
        return b.ToMesh(far ? "roundTree.far" : "roundTree");
    }

    /// <summary>A pine; its <paramref name="far"/> form has six-sided tiers and a five-sided trunk.</summary>
    public static Mesh PineTree(int variant, bool far = false)
    {
        var rng = new Random(2000 + variant);
        var b = new MeshBuilder();
        var scale = 0.9f + (float)rng.NextDouble() * 0.4f;
        b.Append(Shapes.Cylinder(0.25f, 0.18f, 1.4f, far ? 5 : 8), new Vector3(0, 0.7f, 0), Palette.Bark);
        for (var i = 0; i < 3; i++)
        {
            // Tiers narrow and shorten upwards: at scale 1 the radii are 1.7, 1.28 and 0.86, and
            // the heights 1.9, 1.65 and 1.4.
            var r = (1.7f - i * 0.42f) * scale;
            var h = (1.9f - i * 0.25f) * scale;
            var tone = Color4.Lerp(Palette.LeafDark, Palette.Leaf, i / 3f + (float)rng.NextDouble() * 0.2f);
            // Each tier's base is at 1.1 + i * 1.05 * scale. The lowest stays at 1.1 for any
            // scale, below the trunk's top at 1.4, so no gap opens. At scale 1 the first tier ends
            // at 3.0 and the second starts at 2.15, so they overlap. The yaw keeps the edges of
            // adjacent tiers from lining up.
            b.Append(Shapes.Cylinder(r, 0.05f, h, far ? 6 : 9), new Vector3(0, 1.1f + h / 2 + i * 1.05f * scale, 0), Yaw(i * 0.5f), Vector3.One, tone);
        }
        return b.ToMesh(far ? "pineTree.far" : "pineTree");
    }

    /// <summary>
    /// Even variants have three leaf balls and berries, odd ones four balls and no berries, for
    /// variants of zero or more.
    /// </summary>
    public static Mesh Bush(int variant)
    {
        var rng = new Random(3000 + variant);
        var b = new MeshBuilder();
        var count = 3 + variant % 2;
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * i / count + (float)rng.NextDouble() * 0.6f;
            var r = 0.55f + (float)rng.NextDouble() * 0.3f;
            // The centre is at 0.75 r while the squashed ball reaches 0.85 r down, so it sinks
            // about 0.1 r into the ground and shows no gap beneath.
            var p = new Vector3(MathF.Cos(a) * 0.45f, r * 0.75f, MathF.Sin(a) * 0.45f);
            var tone = Color4.Lerp(Palette.Leaf, Palette.LeafDark, (float)rng.NextDouble() * 0.6f);
            b.Append(Shapes.Icosphere(r, 1, true, 0.1f, 300 + variant * 7 + i), p, Quaternion.Identity, new Vector3(1, 0.85f, 1), tone);
        }
        if (variant % 2 == 0)
            for (var i = 0; i < 6; i++)
            {
                // Berries use fixed angles and alternate between heights 0.6 and 0.8; they take no
                // random draws.
                var a = MathF.Tau * i / 6 + 0.3f;
                b.Append(Shapes.Icosphere(0.07f, 0), new Vector3(MathF.Cos(a) * 0.85f, 0.6f + 0.2f * (i % 2), MathF.Sin(a) * 0.85f), Palette.Coral);
            }
        return b.ToMesh("bush");
    }

    /// <summary>A patch of flowers of one petal colour, about 2.4 units across.</summary>
    public static Mesh FlowerPatch(Color4 petal, int variant)
    {
        var rng = new Random(4000 + variant);
        var b = new MeshBuilder();
        // The pieces are built once and appended many times, since Append copies their transformed
        // vertices into the builder.
        var stem = Shapes.Cylinder(0.022f, 0.018f, 0.36f, 5, false);
        var heart = Shapes.Icosphere(0.07f, 0, flat: false);
        var petalMesh = Shapes.Ellipsoid(new Vector3(0.12f, 0.022f, 0.065f), 5, 3);
        var tuft = Shapes.Cone(0.06f, 0.22f, 4);
        for (var f = 0; f < 12; f++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            // The square root spreads flowers evenly over the disc; a plain draw would crowd them
            // at the centre. A draw of 0.25 lands at 0.55, half the radius.
            var d = MathF.Sqrt((float)rng.NextDouble()) * 1.1f;
            var basePos = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            var h = 0.22f + (float)rng.NextDouble() * 0.14f;
            // The stem mesh is 0.36 tall and centred, so it is stretched to h and raised by half
            // of h to keep its foot on the ground: h = 0.27 scales by 0.75.
            b.Append(stem, basePos + new Vector3(0, h / 2, 0), Quaternion.Identity, new Vector3(1, h / 0.36f, 1), Palette.Leaf);
            var top = basePos + new Vector3(0, h, 0);
            b.Append(heart, top + new Vector3(0, 0.012f, 0), Palette.Lemon);
            var spin = (float)rng.NextDouble();
            for (var p = 0; p < 5; p++)
            {
                var pa = MathF.Tau * p / 5 + spin;
                // The petal's long axis is X, and the negated yaw points it outward along the
                // offset. Its half length equals the 0.12 offset, so the inner tips meet at the
                // stem.
                b.Append(petalMesh, top + new Vector3(MathF.Cos(pa) * 0.12f, 0, MathF.Sin(pa) * 0.12f), Yaw(-pa), Vector3.One, petal);
            }
            b.Append(tuft, basePos + new Vector3(0.12f, 0.11f, 0.05f), Palette.GrassDark);
        }
        return b.ToMesh("flowers");
    }

    /// <summary>A small tuft of grass blades.</summary>
    public static Mesh GrassTuft(int variant)
    {
        var rng = new Random(8000 + variant);
        var b = new MeshBuilder();
        var blade = Shapes.Cone(0.035f, 0.3f, 3);
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.Tau * i / 5 + (float)rng.NextDouble();
            var h = 0.6f + (float)rng.NextDouble() * 0.7f;
            // Yaw follows the blade's place in the ring, with a lean of up to 0.25 radians in
            // pitch and 0.15 either way in roll.
            var tilt = Quaternion.CreateFromYawPitchRoll(a, 0.25f * (float)rng.NextDouble(), 0.3f * ((float)rng.NextDouble() - 0.5f));
            var tone = Color4.Lerp(Palette.GrassDark, Palette.GrassLight, (float)rng.NextDouble());
            // The blade is 0.3 tall and centred, so lifting it by 0.15 h puts its foot at ground
            // level before the tilt.
            b.Append(blade, new Vector3(MathF.Cos(a) * 0.06f, 0.15f * h, MathF.Sin(a) * 0.06f), tilt, new Vector3(1, h, 1), tone);
        }
        return b.ToMesh("tuft");
    }

    /// <summary>
    /// Odd variants get a second, smaller stone at a fixed offset beside the main one.
    /// </summary>
    public static Mesh Rock(int variant)
    {
        var rng = new Random(5000 + variant);
        var b = new MeshBuilder();
        var s = new Vector3(1.1f + (float)rng.NextDouble() * 0.5f, 0.7f + (float)rng.NextDouble() * 0.4f, 0.9f + (float)rng.NextDouble() * 0.4f);
        // The centre is raised by only 0.45 of s.Y against a half height of about 0.8 of it, so
        // the stone looks embedded: with s.Y = 1, roughly 0.35 lies below ground.
        b.Append(Shapes.Icosphere(0.8f, 1, true, 0.18f, 500 + variant), new Vector3(0, s.Y * 0.45f, 0), Yaw((float)rng.NextDouble() * 3), s, Palette.Stone);
        if (variant % 2 == 1)
            b.Append(Shapes.Icosphere(0.45f, 1, true, 0.2f, 600 + variant), new Vector3(0.9f, 0.22f, 0.3f), Palette.Shade(Palette.Stone, 0.93f));
        return b.ToMesh("rock");
    }

    /// <summary>
    /// Each of the three mushrooms has its own scale s, which multiplies stem, cap and spot
    /// positions together so that the parts stay joined.
    /// </summary>
    public static Mesh Mushrooms(int variant)
    {
        var rng = new Random(6000 + variant);
        var b = new MeshBuilder();
        var cap = Shapes.Ellipsoid(new Vector3(0.28f, 0.18f, 0.28f), 12, 8);
        var spot = Shapes.Icosphere(0.045f, 0);
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3 + (float)rng.NextDouble();
            var p = new Vector3(MathF.Cos(a) * 0.35f, 0, MathF.Sin(a) * 0.35f);
            var s = 0.6f + (float)rng.NextDouble() * 0.6f;
            // The stem ends at 0.4 s, inside the cap centred at 0.42 s, which hides the joint.
            b.Append(Shapes.Cylinder(0.08f * s, 0.06f * s, 0.4f * s, 8), p + new Vector3(0, 0.2f * s, 0), Palette.Cream);
            b.Append(cap, p + new Vector3(0, 0.42f * s, 0), Quaternion.Identity, new Vector3(s), Palette.Coral);
            for (var k = 0; k < 5; k++)
            {
                var sa = MathF.Tau * k / 5 + i;
                // Spot centres lie just under the cap's surface, so they show as bumps. Only their
                // positions scale with s; their size stays 0.045.
                b.Append(spot, p + new Vector3(MathF.Cos(sa) * 0.16f * s, 0.42f * s + 0.13f * s, MathF.Sin(sa) * 0.16f * s), Palette.Cream);
            }
        }
        return b.ToMesh("mushrooms");
    }

    /// <summary>A hedge along X, <paramref name="length"/> long, 1.8 tall and 1 thick.</summary>
    public static Mesh Hedge(float length) =>
        Shapes.Box(new Vector3(length, HedgeHeight, HedgeThickness), 0.3f, 2, 0.8f);

    /// <summary>
    /// Hedge passes this height and the thickness below straight to its box, so changing either
    /// resizes hedges of every length.
    /// </summary>
    public const float HedgeHeight = 1.8f;
    public const float HedgeThickness = 1f;

    /// <summary>A wall of boulders along X, about 1.8 tall and 1.6 thick.</summary>
    public static Mesh RockWall(float length, int seed)
    {
        var rng = new Random(7000 + seed);
        var b = new MeshBuilder();
        // About one stone per 1.25 units, and at least two. A length of 7 gives 5 stones 1.4
        // apart, less than the smallest diameter of 1.5, so they overlap.
        var count = Math.Max(2, (int)(length / 1.25f));
        for (var i = 0; i < count; i++)
        {
            // Stones sit in the middle of equal slots: for length 10 there are 8, the first at
            // -4.375.
            var x = -length / 2 + (i + 0.5f) * length / count;
            var r = 0.75f + (float)rng.NextDouble() * 0.25f;
            var tone = Palette.Shade(Palette.Stone, 0.88f + 0.12f * (float)rng.NextDouble());
            b.Append(Shapes.Icosphere(r, 1, true, 0.15f, seed * 31 + i), new Vector3(x, r * 0.95f, ((float)rng.NextDouble() - 0.5f) * 0.2f),
                Yaw((float)rng.NextDouble() * 3), new Vector3(1f, 1.05f, 0.95f), tone);
        }
        return b.ToMesh("rockWall");
    }

    /// <summary>A picket fence along X, about 1 unit tall.</summary>
    public static Mesh PicketFence(float length, Color4 color)
    {
        var b = new MeshBuilder();
        // One post about every 2 units: length 6 gives 4. Halves round to even, so length 5 gives
        // 3. The minimum of 2 keeps posts - 1 from being zero in the spacing below.
        var posts = Math.Max(2, (int)MathF.Round(length / 2f) + 1);
        var post = Shapes.Box(new Vector3(0.16f, 1.1f, 0.16f), 0.03f, 1);
        // Insetting by 0.08, half a post's width, makes the end posts flush with the fence's
        // length.
        for (var i = 0; i < posts; i++)
            b.Append(post, new Vector3(-length / 2 + 0.08f + i * (length - 0.16f) / (posts - 1), 0.55f, 0), color);
        var rail = Shapes.Box(new Vector3(length - 0.1f, 0.09f, 0.05f), 0.02f, 1);
        // Layers step along -Z, with posts at 0, rails at -0.1 and pickets at -0.15, so the
        // pickets face -Z.
        b.Append(rail, new Vector3(0, 0.35f, -0.1f), Palette.Shade(color, 0.95f));
        b.Append(rail, new Vector3(0, 0.78f, -0.1f), Palette.Shade(color, 0.95f));
        var picket = Shapes.Box(new Vector3(0.11f, 0.85f, 0.04f));
        var tip = Shapes.Cylinder(0.078f, 0f, 0.12f, 4);
        // Truncation makes the gaps slightly wider rather than tighter: length 5 gives 16 pickets
        // 0.3125 apart. Below 0.3 there are none, and the loop with its division is skipped.
        var count = (int)(length / 0.3f);
        for (var i = 0; i < count; i++)
        {
            var x = -length / 2 + (i + 0.5f) * length / count;
            b.Append(picket, new Vector3(x, 0.44f, -0.15f), color);
            // The tip's base at 0.86 sits just inside the picket, which ends at 0.865, so no gap
            // shows.
            b.Append(tip, new Vector3(x, 0.92f, -0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(1, 1, 0.3f), color);
        }
        return b.ToMesh("picketFence");
    }

    /// <summary>A rustic rail fence along X (posts and two rails), used round the map.</summary>
    public static Mesh RailFence(float length)
    {
        var b = new MeshBuilder();
        // Length 12 gives 5 posts, 3 apart. Unlike PicketFence, the end posts are centred on the
        // ends, so sections laid end to end place posts on the same spot.
        var posts = Math.Max(2, (int)MathF.Round(length / 3f) + 1);
        var post = Shapes.Cylinder(0.12f, 0.1f, 1.3f, 6);
        for (var i = 0; i < posts; i++)
            b.Append(post, new Vector3(-length / 2 + i * length / (posts - 1), 0.65f, 0), Palette.Shade(Palette.Wood, 0.85f));
        var rail = Shapes.Box(new Vector3(length, 0.12f, 0.08f), 0.03f, 1, 0.5f);
        // At 0.11 the rails are partly sunk into the posts' +Z side, so they look attached.
        b.Append(rail, new Vector3(0, 0.5f, 0.11f), Palette.Wood);
        b.Append(rail, new Vector3(0, 1.0f, 0.11f), Palette.Wood);
        return b.ToMesh("railFence");
    }

    /// <summary>
    /// HouseBody picks from this by variant, so the order fixes each house's colour.
    /// </summary>
    public static readonly IReadOnlyList<Color4> HouseWalls =
    [
        new(1f, 0.93f, 0.82f), new(0.93f, 0.95f, 1f), new(1f, 0.86f, 0.86f), new(0.9f, 1f, 0.9f), new(1f, 0.96f, 0.75f),
    ];

    /// <summary>
    /// House walls, door, windows and chimney; the roof is a separate mesh (it has its own texture). Its
    /// <paramref name="far"/> form keeps the walls, door, panes and chimney as plain boxes and leaves out the
    /// frames, sills and knob.
    /// </summary>
    public static Mesh HouseBody(Vector3 size, int variant, bool far = false)
    {
        var b = new MeshBuilder();
        // Wraps at five colours, so variant 7 takes index 2; a negative variant that is not a
        // multiple of five would index out of range.
        var wall = HouseWalls[variant % HouseWalls.Count];
        // Zero removes the rounding from each box of the far form, letting the same calls and
        // positions serve both forms.
        var rounding = far ? 0f : 1f;
        b.Append(Shapes.Box(size, 0.08f * rounding, 1), new Vector3(0, size.Y / 2, 0), wall);
        var frame = new Color4(1f, 1f, 1f);
        var door = new Color4(0.62f, 0.42f, 0.36f);
        var glass = new Color4(0.62f, 0.8f, 0.95f);
        // Door and windows are centred on the wall's face, so about half their depth stands out:
        // the door, 0.12 deep, projects 0.06.
        var front = size.Z / 2;
        b.Append(Shapes.Box(new Vector3(0.95f, 1.75f, 0.12f), 0.04f * rounding, 1), new Vector3(0, 0.88f, front), door);
        if (!far) b.Append(Shapes.Icosphere(0.05f, 0), new Vector3(0.3f, 0.9f, front + 0.08f), Palette.Gold);
        // Windows keep a fixed size while their positions follow the house. At a width of 4 they
        // sit at 1.2 either side, with frames starting at 0.75; below about 3.1 the frames would
        // reach the door, whose half width is 0.475.
        foreach (var x in new[] { -size.X * 0.3f, size.X * 0.3f })
        {
            if (!far) b.Append(Shapes.Box(new Vector3(0.9f, 0.9f, 0.1f), 0.03f, 1), new Vector3(x, size.Y * 0.58f, front), frame);
            // The pane's front stands 0.07 out against the frame's 0.05, so the glass stays
            // visible instead of sharing a plane with it.
            b.Append(Shapes.Box(new Vector3(0.7f, 0.7f, 0.12f), 0.02f * rounding, 1), new Vector3(x, size.Y * 0.58f, front + 0.01f), glass);
            if (!far) b.Append(Shapes.Box(new Vector3(0.9f, 0.12f, 0.25f), 0.03f, 1), new Vector3(x, size.Y * 0.58f - 0.5f, front + 0.08f), Palette.Shade(Palette.Leaf, 1.05f));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * size.X / 2;
            if (!far) b.Append(Shapes.Box(new Vector3(0.1f, 0.9f, 0.9f), 0.03f, 1), new Vector3(x, size.Y * 0.58f, 0), frame);
            // Multiplying by side pushes the pane outward on both walls, giving the same 0.02 lead
            // over the frame as at the front.
            b.Append(Shapes.Box(new Vector3(0.12f, 0.7f, 0.7f), 0.02f * rounding, 1), new Vector3(x + side * 0.01f, size.Y * 0.58f, 0), glass);
        }
        // The chimney starts 0.5 above the wall top and ends at 2.1 above it, so it relies on the
        // separate roof to cover its foot.
        b.Append(Shapes.Box(new Vector3(0.6f, 1.6f, 0.6f), 0.05f * rounding, 1), new Vector3(size.X * 0.28f, size.Y + 1.3f, -size.Z * 0.15f), new Color4(0.85f, 0.55f, 0.5f));
        return b.ToMesh(far ? "house.far" : "house");
    }

    public static Mesh Well()
    {
        var b = new MeshBuilder();
        b.Append(Shapes.Cylinder(1f, 1f, 0.9f, 12), new Vector3(0, 0.45f, 0), Palette.Stone);
        // The stone below is a solid cylinder with its top at 0.9. This disc reaches 0.905, and
        // that slight rise is what makes the water visible.
        b.Append(Shapes.Cylinder(0.82f, 0.82f, 0.05f, 12), new Vector3(0, 0.88f, 0), new Color4(0.45f, 0.65f, 0.9f));
        // Posts span 0.8 to 2.4, so their feet are sunk into the stone and their tops pass the
        // height where the roof is placed.
        foreach (var x in new[] { -0.85f, 0.85f })
            b.Append(Shapes.Box(new Vector3(0.14f, 1.6f, 0.14f), 0.03f, 1), new Vector3(x, 1.6f, 0), Palette.Wood);
        b.Append(Shapes.Roof(2.2f, 1.6f, 0.7f), new Vector3(0, 2.35f, 0), new Color4(0.9f, 0.48f, 0.45f));
        return b.ToMesh("well");
    }
}
