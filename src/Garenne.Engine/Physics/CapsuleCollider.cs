/*
 * Reduces a scaled, rotated capsule to a world segment and a radius, which Collider caches until
 * the transform or a setter changes the version.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>A capsule along the object's up axis: <see cref="Height"/> end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0, value); MarkShapeDirty(); } }
    public float Height { get => _height; set { _height = MathF.Max(0, value); MarkShapeDirty(); } }

    private protected override void ComputeShape(out BoxShape box, out Vector3 a, out Vector3 b, out float radius, out bool isBox)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        box = default;
        // The cross-section stays round, so the larger of the x and z scales wins.
        radius = _radius * MathF.Max(s.X, s.Z);
        // Height includes the caps, so the radius comes off the half height: the defaults give 1 -
        // 0.5 = 0.5. A capsule shorter than its diameter clamps to 0 and becomes a sphere.
        var half = MathF.Max(_height * s.Y * 0.5f - radius, 0f);
        var c = Vector3.Transform(_center, Transform.WorldMatrix);
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        a = c - up * half;
        b = c + up * half;
        isBox = false;
    }
}
