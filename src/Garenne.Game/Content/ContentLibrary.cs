using Garenne.Engine;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// The runtime's cache of generated meshes, textures, shared materials and sounds. One per
/// <see cref="GameRuntime"/> (several runtimes share a process), so nothing is cached in statics.
/// Shared materials are read-only by convention: clone one before changing it.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<string, Texture> _textures = new();
    private readonly Dictionary<string, Material> _materials = new();
    private SoundBank? _sounds;

    /// <summary>Gives the runtime its library (the game's install does, once per run); a library already given (a bot sharing its host's) stays.</summary>
    public static ContentLibrary Install(GameRuntime runtime)
    {
        if (runtime.TryService<ContentLibrary>() is { } given) return given;
        var lib = new ContentLibrary();
        runtime.SetService(lib);
        return lib;
    }

    /// <summary>The runtime's library.</summary>
    public static ContentLibrary For(GameRuntime runtime) => runtime.Service<ContentLibrary>();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public Mesh Mesh(string key, Func<Mesh> build)
    {
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = build();
        return m;
    }

    public Texture Texture(string key, Func<Texture> build)
    {
        if (!_textures.TryGetValue(key, out var t)) _textures[key] = t = build();
        return t;
    }

    public Material SharedMaterial(string key, Func<Material> build)
    {
        if (!_materials.TryGetValue(key, out var m)) _materials[key] = m = build();
        return m;
    }

    /// <summary>A shared plain material of one colour (vertex colours multiply it).</summary>
    public Material Plain(Color4 color, bool unlit = false, float emission = 0f) =>
        SharedMaterial($"plain:{color.ToRgba32():X8}:{unlit}:{emission}", () =>
            new Material("plain", color) { Unlit = unlit, Emission = emission, Transparent = color.A < 1f });

    /// <summary>Effects and music, synthesised on first use.</summary>
    public SoundBank Sounds => _sounds ??= SoundBank.Generate();
}
