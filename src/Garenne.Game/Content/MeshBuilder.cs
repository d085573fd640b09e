using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Collects vertices and triangles, and merges finished meshes with a transform and a colour,
/// so a many-part prop draws in one call. Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color4> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int IndexCount => _indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color4 color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color4.White);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Triangle wound so that it faces <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(n, outward) < 0) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Quad wound so that it faces <paramref name="outward"/>; degenerate halves are dropped.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        if (Area(a, b, c) > 1e-12f) AddTriangleFacing(a, b, c, outward);
        if (Area(a, c, d) > 1e-12f) AddTriangleFacing(a, c, d, outward);
    }

    private float Area(int a, int b, int c) =>
        Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]).LengthSquared();

    public Vector3 NormalAt(int index) => _normals[index];

    /// <summary>Quad a-b-c-d in counter-clockwise order.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Appends a mesh moved by <paramref name="transform"/>, its colours multiplied by <paramref name="color"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color4? color = null)
    {
        var tint = color ?? Color4.White;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var mirrored = transform.GetDeterminant() < 0;
        var start = _vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            var len = n.Length();
            n = len > 1e-8f ? n / len : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n, uv, c);
        }
        var idx = mesh.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out; swap to keep faces outward.
            if (mirrored) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh, Vector3 position, Color4? color = null) =>
        Append(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>Scale, then rotate, then move, like a transform.</summary>
    public MeshBuilder Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color4? color = null) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Uvs = _uvs.ToArray(),
        Colors = _colors.ToArray(),
        Indices = _indices.ToArray(),
    };

    /// <summary>Merges meshes with their own transforms and colours into one.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color4 Color)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, color) in parts) b.Append(mesh, transform, color);
        return b.ToMesh(name);
    }
}
