using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Engine.Ui;

/// <summary>
/// An anchored rectangle of the UI, in reference units (a 1280 × 720 canvas scaled to the window).
/// Anchors and pivot are fractions of the parent rectangle, y growing downwards.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference units.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size in reference units, added to the anchored span when the anchors differ.</summary>
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>The rectangle on screen in pixels, computed by the UI system each frame.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Pixels per reference unit of the canvas this rectangle belongs to.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Clip rectangle from an enclosing scroll list, or null.</summary>
    public RectF? Clip { get; internal set; }

    public UiRect Anchor(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> units.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    internal RectF Compute(RectF parent, float scale)
    {
        var aMin = new Vector2(parent.X + parent.W * AnchorMin.X, parent.Y + parent.H * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.W * AnchorMax.X, parent.Y + parent.H * AnchorMax.Y);
        var size = aMax - aMin + Size * scale;
        var anchorPoint = aMin + (aMax - aMin) * Pivot;
        var pivotPos = anchorPoint + Position * scale;
        return new RectF(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }
}
