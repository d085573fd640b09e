/*
 * Answers closest-point, overlap, push-out and ray questions on points, segments and oriented
 * boxes, without keeping any state. ContactTests and PhysicsWorld describe a round shape as a
 * segment plus a radius, so most contacts reduce to finding two nearest points and comparing their
 * distance with the radii. The closest-point methods build on each other: ClosestSegmentBox
 * alternates between ClosestOnSegment and ClosestOnBox, and RayCapsule joins two RaySphere calls
 * with a cylinder solve. The ray tests report no hit when the origin lies inside the shape.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>Closest points and ray tests on the primitive cores (point, segment, oriented box).</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, where 1e-6 means a segment about 0.001 units long;
    /// anything shorter is handled as a point.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p onto the line and clamps the fraction to the ends. With a = (0,0,0), b = (4,0,0)
    /// and p = (6,1,0), t is 24/16 = 1.5, clamped to 1, so the result is b.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short would make the division below blow up, so its start stands for the
        // whole of it.
        if (len2 < Epsilon) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments [a, b] and [c, d] (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 p, out Vector3 q)
    {
        var d1 = b - a;
        var d2 = d - c;
        var r = a - c;
        float aa = Vector3.Dot(d1, d1), ee = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (aa <= Epsilon && ee <= Epsilon) { p = a; q = c; return; }
        if (aa <= Epsilon)
        {
            // The first segment is a point, so only its projection onto the second is left to
            // find.
            s = 0;
            t = Math.Clamp(f / ee, 0f, 1f);
        }
        else
        {
            var cc = Vector3.Dot(d1, r);
            if (ee <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-cc / aa, 0f, 1f);
            }
            else
            {
                var bb = Vector3.Dot(d1, d2);
                var denom = aa * ee - bb * bb;
                // Near-parallel segments have a denominator close to zero and many equally near
                // pairs; starting from s = 0 picks one of them, and t then follows from it.
                s = denom > Epsilon ? Math.Clamp((bb * f - cc * ee) / denom, 0f, 1f) : 0f;
                t = (bb * s + f) / ee;
                // Once t is clamped to an end of the second segment, the earlier s no longer
                // belongs to it, so s is solved again for that end point.
                if (t < 0) { t = 0; s = Math.Clamp(-cc / aa, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((bb - cc) / aa, 0f, 1f); }
            }
        }
        p = a + d1 * s;
        q = c + d2 * t;
    }

    /// <summary>
    /// Measures p along each box axis and clamps to the half size there, which relies on
    /// unit-length axes at right angles. A point already inside comes back as itself, up to
    /// rounding.
    /// </summary>
    public static Vector3 ClosestOnBox(in BoxShape box, Vector3 p)
    {
        var d = p - box.Center;
        var result = box.Center;
        result += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        result += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        result += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return result;
    }

    /// <summary>For a point inside a box: the face normal of least penetration and the depth to it.</summary>
    public static Vector3 BoxPushOut(in BoxShape box, Vector3 p, out float depth)
    {
        var d = p - box.Center;
        float x = Vector3.Dot(d, box.AxisX), y = Vector3.Dot(d, box.AxisY), z = Vector3.Dot(d, box.AxisZ);
        // Distances from the point to the nearer face on each axis. With half sizes (1, 0.5, 1)
        // and a point 0.3 above the centre, py is 0.2 and the others are 1, so the push is 0.2
        // along AxisY.
        float px = box.Half.X - MathF.Abs(x), py = box.Half.Y - MathF.Abs(y), pz = box.Half.Z - MathF.Abs(z);
        // Ties go to the up axis, so a body sunk into a floor comes out on top.
        if (py <= px && py <= pz) { depth = py; return box.AxisY * (y >= 0 ? 1 : -1); }
        if (px <= pz) { depth = px; return box.AxisX * (x >= 0 ? 1 : -1); }
        depth = pz;
        return box.AxisZ * (z >= 0 ? 1 : -1);
    }

    /// <summary>Closest points between a segment and a box by alternating projections (both convex, so it converges).</summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, in BoxShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        onSegment = ClosestOnSegment(a, b, box.Center);
        onBox = ClosestOnBox(box, onSegment);
        // Each round projects the last box point onto the segment and back. It stops once both
        // points barely move, and the cap of eight bounds the cost when convergence is slow.
        for (var i = 0; i < 8; i++)
        {
            var s = ClosestOnSegment(a, b, onBox);
            var q = ClosestOnBox(box, s);
            var moved = (q - onBox).LengthSquared() + (s - onSegment).LengthSquared();
            onSegment = s;
            onBox = q;
            if (moved < 1e-10f) break;
        }
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in BoxShape a, in BoxShape b)
    {
        // Room for three face axes of each box and up to nine edge cross products.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        var n = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Near-parallel edges give a cross product near zero, which is no usable
                // direction; the face axes already cover that case.
                if (c.LengthSquared() > 1e-8f) axes[n++] = c;
            }
        var t = b.Center - a.Center;
        for (var i = 0; i < n; i++)
        {
            var axis = axes[i];
            var ra = a.ProjectedRadius(axis);
            var rb = b.ProjectedRadius(axis);
            // One axis with a gap proves the boxes apart. The small slack makes boxes that just
            // touch count as overlapping.
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-5f) return false;
        }
        return true;
    }

    /// <summary>
    /// Solves the quadratic with its leading term taken as 1, so dir must have unit length; t is
    /// then a distance.
    /// </summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0;
        var m = origin - center;
        var b = Vector3.Dot(m, dir);
        var c = Vector3.Dot(m, m) - radius * radius;
        // Outside the sphere and heading away from it, so no root can lie ahead.
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        // An origin inside the shape is not a hit, as with every collider.
        return t >= 0;
    }

    public static bool RayBox(Vector3 origin, Vector3 dir, in BoxShape box, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var d = origin - box.Center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var half = box.HalfOf(i);
            var o = Vector3.Dot(d, axis);
            var v = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces either misses outright or is not limited by
            // them, and dividing by v would be meaningless.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -half || o > half) return false;
                continue;
            }
            var t1 = (-half - o) / v;
            var t2 = (half - o) / v;
            var sign = -1f;
            // Going against the axis, the ray enters through the positive face, so the times swap
            // and the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry time means the origin is inside the box or the box is behind. No entry
        // axis means that no face pair limited the ray.
        if (tMin < 0 || enterAxis < 0) return false;
        t = tMin;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        // The end spheres and the cylinder are tested apart, so without this an origin inside one
        // part could report a hit on another part from within.
        if ((ClosestOnSegment(a, b, origin) - origin).LengthSquared() <= radius * radius) return false;
        var found = false;
        if (RaySphere(origin, dir, a, radius, out var ta)) { t = ta; found = true; }
        if (RaySphere(origin, dir, b, radius, out var tb) && tb < t) { t = tb; found = true; }
        var axis = b - a;
        var len = axis.Length();
        if (len > Epsilon)
        {
            axis /= len;
            // Cylinder part: solve in the plane across the axis.
            var m = origin - a;
            var dp = dir - axis * Vector3.Dot(dir, axis);
            var mp = m - axis * Vector3.Dot(m, axis);
            var qa = Vector3.Dot(dp, dp);
            var qb = Vector3.Dot(mp, dp);
            var qc = Vector3.Dot(mp, mp) - radius * radius;
            var disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0)
            {
                var tc = (-qb - MathF.Sqrt(disc)) / qa;
                if (tc >= 0)
                {
                    var along = Vector3.Dot(m + dir * tc, axis);
                    // The cylinder solve treats the axis as endless, so a hit counts only between
                    // the two ends; beyond them the end spheres decide.
                    if (along >= 0 && along <= len && tc < t) { t = tc; found = true; }
                }
            }
        }
        return found;
    }
}
