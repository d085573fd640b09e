using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>Overlap and contact tests between collider cores.</summary>
internal static class ContactTests
{
    public static bool Overlap(Collider x, Collider y)
    {
        x.EnsureShape();
        y.EnsureShape();
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x.IsBoxCore && y.IsBoxCore) return Geometry.BoxesOverlap(x.Box, y.Box);
        if (x.IsBoxCore) (x, y) = (y, x);
        if (y.IsBoxCore)
        {
            Geometry.ClosestSegmentBox(x.SegmentA, x.SegmentB, y.Box, out var s, out var q);
            return (s - q).LengthSquared() <= x.CoreRadius * x.CoreRadius + 1e-6f;
        }
        Geometry.ClosestSegmentSegment(x.SegmentA, x.SegmentB, y.SegmentA, y.SegmentB, out var p1, out var p2);
        var r = x.CoreRadius + y.CoreRadius;
        return (p1 - p2).LengthSquared() <= r * r + 1e-6f;
    }

    /// <summary>
    /// Contact of a moving core (segment a..b grown by r) with a collider. <paramref name="depth"/> is how
    /// far to push along <paramref name="normal"/>; it may be slightly negative within the skin (touching).
    /// </summary>
    public static bool Contact(Vector3 a, Vector3 b, float r, Collider other, float skin, out Vector3 normal, out float depth)
    {
        other.EnsureShape();
        Vector3 s, q;
        float reach;
        if (other.IsBoxCore)
        {
            Geometry.ClosestSegmentBox(a, b, other.Box, out s, out q);
            reach = r;
        }
        else
        {
            Geometry.ClosestSegmentSegment(a, b, other.SegmentA, other.SegmentB, out s, out q);
            reach = r + other.CoreRadius;
        }
        var diff = s - q;
        var d2 = diff.LengthSquared();
        if (d2 > (reach + skin) * (reach + skin))
        {
            normal = default;
            depth = 0;
            return false;
        }
        var d = MathF.Sqrt(d2);
        if (d > 1e-5f)
        {
            normal = diff / d;
            depth = reach - d;
        }
        else if (other.IsBoxCore)
        {
            normal = Geometry.BoxPushOut(other.Box, s, out var pen);
            depth = pen + r;
        }
        else
        {
            // Cores cross: go out sideways from the other core's axis, or up when they are parallel.
            var axis = other.SegmentB - other.SegmentA;
            var side = Vector3.Cross(axis, b - a);
            normal = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitY;
            depth = reach;
        }
        return true;
    }
}
