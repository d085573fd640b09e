/*
 * Culls bounding spheres against a camera's view volume. The constructor builds the planes from
 * sums and differences of the matrix columns, and Intersects then needs one dot product per plane.
 */
using System.Numerics;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>The six clip planes of a view-projection matrix (row-vector layout), for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1);
        _b = Norm(c4 + c2); _t = Norm(c4 - c2);
        _n = Norm(c4 + c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        // Unit normals make each dot product a distance in world units, comparable with a radius.
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>
    /// A sphere outside near a corner can still pass.
    /// </summary>
    public bool Intersects(Vector3 c, float r)
    {
        var p = new Vector4(c, 1);
        return Vector4.Dot(_l, p) >= -r && Vector4.Dot(_r, p) >= -r && Vector4.Dot(_b, p) >= -r
               && Vector4.Dot(_t, p) >= -r && Vector4.Dot(_n, p) >= -r && Vector4.Dot(_f, p) >= -r;
    }
}
