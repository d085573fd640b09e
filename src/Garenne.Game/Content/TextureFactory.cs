using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Generated pictures. Every pattern tiles seamlessly, so materials can repeat them; all are pure
/// functions of their arguments and the seed.
/// </summary>
public static class TextureFactory
{
    /// <summary>Fills a texture by sampling <paramref name="f"/> at each pixel centre (u right, v down, both 0..1).</summary>
    public static Texture Make(string name, int width, int height, Func<float, float, Color4> f, bool smooth = true, bool repeat = true)
    {
        var t = new Texture(name, width, height) { Smooth = smooth, Repeat = repeat };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.Pixels[y * width + x] = f((x + 0.5f) / width, (y + 0.5f) / height).ToRgba32();
        return t;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    public static Texture NoiseTexture(int size, Color4 a, Color4 b, int period = 4, int seed = 1) =>
        Make("noise", size, size, (u, v) => Color4.Lerp(a, b, Noise.TiledFbm(u, v, period, 4, seed)));

    /// <summary>Soft fur: near-white with gentle variation, so the player's colour tints it evenly.</summary>
    public static Texture Fur(int size = 64, int seed = 3) =>
        Make("fur", size, size, (u, v) =>
        {
            var n = Noise.TiledFbm(u, v, 8, 3, seed);
            var g = 0.9f + 0.1f * n;
            return new Color4(g, g, g);
        });

    /// <summary>Bands across V (around a body they read as rings).</summary>
    public static Texture Stripes(int size, int count, Color4 a, Color4 b, float softness = 0.08f) =>
        Make("stripes", size, size, (u, v) =>
        {
            var s = 0.5f + 0.5f * MathF.Cos(v * count * MathF.Tau);
            return Color4.Lerp(a, b, Smooth(0.5f - softness * 4, 0.5f + softness * 4, s));
        });

    /// <summary>Round dots on a staggered grid.</summary>
    /// <summary>Round dots on a staggered grid; <paramref name="rows"/> defaults to <paramref name="perRow"/>.
    /// More dots across than down suits a sphere, whose U runs round a longer way than its V.</summary>
    public static Texture Dots(int size, int perRow, float radius, Color4 background, Color4 dot, int rows = 0) =>
        Make("dots", size, size, (u, v) =>
        {
            if (rows <= 0) rows = perRow;
            var gy = v * rows;
            var row = (int)MathF.Floor(gy);
            var gx = u * perRow + (row % 2 == 0 ? 0f : 0.5f);
            var dx = Frac(gx) - 0.5f;
            var dy = Frac(gy) - 0.5f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return Color4.Lerp(dot, background, Smooth(radius - 0.04f, radius + 0.04f, d));
        });

    public static Texture Zigzag(int size, int teeth, int bands, Color4 a, Color4 b) =>
        Make("zigzag", size, size, (u, v) =>
        {
            var tri = MathF.Abs(Frac(u * teeth) - 0.5f) * 2f;
            var s = Frac(v * bands + tri * 0.35f);
            return s < 0.5f ? Color4.Lerp(a, b, Smooth(0.44f, 0.5f, s)) : Color4.Lerp(b, a, Smooth(0.94f, 1f, s));
        });

    /// <summary>A vertical gradient, top to bottom.</summary>
    public static Texture Gradient(int height, Color4 top, Color4 bottom) =>
        Make("gradient", 4, height, (u, v) => Color4.Lerp(top, bottom, v), repeat: false);

    /// <summary>Hue bands across V: the rainbow skin scrolls them.</summary>
    public static Texture Rainbow(int size = 128, int bands = 1) =>
        Make("rainbow", size, size, (u, v) => Palette.Hsv(v * bands, 0.5f, 1f));

    /// <summary>Deep night with soft nebula and sparse stars.</summary>
    public static Texture Galaxy(int size = 128, int seed = 11) =>
        Make("galaxy", size, size, (u, v) =>
        {
            var neb = Noise.TiledFbm(u, v, 3, 4, seed);
            var neb2 = Noise.TiledFbm(u, v, 5, 3, seed + 7);
            var c = Color4.Lerp(new Color4(0.12f, 0.08f, 0.3f), new Color4(0.45f, 0.25f, 0.65f), Smooth(0.4f, 0.8f, neb));
            c = Color4.Lerp(c, new Color4(0.3f, 0.5f, 0.85f), Smooth(0.55f, 0.85f, neb2) * 0.6f);
            return Color4.Lerp(c, Color4.White, StarField(u, v, 24, seed));
        });

    /// <summary>Soft round stars on a tiled grid, 0 (none) to 1 (centre of a star).</summary>
    public static float StarField(float u, float v, int cells, int seed)
    {
        var gx = u * cells;
        var gy = v * cells;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        var h = Noise.Hash(cx % cells, cy % cells, seed);
        if ((h & 3) != 0) return 0f;
        var sx = 0.2f + 0.6f * ((h >> 8) & 255) / 255f;
        var sy = 0.2f + 0.6f * ((h >> 16) & 255) / 255f;
        var dx = gx - cx - sx;
        var dy = gy - cy - sy;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return 1f - Smooth(0.03f, 0.14f, d);
    }

    /// <summary>Glowing cracks in dark rock.</summary>
    public static Texture Lava(int size = 128, int seed = 21) =>
        Make("lava", size, size, (u, v) =>
        {
            var n = Noise.TiledFbm(u, v, 4, 4, seed);
            var vein = 1f - MathF.Abs(n - 0.5f) * 2f;
            var rock = Color4.Lerp(new Color4(0.2f, 0.09f, 0.1f), new Color4(0.36f, 0.15f, 0.13f), Noise.TiledFbm(u, v, 8, 2, seed + 3));
            var glow = Color4.Lerp(new Color4(1f, 0.35f, 0.08f), new Color4(1f, 0.85f, 0.35f), Smooth(0.9f, 0.98f, vein));
            return Color4.Lerp(rock, glow, Smooth(0.78f, 0.9f, vein));
        });

    /// <summary>Light sparkles on a base colour.</summary>
    public static Texture Sparkle(int size, Color4 background, int seed = 5) =>
        Make("sparkle", size, size, (u, v) =>
        {
            var glow = Noise.TiledFbm(u, v, 4, 3, seed);
            var c = Color4.Lerp(background, Color4.Lerp(background, Color4.White, 0.5f), glow);
            return Color4.Lerp(c, Color4.White, StarField(u, v, 12, seed));
        });

    /// <summary>Metal sheen: soft light and dark bands that read as polish under flat light.</summary>
    public static Texture Metal(int size = 64, int seed = 9) =>
        Make("metal", size, size, (u, v) =>
        {
            var band = 0.5f + 0.5f * MathF.Sin(v * MathF.Tau * 2 + Noise.TiledFbm(u, v, 2, 2, seed) * 2f);
            var g = 0.6f + 0.4f * band * band;
            return new Color4(g, g, g);
        });

    /// <summary>Polished gold: bright and deep bands with sparkles, for a shine the flat light cannot give.</summary>
    public static Texture GoldSheen(int size = 64, int seed = 13) =>
        Make("goldSheen", size, size, (u, v) =>
        {
            var band = 0.5f + 0.5f * MathF.Sin(v * MathF.Tau * 1.5f + 0.8f + Noise.TiledFbm(u, v, 2, 2, seed) * 1.5f);
            var c = Color4.Lerp(new Color4(0.72f, 0.5f, 0.2f), new Color4(1f, 0.93f, 0.62f), band * band);
            return Color4.Lerp(c, Color4.White, StarField(u, v, 8, seed));
        });

    /// <summary>Pumpkin ribs running along U (from pole to pole on a sphere).</summary>
    public static Texture Pumpkin(int size = 64) =>
        Make("pumpkin", size, size, (u, v) =>
        {
            var rib = MathF.Abs(MathF.Sin(u * MathF.PI * 8));
            return Color4.Lerp(new Color4(0.72f, 0.3f, 0.08f), new Color4(1f, 0.66f, 0.28f), MathF.Pow(rib, 0.45f));
        });

    public static Texture Grass(int size = 128, int seed = 31) =>
        Make("grass", size, size, (u, v) =>
        {
            var n = Noise.TiledFbm(u, v, 4, 4, seed);
            var blades = Noise.TiledFbm(u, v, 32, 2, seed + 9);
            var g = 0.84f + 0.16f * n + 0.1f * (blades - 0.5f);
            return new Color4(g, g, g);
        });

    /// <summary>Leafy clumps for hedges and bushes.</summary>
    public static Texture Leaves(int size = 128, int seed = 41) =>
        Make("leaves", size, size, (u, v) =>
        {
            var n = Noise.TiledFbm(u, v, 4, 3, seed);
            var clump = Smooth(0.3f, 0.7f, Noise.TiledFbm(u, v, 16, 2, seed + 5));
            var leaf = Noise.TiledFbm(u, v, 32, 1, seed + 11);
            return Color4.Lerp(Palette.Shade(Palette.Leaf, 0.8f), Palette.Shade(Palette.Leaf, 1.08f), 0.15f + 0.45f * clump + 0.2f * n + 0.2f * leaf);
        });

    /// <summary>Planks along U with grain, in <paramref name="tint"/> (white keeps it neutral for vertex colours).</summary>
    public static Texture WoodPlanks(int size = 128, int planks = 4, int seed = 51, Color4? tint = null) =>
        Make("wood", size, size, (u, v) =>
        {
            var plank = (int)MathF.Floor(v * planks);
            var local = Frac(v * planks);
            var grain = Noise.Tiled(u * 4 + plank * 1.7f, local * 2 + plank * 3.1f, 4, seed);
            var ring = 0.5f + 0.5f * MathF.Sin((local * 6 + grain * 4 + u * 2) * MathF.PI);
            var tone = 0.85f + 0.1f * Noise.Lattice(plank, 0, seed);
            var c = Palette.Shade(tint ?? Palette.Wood, tone * (0.9f + 0.1f * ring));
            var gap = Smooth(0f, 0.06f, local) * Smooth(1f, 0.94f, local);
            return Palette.Shade(c, 0.7f + 0.3f * gap);
        });

    /// <summary>Irregular stones with mortar.</summary>
    public static Texture Stone(int size = 128, int cells = 5, int seed = 61, Color4? tint = null) =>
        Make("stone", size, size, (u, v) =>
        {
            var (d1, d2, id) = Cells(u, v, cells, seed);
            var edge = Smooth(0.02f, 0.09f, d2 - d1);
            var tone = 0.85f + 0.15f * ((id & 255) / 255f);
            var n = Noise.TiledFbm(u, v, 8, 3, seed + 1);
            var stone = tint ?? Palette.Stone;
            var c = Palette.Shade(stone, tone * (0.92f + 0.08f * n));
            return Color4.Lerp(Palette.Shade(stone, 0.7f), c, edge);
        });

    // Tiled Worley cells: distance to the nearest and second nearest point, and the nearest cell's id.
    private static (float, float, uint) Cells(float u, float v, int cells, int seed)
    {
        var gx = u * cells;
        var gy = v * cells;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        float d1 = 9, d2 = 9;
        uint id = 0;
        for (var oy = -1; oy <= 1; oy++)
            for (var ox = -1; ox <= 1; ox++)
            {
                int x = cx + ox, y = cy + oy;
                var h = Noise.Hash(((x % cells) + cells) % cells, ((y % cells) + cells) % cells, seed);
                var px = x + 0.15f + 0.7f * ((h >> 4) & 255) / 255f;
                var py = y + 0.15f + 0.7f * ((h >> 12) & 255) / 255f;
                var d = MathF.Sqrt((gx - px) * (gx - px) + (gy - py) * (gy - py));
                if (d < d1) { d2 = d1; d1 = d; id = h; }
                else if (d < d2) d2 = d;
            }
        return (d1, d2, id);
    }

    public static Texture Brick(int size = 128, int rows = 8, int seed = 71) =>
        Make("brick", size, size, (u, v) =>
        {
            var row = (int)MathF.Floor(v * rows);
            var bx = u * rows / 2f + (row % 2 == 0 ? 0 : 0.5f);
            var col = (int)MathF.Floor(bx);
            float fx = Frac(bx), fy = Frac(v * rows);
            var mortar = Smooth(0f, 0.06f, fy) * Smooth(1f, 0.94f, fy) * Smooth(0f, 0.03f, fx) * Smooth(1f, 0.97f, fx);
            var tone = 0.88f + 0.12f * Noise.Lattice(col, row, seed);
            var c = Palette.Shade(new Color4(0.93f, 0.62f, 0.52f), tone);
            return Color4.Lerp(new Color4(0.95f, 0.9f, 0.84f), c, mortar);
        });

    /// <summary>Rounded roof tiles in staggered rows.</summary>
    public static Texture RoofTiles(int size = 128, int rows = 8, Color4? color = null, int seed = 81) =>
        Make("roof", size, size, (u, v) =>
        {
            var baseColor = color ?? new Color4(0.9f, 0.45f, 0.42f);
            var row = (int)MathF.Floor(v * rows);
            var bx = u * rows + (row % 2 == 0 ? 0 : 0.5f);
            var fx = Frac(bx) - 0.5f;
            var fy = Frac(v * rows);
            var arc = fy - (1f - 4f * fx * fx) * 0.25f;
            var shade = 0.75f + 0.25f * Smooth(0f, 0.8f, 1f - fy) + 0.05f * Noise.Lattice((int)MathF.Floor(bx), row, seed);
            var c = Palette.Shade(baseColor, shade);
            return arc < 0.05f ? Palette.Shade(baseColor, 0.65f) : c;
        });

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color4 a, Color4 b) =>
        Make("checker", size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b, smooth: false);

    /// <summary>A plain white square (untextured look with vertex colours).</summary>
    public static Texture White(int size = 4) => Make("white", size, size, (_, _) => Color4.White);
}
