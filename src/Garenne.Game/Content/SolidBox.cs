using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.Content;

/// <summary>
/// One collision box of a map, in the space of its <see cref="Owner"/> (which is never scaled),
/// so a box collider with this centre and size on the owner matches it. World centre and yaw are
/// kept for code that works without physics.
/// </summary>
public sealed record SolidBox(GameObject Owner, Vector3 LocalCenter, Vector3 Size, SolidKind Kind, Vector3 WorldCenter, float YawDegrees)
{
    public bool IsInnerWall => Kind == SolidKind.InnerWall;
    /// <summary>Decorations are triggers rather than obstacles.</summary>
    public bool IsTrigger => Kind == SolidKind.Decoration;

    /// <summary>World-space bounding box.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var (s, c) = MathF.SinCos(YawDegrees * MathF.PI / 180f);
        var hx = MathF.Abs(c) * Size.X / 2 + MathF.Abs(s) * Size.Z / 2;
        var hz = MathF.Abs(s) * Size.X / 2 + MathF.Abs(c) * Size.Z / 2;
        var h = new Vector3(hx, Size.Y / 2, hz);
        return (WorldCenter - h, WorldCenter + h);
    }

    /// <summary>Horizontal distance from a point to the box (0 inside).</summary>
    public float DistanceXZ(Vector2 point)
    {
        var (s, c) = MathF.SinCos(-YawDegrees * MathF.PI / 180f);
        var dx = point.X - WorldCenter.X;
        var dz = point.Y - WorldCenter.Z;
        // Into the box's own axes (a positive yaw turns +Z towards +X).
        var lx = dx * c + dz * s;
        var lz = -dx * s + dz * c;
        var ox = MathF.Max(0, MathF.Abs(lx) - Size.X / 2);
        var oz = MathF.Max(0, MathF.Abs(lz) - Size.Z / 2);
        return MathF.Sqrt(ox * ox + oz * oz);
    }
}
