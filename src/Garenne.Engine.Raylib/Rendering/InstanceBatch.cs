using Raylib_cs;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// Collects visible objects into per-instance data and draws each run of objects sharing a mesh
/// and a material with one instanced call. Buffers rotate so an upload never waits for the GPU
/// to finish reading the previous one.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private const int Capacity = 4096;
    private const int RingSize = 8;

    private readonly InstanceData[] _staging = new InstanceData[Capacity];
    private readonly List<InstanceGroup> _groups = new();
    private readonly uint[] _buffers = new uint[RingSize];
    private int _next;
    private int _count;
    private long _verticesSinceFlush;

    public InstanceBatch()
    {
        for (var i = 0; i < RingSize; i++) _buffers[i] = Rlgl.LoadVertexBuffer(null, Capacity * InstanceData.Stride, true);
    }

    public bool IsFull => _count == Capacity;

    /// <summary>Triangles and vertices submitted since the last <see cref="ResetCounts"/>.</summary>
    public long Triangles { get; private set; }
    public long Vertices { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Vertices (instances included) after which the GL commands are flushed while drawing; 0 never
    /// flushes. See <see cref="GlFlush"/>: on a software rasteriser it starts the raster threads early.
    /// </summary>
    public int FlushEveryVertices { get; set; }

    public void ResetCounts()
    {
        Triangles = Vertices = 0;
        DrawCalls = 0;
        _verticesSinceFlush = 0;
    }

    public void Add(in DrawItem item)
    {
        _staging[_count] = new InstanceData(item.World, item.NormalMatrix);
        var last = _groups.Count - 1;
        if (last >= 0)
        {
            var g = _groups[last];
            if (g.Mesh == item.Mesh && ReferenceEquals(g.Material, item.Material) && g.Texture == item.TextureId && g.Start + g.Count == _count)
            {
                g.Count++;
                _groups[last] = g;
                _count++;
                return;
            }
        }
        _groups.Add(new InstanceGroup { Mesh = item.Mesh, Material = item.Material, Texture = item.TextureId, Textured = item.Textured, Start = _count, Count = 1 });
        _count++;
    }

    /// <summary>Uploads what was added and draws it; returns the number of objects drawn.</summary>
    public int Flush(LitShader textured, LitShader plain, ref uint boundTexture)
    {
        if (_count == 0) return 0;
        var vbo = _buffers[_next];
        _next = (_next + 1) % RingSize;
        fixed (InstanceData* p = _staging) Rlgl.UpdateVertexBuffer(vbo, p, _count * InstanceData.Stride, 0);
        var first = true;
        Garenne.Engine.Rendering.Material? material = null;
        LitShader? current = null;
        foreach (var g in _groups)
        {
            var shader = g.Textured ? textured : plain;
            if (shader != current)
            {
                shader.Use();
                current = shader;
                first = true;
            }
            if (g.Textured && g.Texture != boundTexture)
            {
                Rlgl.EnableTexture(g.Texture);
                boundTexture = g.Texture;
            }
            if (first || !ReferenceEquals(g.Material, material))
            {
                shader.SetMaterial(g.Material);
                material = g.Material;
                first = false;
            }
            g.Mesh.DrawInstanced(vbo, g.Start, g.Count);
            Triangles += (long)g.Mesh.TriangleCount * g.Count;
            DrawCalls += g.Mesh.ChunkCount;
            var vertices = (long)g.Mesh.VertexCount * g.Count;
            Vertices += vertices;
            if (FlushEveryVertices > 0 && (_verticesSinceFlush += vertices) >= FlushEveryVertices)
            {
                GlFlush.Run();
                _verticesSinceFlush = 0;
            }
        }
        var drawn = _count;
        _groups.Clear();
        _count = 0;
        return drawn;
    }

    public void Dispose()
    {
        foreach (var b in _buffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        Array.Clear(_buffers);
    }
}
