using System.Numerics;
using Garenne.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Ui;

/// <summary>Rounded shapes in window pixels over raylib's 2D calls.</summary>
internal static class Shapes
{
    public static Rectangle Rl(this RectF r) => new(r.X, r.Y, r.W, r.H);

    public static float Roundness(RectF r, float radius)
    {
        var m = MathF.Min(r.W, r.H);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 4, 4, 24);

    public static void Rounded(RectF r, float radius, Color c)
    {
        if (r.W <= 0 || r.H <= 0 || c.A == 0) return;
        if (radius < 0.5f) DrawRectangleRec(r.Rl(), c);
        else FillRounded(r.Rl(), Roundness(r, radius), Segments(radius), c);
    }

    /// <summary>
    /// The outline of DrawRectangleRounded, vertex for vertex, so the same pixels and samples are
    /// covered, but cut into large triangles. Raylib fans every corner from its centre; a software
    /// rasteriser shades each block once per triangle touching it, and a fan of slivers meeting at
    /// one point touches the blocks there many times over.
    /// </summary>
    internal static void FillRounded(Rectangle rec, float roundness, int segments, Color color)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1)
        {
            DrawRectangleRec(rec, color);
            return;
        }
        roundness = MathF.Min(roundness, 1f);
        var radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0) return;
        segments = Math.Clamp(segments, 1, 24);
        var step = 90f / segments;
        Span<Vector2> centers =
        [
            new(rec.X + radius, rec.Y + radius), new(rec.X + rec.Width - radius, rec.Y + radius),
            new(rec.X + rec.Width - radius, rec.Y + rec.Height - radius), new(rec.X + radius, rec.Y + rec.Height - radius),
        ];
        ReadOnlySpan<float> starts = [180f, 270f, 0f, 90f];
        const float degToRad = MathF.PI / 180f;
        var perCorner = segments + 1;
        // Rim points: four corners of at most 24 segments each.
        Span<Vector2> rims = stackalloc Vector2[4 * 25];
        for (var k = 0; k < 4; k++)
        {
            var c = centers[k];
            var rim = rims.Slice(k * perCorner, perCorner);
            // The angles add up as raylib's do (two segments a step, then the odd one), so the rim is its rim.
            var angle = starts[k];
            for (var j = 0; j < perCorner; j += 2)
            {
                rim[j] = new Vector2(c.X + MathF.Cos(degToRad * angle) * radius, c.Y + MathF.Sin(degToRad * angle) * radius);
                if (j + 1 < perCorner)
                {
                    var half = angle + step;
                    rim[j + 1] = new Vector2(c.X + MathF.Cos(degToRad * half) * radius, c.Y + MathF.Sin(degToRad * half) * radius);
                }
                angle += step * 2;
            }
        }
        var shapes = GetShapesTexture();
        var source = GetShapesTextureRectangle();
        // Each triangle goes as a quad with its last corner twice, in the batch's quad mode, so
        // shapes and glyphs stay in one draw.
        Rlgl.CheckRenderBatchLimit(4 * (6 + 4 * segments));
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f((source.X + source.Width / 2) / shapes.Width, (source.Y + source.Height / 2) / shapes.Height);
        // The octagon of the corners' ends, then each corner's rim halved again and again.
        var last = perCorner - 1;
        for (var i = 1; i + 1 < 8; i++) Triangle(rims, 0, End(i), End(i + 1));
        for (var k = 0; k < 4; k++) Halve(rims, k * perCorner, k * perCorner + last);
        Rlgl.End();
        Rlgl.SetTexture(0);

        int End(int i) => (i / 2) * perCorner + (i % 2 == 0 ? 0 : last);
    }

    private static void Halve(ReadOnlySpan<Vector2> rim, int a, int b)
    {
        if (b - a < 2) return;
        var m = (a + b) / 2;
        Triangle(rim, a, m, b);
        Halve(rim, a, m);
        Halve(rim, m, b);
    }

    // Corners given along the rim; drawn the other way round, which faces the 2D camera.
    private static void Triangle(ReadOnlySpan<Vector2> rim, int a, int b, int c)
    {
        Rlgl.Vertex2f(rim[c].X, rim[c].Y);
        Rlgl.Vertex2f(rim[b].X, rim[b].Y);
        Rlgl.Vertex2f(rim[a].X, rim[a].Y);
        Rlgl.Vertex2f(rim[a].X, rim[a].Y);
    }

    public static void RoundedOutline(RectF r, float radius, float thickness, Color c)
    {
        if (r.W <= 0 || r.H <= 0 || c.A == 0 || thickness <= 0) return;
        if (radius < 0.5f) DrawRectangleLinesEx(r.Rl(), thickness, c);
        else DrawRectangleRoundedLinesEx(r.Rl(), Roundness(r, radius), Segments(radius), thickness, c);
    }

    public static void Circle(Vector2 center, float radius, Color c)
    {
        if (radius <= 0 || c.A == 0) return;
        DrawCircleSector(center, radius, 0, 360, Math.Clamp((int)radius + 8, 12, 64), c);
    }

    public static RectF Inset(this RectF r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.W - 2 * d), MathF.Max(0, r.H - 2 * d));
}
