/*
 * Checks a Mesh in stages, each relying on the one before: array lengths, then index range, then
 * vertex values, and last the winding of the triangles against their normals. Messages carry the
 * mesh name, since many shapes go through the same method.
 */
using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Tests.Content;

internal static class MeshAssert
{
    /// <summary>Index bounds, parallel arrays, unit normals, finite values and outward winding.</summary>
    public static void WellFormed(Mesh m)
    {
        var n = m.Vertices.Length;
        Assert.True(n > 0, $"{m.Name}: no vertices");
        Assert.Equal(n, m.Normals.Length);
        Assert.Equal(n, m.Uvs.Length);
        Assert.True(m.Colors.Length == 0 || m.Colors.Length == n, $"{m.Name}: colour count");
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0, $"{m.Name}: index count {m.Indices.Length}");
        // Must come before the winding loop, which uses these values to index Vertices and
        // Normals.
        foreach (var i in m.Indices) Assert.InRange(i, 0, n - 1);
        for (var i = 0; i < n; i++)
        {
            Assert.True(float.IsFinite(m.Vertices[i].X) && float.IsFinite(m.Vertices[i].Y) && float.IsFinite(m.Vertices[i].Z), $"{m.Name}: vertex {i}");
            Assert.True(float.IsFinite(m.Uvs[i].X) && float.IsFinite(m.Uvs[i].Y), $"{m.Name}: uv {i}");
            Assert.InRange(m.Normals[i].Length(), 0.999f, 1.001f);
        }
        var inward = 0;
        var faces = 0;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A collapsed triangle has a near-zero cross product and so no direction to compare.
            if (face.LengthSquared() < 1e-14f) continue;
            faces++;
            // Corners (0,0,0), (1,0,0), (0,1,0) give a face of (0,0,1); with three +Z normals the
            // dot is 3. Swapping two corners makes it -3, which is counted.
            if (Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) < 0) inward++;
        }
        Assert.True(faces > 0, $"{m.Name}: only degenerate triangles");
        Assert.True(inward == 0, $"{m.Name}: {inward} of {faces} triangles wind against their normals");
    }
}
