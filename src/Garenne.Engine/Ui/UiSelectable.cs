using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>An element the player uses with the pointer, the keyboard (Tab / arrows, Enter) or a gamepad.</summary>
public abstract class UiSelectable : UiElement
{
    protected UiSelectable() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    public SelectState State { get; internal set; }
    public bool Focused { get; internal set; }
    /// <summary>Corner radius of the drawn fill, in reference units.</summary>
    public float CornerRadius { get; set; } = 18f;

    public Color4 NormalColor { get; set; } = new(1f, 0.83f, 0.36f);
    public Color4 HoverColor { get; set; } = new(1f, 0.9f, 0.55f);
    public Color4 PressedColor { get; set; } = new(0.9f, 0.68f, 0.22f);
    public Color4 DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.8f);

    /// <summary>The fill colour for the current state.</summary>
    public Color4 CurrentColor => !Interactable ? DisabledColor : State switch
    {
        SelectState.Pressed => PressedColor,
        SelectState.Hovered => HoverColor,
        _ => Focused ? HoverColor : NormalColor,
    };

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
    internal virtual void SubmitPressed() { }
    /// <summary>Left / right on a focused element; true when it used the move.</summary>
    internal virtual bool Nudge(int direction) => false;
    internal virtual bool WantsTyping => false;
    internal virtual void Type(char c) { }
    internal virtual void Backspace() { }
}
