using System.Numerics;
using Garenne.Engine.Ui;

namespace Garenne.Engine.Raylib.Rendering;

internal struct LabelItem : IComparable<LabelItem>
{
    public TextLabel3D Label;
    public Vector2 Screen;
    public float Pixels;
    public float Depth;

    /// <summary>Far labels first, so near ones draw on top.</summary>
    public readonly int CompareTo(LabelItem other) => other.Depth.CompareTo(Depth);
}
