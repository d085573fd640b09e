/*
 * An axis-aligned rectangle with y growing downwards, for layout, clipping and hit tests.
 */
using System.Numerics;

namespace Garenne.Engine.Ui;

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        // Without overlap the size stops at zero: spans 0 to 10 and 20 to 30 give max(0, 10 - 20)
        // = 0.
        return new RectF(x, y, MathF.Max(0, MathF.Min(Right, o.Right) - x), MathF.Max(0, MathF.Min(Bottom, o.Bottom) - y));
    }
}
