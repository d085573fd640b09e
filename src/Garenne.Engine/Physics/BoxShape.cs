/*
 * Describes an oriented box and derives its axis-aligned bounds by projecting the half extents
 * onto the world axes.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and half extents along them.</summary>
internal struct BoxShape
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>
    /// The given axis must be unit length for the result to be a distance. Half extents (1, 1, 1)
    /// turned 45 degrees about Y reach 0.707 + 0.707 = 1.414 along X.
    /// </summary>
    public readonly float ProjectedRadius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public readonly Aabb Bounds
    {
        get
        {
            var e = new Vector3(ProjectedRadius(Vector3.UnitX), ProjectedRadius(Vector3.UnitY), ProjectedRadius(Vector3.UnitZ));
            return Aabb.FromCenter(Center, e);
        }
    }
}
