/*
 * Builds the vertices and triangles of basic solids and flat pieces through MeshBuilder, keeping
 * no state between calls. UvSphere, Ellipsoid, Egg, Cylinder, Cone and Capsule come down to a
 * top-to-bottom profile that Lathe spins about Y, while Icosphere, Box, Torus, Plane, Quad and
 * Roof place their own vertices. Grid shapes add vertices row by row and then find them again by
 * row length, so the two loops must agree on the order. Faces are added together with a direction
 * that tells which side is out.
 */
using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Primitive meshes, centred on the origin, with normals, UVs and a vertex colour.
/// Pure functions: the content library caches what it reuses.
/// </summary>
public static class Shapes
{
    /// <summary>One point of a lathe profile: radius and height, with the outward normal in that plane.</summary>
    public readonly record struct ProfilePoint(float Radius, float Y, float NormalR, float NormalY);

    public static Mesh UvSphere(float radius = 0.5f, int segments = 16, int rings = 12, Color4? color = null) =>
        Ellipsoid(new Vector3(radius), segments, rings, color);

    /// <summary>
    /// Lathes a unit sphere and then scales it, so radii (1, 0.5, 1) give a solid 2 wide and 1
    /// tall.
    /// </summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 16, int rings = 12, Color4? color = null)
    {
        var profile = new ProfilePoint[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            // Runs from the top pole to the bottom one: with 12 rings, i = 0 gives radius 0 at Y
            // 1, and i = 6 the equator. On a unit sphere the position is also the normal, hence
            // the repeated pair.
            var phi = MathF.PI * i / rings;
            profile[i] = new ProfilePoint(MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi));
        }
        var unit = Lathe("sphere", profile, segments, color);
        return new MeshBuilder().Append(unit, Matrix4x4.CreateScale(radii)).ToMesh("ellipsoid");
    }

    /// <summary>An egg: narrower at the top, <paramref name="height"/> tall.</summary>
    public static Mesh Egg(float radius, float height, int segments = 18, int rings = 14, Color4? color = null)
    {
        var pts = new (float R, float Y)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            var c = MathF.Cos(phi);
            // The factor 1 − 0.16c narrows the upper half and widens the lower (c = 0.5 gives
            // 0.92, c = −0.5 gives 1.08), and the squared sine lowers the middle by 4% of the
            // height. The poles stay at ±height/2, but the widest ring is about 1% wider than the
            // radius.
            pts[i] = (MathF.Sin(phi) * radius * (1f - 0.16f * c), c * height * 0.5f - 0.04f * height * MathF.Sin(phi) * MathF.Sin(phi));
        }
        return Lathe("egg", ProfileWithNormals(pts), segments, color);
    }

    /// <summary>A solid of revolution about Y from a top-to-bottom profile.</summary>
    public static Mesh Lathe(string name, IReadOnlyList<ProfilePoint> profile, int segments, Color4? color = null)
    {
        var col = color ?? Color4.White;
        var b = new MeshBuilder();
        // Running distance along the profile, used as V so that unevenly spaced points don't
        // stretch a texture. The profile needs at least one point, as the last entry is read
        // below.
        var length = new float[profile.Count];
        for (var i = 1; i < profile.Count; i++)
            length[i] = length[i - 1] + new Vector2(profile[i].Radius - profile[i - 1].Radius, profile[i].Y - profile[i - 1].Y).Length();
        var total = MathF.Max(length[^1], 1e-6f);
        for (var i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            // Normals may come in with any length, as Cylinder's (1, slope) does; dividing by this
            // makes them unit, and the floor avoids a division by zero.
            var nl = MathF.Max(new Vector2(p.NormalR, p.NormalY).Length(), 1e-6f);
            // One vertex more than there are segments: the last repeats the first position with U
            // = 1 instead of 0, so the texture doesn't run backwards in the closing strip.
            for (var s = 0; s <= segments; s++)
            {
                var th = MathF.Tau * s / segments;
                var (sin, cos) = MathF.SinCos(th);
                b.AddVertex(new Vector3(p.Radius * cos, p.Y, p.Radius * sin),
                    new Vector3(p.NormalR * cos / nl, p.NormalY / nl, p.NormalR * sin / nl),
                    new Vector2((float)s / segments, length[i] / total), col);
            }
        }
        var row = segments + 1;
        for (var i = 0; i < profile.Count - 1; i++)
            for (var s = 0; s < segments; s++)
            {
                // Corners go round the quad, a and bb on this ring, c and d on the next. With 16
                // segments a row is 17, so i = 1 and s = 2 give 19, 20, 37 and 36.
                int a = i * row + s, bb = a + 1, c = a + row + 1, d = a + row;
                var outward = b.NormalAt(a) + b.NormalAt(bb) + b.NormalAt(c) + b.NormalAt(d);
                b.AddQuadFacing(a, bb, c, d, outward);
            }
        return b.ToMesh(name);
    }

    /// <summary>Normals for a top-to-bottom profile, from the neighbouring points.</summary>
    public static ProfilePoint[] ProfileWithNormals(IReadOnlyList<(float R, float Y)> pts)
    {
        var result = new ProfilePoint[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            // An end point has one neighbour, so clamping makes it its own second one and the
            // slope is one-sided there.
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Count - 1, i + 1)];
            float dr = next.R - prev.R, dy = next.Y - prev.Y;
            // Quarter turn of the step (dr, dy). Y falls along the profile, so −dy is positive and
            // the normal leaves the axis: a step of (1, −1) gives (1, 1), up and out. A
            // bottom-to-top profile would turn the normals inward.
            var n = new Vector2(-dy, dr);
            // On the axis the normal is vertical, up at the first point and down at a later one. A
            // threshold is used because MathF.Sin(MathF.PI) is not exactly 0.
            if (pts[i].R < 1e-5f) n = new Vector2(0, i == 0 ? 1 : -1);
            // Coinciding neighbours give no direction, and normalising zero would yield NaN, so
            // the normal falls back to straight out.
            n = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : new Vector2(1, 0);
            result[i] = new ProfilePoint(pts[i].R, pts[i].Y, n.X, n.Y);
        }
        return result;
    }

    /// <summary>Low-poly sphere from a subdivided icosahedron; flat shading gives the faceted look.</summary>
    public static Mesh Icosphere(float radius = 0.5f, int subdivisions = 1, bool flat = true, float jitter = 0f, int seed = 0, Color4? color = null)
    {
        var col = color ?? Color4.White;
        // The golden ratio places the twelve corners of an icosahedron. The faces refer to them by
        // position in the list, so their order matters.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        // Each pass splits a triangle into four: 20 faces become 80, then 320, and 12 vertices
        // become 42, then 162. New vertices are appended, so earlier indices stay valid.
        for (var s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes in the high half, so (3, 9) and (9, 3), met from the two
                // triangles sharing that edge, find the same midpoint. A doubled midpoint would
                // get two jitters, as these depend on the index, and the surface would crack.
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out var m)) return m;
                // The middle of an edge lies inside the sphere; normalising pushes it out to the
                // surface.
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                cache[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var pos = new Vector3[verts.Count];
        for (var i = 0; i < verts.Count; i++)
        {
            // A noise value of 0.75 with jitter 0.1 gives 0.05, moving the vertex out by 5%. The
            // offset belongs to the vertex, not the face, so neighbouring faces still meet.
            var j = jitter <= 0 ? 0f : (Noise.Lattice(i, 7, seed) - 0.5f) * 2f * jitter;
            pos[i] = verts[i] * radius * (1f + j);
        }
        // Longitude and latitude of a unit direction: +X maps to (0.5, 0.5) and the top to V = 0.
        // The clamp stops rounding from taking Y past 1, where Asin returns NaN.
        static Vector2 Uv(Vector3 n) => new(0.5f + MathF.Atan2(n.Z, n.X) / MathF.Tau, 0.5f - MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI);
        var mb = new MeshBuilder();
        if (flat)
        {
            foreach (var (a, b, c) in faces)
            {
                // Each face gets three vertices of its own, because a shared vertex holds one
                // normal and the facets would blend.
                var n = Vector3.Normalize(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]));
                var centre = (pos[a] + pos[b] + pos[c]) / 3f;
                // The mesh surrounds the origin, so a normal opposed to the face's centre points
                // inward and is turned round.
                if (Vector3.Dot(n, centre) < 0) n = -n;
                var ia = mb.AddVertex(pos[a], n, Uv(verts[a]), col);
                var ib = mb.AddVertex(pos[b], n, Uv(verts[b]), col);
                var ic = mb.AddVertex(pos[c], n, Uv(verts[c]), col);
                mb.AddTriangleFacing(ia, ib, ic, n);
            }
        }
        else
        {
            // Vertices are shared here and added in list order to an empty builder, so the face
            // indices fit unchanged. Normals come from the unit sphere and ignore the jitter.
            for (var i = 0; i < pos.Length; i++) mb.AddVertex(pos[i], verts[i], Uv(verts[i]), col);
            foreach (var (a, b, c) in faces) mb.AddTriangleFacing(a, b, c, pos[a] + pos[b] + pos[c]);
        }
        return mb.ToMesh("icosphere");
    }

    /// <summary>
    /// A box of <paramref name="size"/>; a <paramref name="rounding"/> above 0 rounds its edges with that radius.
    /// With <paramref name="uvPerUnit"/> above 0 the UVs follow world units (tiling textures), else each face spans 0..1.
    /// </summary>
    public static Mesh Box(Vector3 size, float rounding = 0f, int roundSegments = 3, float uvPerUnit = 0f, Color4? color = null)
    {
        var col = color ?? Color4.White;
        var h = size / 2f;
        // A radius above the smallest half side would turn the inner box inside out, so size (2,
        // 1, 4) allows at most 0.5.
        var r = Math.Clamp(rounding, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        var mb = new MeshBuilder();
        // Normal and in-plane axes of each side, chosen so that U × V = N: seen from outside, U
        // runs right and V up.
        var axes = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in axes)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            // Rounded faces need grid lines at the start of each curve so the flat middle stays flat.
            var coords = r > 0 ? RoundedCoords(roundSegments) : [0f, 1f];
            var count = coords.Length;
            var start = mb.VertexCount;
            for (var j = 0; j < count; j++)
                for (var i = 0; i < count; i++)
                {
                    var fu = Remap(coords[i], hu, r);
                    var fv = Remap(coords[j], hv, r);
                    var p = n * hn + u * fu + v * fv;
                    var normal = n;
                    if (r > 0)
                    {
                        // Pulls the flat point back to the inner box, then pushes it out by r.
                        // With half sides of 1 and r = 0.2, the corner (1, 1, 1) goes to (0.8,
                        // 0.8, 0.8) and then to about 0.915 on each axis, while a point in the
                        // flat middle returns to its place.
                        var q = Vector3.Clamp(p, -inner, inner);
                        var d = p - q;
                        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                        p = q + normal * r;
                    }
                    // Uses the position before rounding, so the UVs are those of the flat face; V
                    // is flipped to start at the top edge.
                    var uv = uvPerUnit > 0 ? new Vector2((fu + hu) * uvPerUnit, (hv - fv) * uvPerUnit) : new Vector2((fu / hu + 1) / 2, (1 - fv / hv) / 2);
                    mb.AddVertex(p, normal, uv, col);
                }
            for (var j = 0; j < count - 1; j++)
                for (var i = 0; i < count - 1; i++)
                {
                    // The offset start skips the earlier sides. Sides share no vertices, so a
                    // sharp box has 24 and keeps hard edges.
                    int a = start + j * count + i, b = a + 1, c = a + count + 1, d = a + count;
                    mb.AddQuadFacing(a, b, c, d, n);
                }
        }
        return mb.ToMesh("box");
    }

    // Face coordinates in 0..1: the curve zones at each end and the flat middle.
    private static float[] RoundedCoords(int segs)
    {
        var list = new List<float>();
        // Three segments give 0, 0.083, 0.167, 0.25, 0.75, 0.833, 0.917 and 1, hence 64 vertices a
        // face. With segs at 0 the division would give NaN.
        for (var i = 0; i <= segs; i++) list.Add(i / (float)segs * 0.25f);
        for (var i = 0; i <= segs; i++) list.Add(0.75f + i / (float)segs * 0.25f);
        return list.ToArray();
    }

    // Maps a 0..1 face coordinate so that 0..0.25 and 0.75..1 cover the rounded edges.
    private static float Remap(float c, float half, float r)
    {
        if (r <= 0) return (c * 2 - 1) * half;
        // With half = 1 and r = 0.2, c = 0, 0.25, 0.5, 0.75 and 1 give −1, −0.8, 0, 0.8 and 1, so
        // the pieces join at ±flat.
        var flat = half - r;
        if (c <= 0.25f) return -half + c / 0.25f * r;
        if (c >= 0.75f) return flat + (c - 0.75f) / 0.25f * r;
        return -flat + (c - 0.25f) / 0.5f * 2 * flat;
    }

    /// <summary>A cylinder or frustum along Y from −height/2 to +height/2; a top radius of 0 makes a cone.</summary>
    public static Mesh Cylinder(float radiusBottom, float radiusTop, float height, int segments = 16, bool capped = true, Color4? color = null)
    {
        var col = color ?? Color4.White;
        var hy = height / 2f;
        // The side runs along (radiusBottom − radiusTop, −height), and (1, slope) is perpendicular
        // to it: bottom 1, top 0 and height 2 give 0.5. The height must not be zero.
        var slope = (radiusBottom - radiusTop) / height;
        var side = Lathe("side", [new ProfilePoint(radiusTop, hy, 1, slope), new ProfilePoint(radiusBottom, -hy, 1, slope)], segments, col);
        var mb = new MeshBuilder().Append(side, Matrix4x4.Identity);
        if (capped)
        {
            foreach (var (y, r, up) in new[] { (hy, radiusTop, 1f), (-hy, radiusBottom, -1f) })
            {
                // A cone's tip needs no cap, as its triangles would have no area.
                if (r <= 1e-5f) continue;
                var n = new Vector3(0, up, 0);
                // Caps get their own centre and rim instead of the side's vertices, because their
                // normals are vertical and the edge must stay sharp.
                var c = mb.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f), col);
                var first = mb.VertexCount;
                for (var s = 0; s <= segments; s++)
                {
                    var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                    mb.AddVertex(new Vector3(r * cos, y, r * sin), n, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f), col);
                }
                for (var s = 0; s < segments; s++) mb.AddTriangleFacing(c, first + s, first + s + 1, n);
            }
        }
        return mb.ToMesh("cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments = 16, Color4? color = null) =>
        Cylinder(radius, 0f, height, segments, true, color);

    /// <summary>A capsule along Y, <paramref name="height"/> tall overall.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, Color4? color = null)
    {
        // Half the straight part: height 2 and radius 0.5 leave 0.5. Below two radii it is 0, and
        // the result is a full sphere, taller than the height given.
        var half = MathF.Max(0, height / 2f - radius);
        var pts = new List<ProfilePoint>();
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI / 2 * i / rings;
            pts.Add(new ProfilePoint(MathF.Sin(phi) * radius, half + MathF.Cos(phi) * radius, MathF.Sin(phi), MathF.Cos(phi)));
        }
        // Starts again at the equator, so the profile holds that ring twice, at +half and −half;
        // the strip Lathe puts between them is the straight wall.
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI / 2 + MathF.PI / 2 * i / rings;
            pts.Add(new ProfilePoint(MathF.Sin(phi) * radius, -half + MathF.Cos(phi) * radius, MathF.Sin(phi), MathF.Cos(phi)));
        }
        return Lathe("capsule", pts, segments, color);
    }

    /// <summary>A ring lying in the XZ plane.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 24, int minorSegments = 10, Color4? color = null)
    {
        var col = color ?? Color4.White;
        var mb = new MeshBuilder();
        for (var i = 0; i <= majorSegments; i++)
        {
            var (st, ct) = MathF.SinCos(MathF.Tau * i / majorSegments);
            for (var j = 0; j <= minorSegments; j++)
            {
                var (sp, cp) = MathF.SinCos(MathF.Tau * j / minorSegments);
                var n = new Vector3(cp * ct, sp, cp * st);
                var p = new Vector3((majorRadius + minorRadius * cp) * ct, minorRadius * sp, (majorRadius + minorRadius * cp) * st);
                mb.AddVertex(p, n, new Vector2((float)i / majorSegments, (float)j / minorSegments), col);
            }
        }
        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
            for (var j = 0; j < minorSegments; j++)
            {
                // A row is one section of the tube, so a + row is the same point on the next
                // section.
                int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                mb.AddQuadFacing(a, b, c, d, mb.NormalAt(a) + mb.NormalAt(c));
            }
        return mb.ToMesh("torus");
    }

    /// <summary>
    /// A ground plane in XZ, subdivided, with an optional gentle height field and colour field
    /// (both given in world coordinates of the plane). UVs follow world units times <paramref name="uvPerUnit"/>.
    /// </summary>
    public static Mesh Plane(float sizeX, float sizeZ, int divisionsX, int divisionsZ, Func<float, float, float>? height = null,
        Func<float, float, Color4>? colorAt = null, float uvPerUnit = 1f)
    {
        var mb = new MeshBuilder();
        var e = MathF.Min(sizeX / divisionsX, sizeZ / divisionsZ) * 0.5f;
        float H(float x, float z) => height?.Invoke(x, z) ?? 0f;
        for (var j = 0; j <= divisionsZ; j++)
            for (var i = 0; i <= divisionsX; i++)
            {
                var x = -sizeX / 2 + sizeX * i / divisionsX;
                var z = -sizeZ / 2 + sizeZ * j / divisionsZ;
                // Slopes come from heights taken e to either side: a rise of 0.5 per unit along X
                // gives (−0.5, 1, 0) before normalising. The height function is therefore also
                // called up to e beyond the border and must accept such points.
                var n = Vector3.Normalize(new Vector3(H(x - e, z) - H(x + e, z), 2 * e, H(x, z - e) - H(x, z + e)));
                mb.AddVertex(new Vector3(x, H(x, z), z), n, new Vector2(x * uvPerUnit, z * uvPerUnit), colorAt?.Invoke(x, z) ?? Color4.White);
            }
        var row = divisionsX + 1;
        for (var j = 0; j < divisionsZ; j++)
            for (var i = 0; i < divisionsX; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                mb.AddQuadFacing(a, b, c, d, Vector3.UnitY);
            }
        return mb.ToMesh("plane");
    }

    /// <summary>A flat quad in XY facing +Z, both sides drawn (confetti, halos).</summary>
    public static Mesh Quad(float width, float height, Color4? color = null)
    {
        var col = color ?? Color4.White;
        var mb = new MeshBuilder();
        float w = width / 2, h = height / 2;
        // The back has its own vertices with the opposite normal but the same UV at each corner,
        // so an image looks mirrored from behind.
        foreach (var side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, 0, side);
            var a = mb.AddVertex(new Vector3(-w, -h, 0), n, new Vector2(0, 1), col);
            var b = mb.AddVertex(new Vector3(w, -h, 0), n, new Vector2(1, 1), col);
            var c = mb.AddVertex(new Vector3(w, h, 0), n, new Vector2(1, 0), col);
            var d = mb.AddVertex(new Vector3(-w, h, 0), n, new Vector2(0, 0), col);
            mb.AddQuadFacing(a, b, c, d, n);
        }
        return mb.ToMesh("quad");
    }

    /// <summary>A gable roof: a triangular prism along X, <paramref name="width"/> × <paramref name="depth"/> at its base.</summary>
    public static Mesh Roof(float width, float depth, float height, Color4? color = null, float uvPerUnit = 1f)
    {
        var col = color ?? Color4.White;
        var mb = new MeshBuilder();
        float w = width / 2, d = depth / 2;
        // Real length of a slope, so that its texture keeps its scale: depth 4 and height 1.5 give
        // 2.5.
        var slopeLen = MathF.Sqrt(d * d + height * height);
        foreach (var side in new[] { 1f, -1f })
        {
            // Perpendicular to the slope: with those sizes (0, 2, 1.5) becomes (0, 0.8, 0.6).
            var n = Vector3.Normalize(new Vector3(0, d, side * height));
            // The base lies at Y 0 and the ridge at Y height, so a roof is positioned by its base,
            // not its middle.
            var a = mb.AddVertex(new Vector3(-w, 0, side * d), n, new Vector2(0, slopeLen * uvPerUnit), col);
            var b = mb.AddVertex(new Vector3(w, 0, side * d), n, new Vector2(width * uvPerUnit, slopeLen * uvPerUnit), col);
            var c = mb.AddVertex(new Vector3(w, height, 0), n, new Vector2(width * uvPerUnit, 0), col);
            var e = mb.AddVertex(new Vector3(-w, height, 0), n, new Vector2(0, 0), col);
            mb.AddQuadFacing(a, b, c, e, n);
        }
        foreach (var side in new[] { 1f, -1f })
        {
            var n = new Vector3(side, 0, 0);
            // Gables and underside span 0..1 in UV and ignore uvPerUnit.
            var a = mb.AddVertex(new Vector3(side * w, 0, -d), n, new Vector2(0, 1), col);
            var b = mb.AddVertex(new Vector3(side * w, 0, d), n, new Vector2(1, 1), col);
            var c = mb.AddVertex(new Vector3(side * w, height, 0), n, new Vector2(0.5f, 0), col);
            mb.AddTriangleFacing(a, b, c, n);
        }
        var dn = -Vector3.UnitY;
        var q0 = mb.AddVertex(new Vector3(-w, 0, -d), dn, Vector2.Zero, col);
        var q1 = mb.AddVertex(new Vector3(w, 0, -d), dn, Vector2.UnitX, col);
        var q2 = mb.AddVertex(new Vector3(w, 0, d), dn, Vector2.One, col);
        var q3 = mb.AddVertex(new Vector3(-w, 0, d), dn, Vector2.UnitY, col);
        mb.AddQuadFacing(q0, q1, q2, q3, dn);
        return mb.ToMesh("roof");
    }
}
