using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>Something drawn in a UI rectangle. Elements draw in scene order: later ones on top.</summary>
public abstract class UiElement : Component
{
    private UiRect? _rect;

    public UiRect Rect => _rect ??= GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent(new UiRect());
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Receives the pointer (and blocks elements under it).</summary>
    public bool RaycastTarget { get; set; }
}
