/*
 * Raises Clicked when a press is released over the button or submit is pressed; both go through
 * Click, which ignores a non-interactable or inactive button.
 */
using System.Numerics;

namespace Garenne.Engine.Ui;

public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;

    /// <summary>Optional caption drawn centred on the button.</summary>
    public UiText? Label { get; set; }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) Click();
    }

    internal override void SubmitPressed() => Click();
}
