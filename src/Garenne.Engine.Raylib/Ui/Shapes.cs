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
        else DrawRectangleRounded(r.Rl(), Roundness(r, radius), Segments(radius), c);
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
