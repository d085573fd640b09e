/*
 * Describes a sphere as a segment whose two ends coincide, plus a radius; the setters only mark
 * the shape dirty, and ComputeShape derives the world values.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>A sphere in the object's space; its radius follows the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0, value); MarkShapeDirty(); } }

    private protected override void ComputeShape(out BoxShape box, out Vector3 a, out Vector3 b, out float radius, out bool isBox)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        box = default;
        a = b = Vector3.Transform(_center, Transform.WorldMatrix);
        // Scale (1, -3, 2) with radius 0.5 gives 1.5; without Abs the mirrored axis would lose to
        // 2.
        radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        isBox = false;
    }
}
