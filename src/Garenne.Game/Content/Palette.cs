/*
 * Fixed colours that the content code reads by name, plus two pure functions that derive further
 * ones. The pastel list is also read by index for egg patterns and confetti, so its order and
 * length decide their colours. It must stay below the colours it lists, because static fields
 * initialise in textual order.
 */
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>The soft pastel colours the content is painted with.</summary>
public static class Palette
{
    public static readonly Color4 Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color4 Pink = new(1f, 0.72f, 0.8f);
    public static readonly Color4 NosePink = new(1f, 0.55f, 0.68f);
    public static readonly Color4 Mint = new(0.66f, 0.93f, 0.8f);
    public static readonly Color4 Sky = new(0.62f, 0.82f, 1f);
    public static readonly Color4 Lilac = new(0.8f, 0.7f, 1f);
    public static readonly Color4 Lemon = new(1f, 0.94f, 0.55f);
    public static readonly Color4 Peach = new(1f, 0.78f, 0.6f);
    public static readonly Color4 Coral = new(1f, 0.55f, 0.5f);
    public static readonly Color4 Grass = new(0.52f, 0.8f, 0.47f);
    public static readonly Color4 GrassLight = new(0.66f, 0.88f, 0.54f);
    public static readonly Color4 GrassDark = new(0.4f, 0.67f, 0.4f);
    public static readonly Color4 Leaf = new(0.46f, 0.76f, 0.46f);
    public static readonly Color4 LeafDark = new(0.38f, 0.66f, 0.42f);
    public static readonly Color4 Bark = new(0.62f, 0.45f, 0.33f);
    public static readonly Color4 Wood = new(0.86f, 0.68f, 0.48f);
    public static readonly Color4 Stone = new(0.74f, 0.74f, 0.78f);
    public static readonly Color4 Ink = new(0.12f, 0.1f, 0.14f);
    public static readonly Color4 Gold = new(1f, 0.8f, 0.25f);
    public static readonly Color4 Silver = new(0.82f, 0.85f, 0.9f);
    public static readonly Color4 Bronze = new(0.85f, 0.55f, 0.32f);
    public static readonly Color4 Crust = new(0.88f, 0.6f, 0.3f);
    public static readonly Color4 FlowerRed = new(0.98f, 0.36f, 0.4f);
    public static readonly Color4 FlowerWhite = new(1f, 1f, 0.97f);

    /// <summary>Pastel colours for eggs and confetti.</summary>
    public static readonly IReadOnlyList<Color4> Pastels = [Pink, Mint, Sky, Lilac, Lemon, Peach];

    /// <summary>
    /// Scales the three colour channels and keeps alpha. Nothing is clamped here, so a factor above
    /// 1 brightens: Leaf at 1.05 takes green from 0.76 to 0.798.
    /// </summary>
    public static Color4 Shade(Color4 c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public static Color4 Hsv(float h, float s, float v)
    {
        // Hue counts in turns and wraps, negatives included: -0.25 becomes 0.75, then 4.5, which
        // is sector 4 with f at 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // In each sector one channel stays at v, one at p, and the third ramps through q or t, so
        // neighbouring sectors meet without a jump.
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}
