namespace Garenne.Engine.Ui;

/// <summary>
/// Clips its children to its rectangle and scrolls them vertically with the wheel, a drag or the
/// arrows. Children lay themselves out from the top; <see cref="ContentHeight"/> bounds the scroll.
/// </summary>
public sealed class UiScrollList : UiElement
{
    public UiScrollList() => RaycastTarget = true;

    /// <summary>Height of the content in reference units.</summary>
    public float ContentHeight { get; set; }

    /// <summary>Scroll offset in reference units, 0 at the top.</summary>
    public float Offset { get; private set; }

    public void ScrollBy(float units) => ScrollTo(Offset + units);

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0, MathF.Max(0, ContentHeight - VisibleHeight));
    }

    /// <summary>Visible height in reference units.</summary>
    public float VisibleHeight => Rect.Scale > 0 ? Rect.ScreenRect.H / Rect.Scale : 0;
}
