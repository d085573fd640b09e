using Garenne.Engine.Core;

namespace Garenne.Engine.Rendering;

/// <summary>A view of the scene; enabled cameras draw in ascending depth, each clearing to its colour first.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public int Depth { get; set; }
    public Color4 ClearColor { get; set; } = new(0.55f, 0.78f, 0.95f);
    /// <summary>False for an overlay camera that draws over the previous one without clearing.</summary>
    public bool ClearsColor { get; set; } = true;
    /// <summary>Normalised viewport rectangle (x, y, w, h) of the window, from its top-left corner like pointer pixels.</summary>
    public (float X, float Y, float W, float H) Viewport { get; set; } = (0, 0, 1, 1);
}
