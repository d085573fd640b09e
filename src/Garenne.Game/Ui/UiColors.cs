/*
 * Shared colours for the interface, with red, green and blue running from 0 to 1. UiKit falls back
 * on Card for panels and Ink for text when its caller gives no colour, so changing those two
 * restyles many widgets at once.
 */
using Garenne.Engine.Rendering;

namespace Garenne.Game.Ui;

/// <summary>The interface's soft spring colours (materials use the content palette).</summary>
public static class UiColors
{
    public static readonly Color4 Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color4 Ink = new(0.25f, 0.2f, 0.3f);
    public static readonly Color4 InkSoft = new(0.45f, 0.4f, 0.5f);
    public static readonly Color4 Butter = new(1f, 0.83f, 0.36f);
    public static readonly Color4 Mint = new(0.55f, 0.87f, 0.7f);
    public static readonly Color4 Sky = new(0.55f, 0.78f, 0.98f);
    public static readonly Color4 Rose = new(1f, 0.62f, 0.7f);
    public static readonly Color4 Lilac = new(0.75f, 0.66f, 0.95f);
    public static readonly Color4 Grass = new(0.48f, 0.78f, 0.42f);
    /// <summary>
    /// The fourth number is the opacity: at 0.45 what lies behind stays visible, whereas Card at
    /// 0.92 nearly covers it.
    /// </summary>
    public static readonly Color4 Shade = new(0.1f, 0.08f, 0.15f, 0.45f);
    public static readonly Color4 Card = new(1f, 1f, 1f, 0.92f);
}
