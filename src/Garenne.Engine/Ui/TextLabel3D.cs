using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>Text floating at its object's position in the 3D scene, facing the camera (nicknames, loading texts).</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color4 Outline { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Largest line height on screen, in pixels of a 720-pixel-high window, so a label close to the camera stays readable.</summary>
    public float MaxPixelHeight { get; set; } = 40f;
}
