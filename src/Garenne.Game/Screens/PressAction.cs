using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Screens;

/// <summary>
/// A 3D object used as a button: pressing it greys it (and it stays grey, as a sign it was used), the
/// release runs its actions, and <see cref="Click"/> runs them for another control.
/// </summary>
public sealed class PressAction : Component
{
    public static readonly Color4 Pressed = new(0.5f, 0.5f, 0.5f);

    private bool _ownMaterial;

    public event Action? Clicked;

    protected override void OnPointerDown()
    {
        if (GameObject.GetComponentInChildren<MeshRenderer>() is not { Material: { } material } renderer) return;
        // Its own copy: the material is shared with every object built the same way.
        if (!_ownMaterial)
        {
            renderer.Material = material = material.Clone();
            _ownMaterial = true;
        }
        material.Color = Pressed;
    }

    protected override void OnPointerUp() => Click();

    public void Click() => Clicked?.Invoke();
}
