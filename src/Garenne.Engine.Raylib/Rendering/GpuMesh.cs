/*
 * Turns an engine mesh into GL vertex arrays and draws them with per-instance attributes. Upload
 * checks the indices, fills in missing normals and colours, and interleaves the vertices; AddChunk
 * then creates the buffers, after SplitIntoChunks when there are too many vertices for 16-bit
 * indices. DrawInstanced repeats the same run of instances for each chunk. Creating, drawing and
 * releasing all call GL, so they need the context current.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Raylib_cs;
using Mesh = Garenne.Engine.Rendering.Mesh;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array per chunk of at most 65,535 vertices, because the element
/// draw of the GL layer uses 16-bit indices.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int MaxChunkVertices = 65535;
    private static int _nextId;
    private readonly List<Chunk> _chunks = new();

    public GpuMesh(Mesh mesh)
    {
        Version = mesh.Version;
        Upload(mesh);
    }

    /// <summary>
    /// Counts up from 1 and survives Reload, so it can serve as a stable sort key for grouping
    /// items by mesh.
    /// </summary>
    public int Id { get; } = ++_nextId;
    public int Version { get; private set; }
    public int LastUsedFrame { get; set; }
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
    public bool IsEmpty => _chunks.Count == 0;
    public int TriangleCount { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>Draw calls one instanced draw of this mesh makes: one a chunk.</summary>
    public int ChunkCount => _chunks.Count;

    public void Reload(Mesh mesh)
    {
        // Upload appends chunks and adds to the totals, so the old ones must go first.
        Release();
        Version = mesh.Version;
        Upload(mesh);
    }

    /// <summary>Draws <paramref name="count"/> instances whose data starts at instance <paramref name="first"/> of the buffer.</summary>
    public void DrawInstanced(uint instanceBuffer, int first, int count)
    {
        foreach (var c in _chunks)
        {
            if (!Rlgl.EnableVertexArray(c.Vao)) continue;
            // No base-instance draw in GL 3.3: the instance attributes point at this run instead.
            Rlgl.EnableVertexBuffer(instanceBuffer);
            for (var k = 0; k < InstanceData.Slots; k++)
            {
                var slot = (uint)(InstanceData.FirstSlot + k);
                // The offset is in bytes, with 16 for each four-float row: instance 3, row 2
                // starts at 3 * 112 + 2 * 16 = 368.
                Rlgl.SetVertexAttribute(slot, 4, GlFloat, false, InstanceData.Stride, first * InstanceData.Stride + k * 16);
                Rlgl.EnableVertexAttribute(slot);
                // Divisor 1 advances the attribute once per instance instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(slot, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, c.IndexCount, null, count);
        }
    }

    private void Upload(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var n = verts.Length;
        // Drops an incomplete last triangle: 8 indices leave 6.
        var indexCount = mesh.Indices.Length - mesh.Indices.Length % 3;
        // Leaving without a chunk makes IsEmpty true, and the renderer then skips the mesh.
        // Version is already set, so the cache tries again only once the mesh's version changes.
        if (n == 0 || indexCount == 0) return;
        var (min, max) = mesh.Bounds();
        Center = (min + max) * 0.5f;
        // Half the box diagonal, so the sphere around Center encloses the whole bounding box.
        Radius = (max - min).Length() * 0.5f;
        // The unsigned comparison catches negative indices as well as those past the end. One bad
        // index leaves the whole mesh empty.
        foreach (var i in mesh.Indices.AsSpan(0, indexCount))
            if ((uint)i >= (uint)n) return;

        var all = new GpuVertex[n];
        // Optional arrays count only when they have one entry per vertex. Otherwise normals are
        // computed, UVs stay zero and the colour is opaque white.
        var normals = mesh.Normals.Length == n ? mesh.Normals : ComputeNormals(mesh, indexCount);
        var uvs = mesh.Uvs.Length == n ? mesh.Uvs : null;
        var colors = mesh.Colors.Length == n ? mesh.Colors : null;
        for (var i = 0; i < n; i++)
        {
            all[i].Position = verts[i];
            all[i].Normal = normals[i];
            if (uvs != null) all[i].Uv = uvs[i];
            all[i].Color = colors != null ? Pack(colors[i]) : 0xFFFFFFFFu;
        }

        if (n <= MaxChunkVertices)
        {
            // With at most 65,535 vertices the largest index is 65,534, so the cast to ushort
            // loses nothing.
            var idx = new ushort[indexCount];
            for (var i = 0; i < indexCount; i++) idx[i] = (ushort)mesh.Indices[i];
            AddChunk(all, idx);
            return;
        }
        SplitIntoChunks(mesh.Indices, indexCount, all);
    }

    /// <summary>
    /// Fills chunks triangle by triangle, giving each vertex a new local index the first time a
    /// chunk uses it. A vertex shared by triangles in different chunks is copied into each of them,
    /// so VertexCount can exceed the mesh's own count.
    /// </summary>
    private void SplitIntoChunks(int[] indices, int indexCount, GpuVertex[] all)
    {
        var remap = new int[all.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<GpuVertex>();
        var idx = new List<ushort>();
        for (var t = 0; t < indexCount; t += 3)
        {
            // Assumes the next triangle brings three new vertices, so no triangle is cut in two. A
            // chunk of 65,532 vertices takes one more; one of 65,533 is closed.
            if (local.Count + 3 > MaxChunkVertices)
            {
                AddChunk(local.ToArray(), idx.ToArray());
                // Resets only the entries this chunk touched, which is cheaper than refilling the
                // whole table.
                foreach (var u in used) remap[u] = -1;
                used.Clear(); local.Clear(); idx.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = local.Count;
                    used.Add(v);
                    local.Add(all[v]);
                }
                idx.Add((ushort)remap[v]);
            }
        }
        if (idx.Count > 0) AddChunk(local.ToArray(), idx.ToArray());
    }

    private void AddChunk(GpuVertex[] vertices, ushort[] indices)
    {
        var vao = Rlgl.LoadVertexArray();
        // The vertex array must be bound first, since it records the attribute layout and the
        // element buffer set below.
        Rlgl.EnableVertexArray(vao);
        uint vbo, ebo;
        fixed (GpuVertex* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * GpuVertex.Stride, false);
        // Attribute slots are the ones the shader loader binds: position 0, uv 1, normal 2, colour 3.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, GpuVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, GpuVertex.Stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, GpuVertex.Stride, 24);
        Rlgl.EnableVertexAttribute(1);
        // Normalised, so the shader sees bytes 0 to 255 as 0 to 1.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, GpuVertex.Stride, 32);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        // Unbound so that later buffer calls cannot change this vertex array.
        Rlgl.DisableVertexArray();
        _chunks.Add(new Chunk(vao, vbo, ebo, indices.Length));
        TriangleCount += indices.Length / 3;
        VertexCount += vertices.Length;
    }

    private static Vector3[] ComputeNormals(Mesh mesh, int indexCount)
    {
        var v = mesh.Vertices;
        var normals = new Vector3[v.Length];
        var ix = mesh.Indices;
        for (var t = 0; t < indexCount; t += 3)
        {
            int a = ix[t], b = ix[t + 1], c = ix[t + 2];
            // Front faces wind clockwise seen from the front in our left-handed world.
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger faces weigh more in a shared vertex's normal.
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // Vertices with no triangle, or whose face normals cancel out, get an upward normal
        // instead of a division by zero.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    private static uint Pack(Color4 c)
    {
        // Rounds to the nearest byte and clamps: 0.5 gives 128, and 2.0 gives 255.
        static uint Q(float f) => (uint)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
        return Q(c.R) | (Q(c.G) << 8) | (Q(c.B) << 16) | (Q(c.A) << 24);
    }

    private void Release()
    {
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        _chunks.Clear();
        TriangleCount = VertexCount = 0;
    }

    public void Dispose() => Release();

    private readonly record struct Chunk(uint Vao, uint Vbo, uint Ebo, int IndexCount);
}
