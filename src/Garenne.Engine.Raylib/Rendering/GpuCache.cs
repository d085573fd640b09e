/*
 * Maps engine meshes and textures, by reference, to the GPU copies it owns. Mesh and Texture
 * create an entry on first request, reload it in place when the version differs, and stamp it with
 * the current frame. BeginFrame advances that frame counter, which eviction measures age against,
 * so it has to run once per frame.
 */
using Garenne.Engine.Rendering;
using EngineTexture = Garenne.Engine.Rendering.Texture;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// Meshes and textures uploaded once and reused; re-uploaded when their version changes and freed
/// when nothing has drawn them for a while (so scene changes do not leak GPU memory).
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private int _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void BeginFrame()
    {
        _frame++;
        // The sweep runs every 120 frames, so an unused entry goes 601 to 720 frames after its
        // last use: one stamped at frame 120 survives the sweep at 720 (age 600) and goes at 840.
        if (_frame % 120 == 0) Evict();
    }

    public GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _meshes.Add(mesh, gpu);
        }
        else if (gpu.Version != mesh.Version) gpu.Reload(mesh);
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    public GpuTexture Texture(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture(texture);
            _textures.Add(texture, gpu);
        }
        else if (gpu.Version != texture.Version) gpu.Reload(texture);
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void Evict()
    {
        _evict.Clear();
        foreach (var (k, v) in _meshes) if (_frame - v.LastUsedFrame > EvictAfterFrames) _evict.Add(k);
        foreach (var (k, v) in _textures) if (_frame - v.LastUsedFrame > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            // Keys of both kinds share the list, so the type picks the dictionary.
            if (k is Mesh m && _meshes.Remove(m, out var gm)) gm.Dispose();
            else if (k is EngineTexture t && _textures.Remove(t, out var gt)) gt.Dispose();
        }
        // Emptied again so the list does not keep evicted objects alive.
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        foreach (var t in _textures.Values) t.Dispose();
        _meshes.Clear();
        _textures.Clear();
    }
}
