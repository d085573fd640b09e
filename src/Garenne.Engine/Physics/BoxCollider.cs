/*
 * Turns a local centre and size into the oriented world box that Collider caches; each setter
 * bumps the shape version, so the next EnsureShape runs ComputeShape again.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>A box in the object's space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    private protected override void ComputeShape(out BoxShape box, out Vector3 a, out Vector3 b, out float radius, out bool isBox)
    {
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        // The centre takes the full matrix, but the axes take rotation only, so they stay unit
        // length. Scale goes into Half, where Abs keeps mirrored objects positive: size 2 at scale
        // -3 gives 3.
        box = new BoxShape
        {
            Center = Vector3.Transform(_center, Transform.WorldMatrix),
            AxisX = Vector3.Transform(Vector3.UnitX, rot),
            AxisY = Vector3.Transform(Vector3.UnitY, rot),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rot),
            Half = Vector3.Abs(_size * scale) * 0.5f,
        };
        a = b = box.Center;
        radius = 0;
        isBox = true;
    }
}
