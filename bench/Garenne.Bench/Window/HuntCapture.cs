using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Names;

namespace Garenne.Bench.Window;

/// <summary>
/// The solo hunt's geometry as the window would draw it, taken from a headless run of the real
/// scene with the bot playing: every drawn mesh at its world matrix and colour, and the main
/// camera's pose frame by frame, so a bare program can draw the same triangles from the same path.
/// </summary>
public sealed class HuntCapture
{
    public required List<Mesh> Meshes { get; init; }
    public required List<CapturedObject> Objects { get; init; }
    public required List<CameraPose> Poses { get; init; }
    public required RenderSettings Settings { get; init; }

    /// <summary>The textures the objects use; <see cref="CapturedObject.Texture"/> indexes it, -1 for none.</summary>
    public required List<Texture> Textures { get; init; }

    public readonly record struct CapturedObject(int Mesh, Matrix4x4 World, Vector4 Color, bool Transparent, bool Unlit, int Texture, Vector4 UvTransform);

    public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far);

    /// <summary>
    /// Records <paramref name="frames"/> camera poses at 60 Hz from the scene's start, and the objects
    /// two seconds in. <paramref name="started"/> sees the runtime before the scene loads,
    /// <paramref name="finished"/> after the last pose, once the hunt's countdown is long over.
    /// </summary>
    public static HuntCapture Take(int frames, int seed, Action<GameRuntime>? started = null, Action<GameRuntime>? finished = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-window-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = Solo.BotRuntime.Start(dir, seed);
            started?.Invoke(runtime);
            runtime.Scenes.LoadScene(SceneNames.SoloHunt);
            // The poses start with the scene, as the game's frame log does; the objects are taken
            // once the hunt has set itself up.
            var poses = new List<CameraPose>(frames);
            var main = MainCamera(runtime);
            for (var i = 0; i < Math.Min(frames, 120); i++) Step(runtime, main, poses);

            var meshes = new List<Mesh>();
            var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
            var objects = new List<CapturedObject>();
            var textures = new List<Texture>();
            var textureIndex = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
            foreach (var go in runtime.Scenes.ActiveScene.AllObjects().Concat(runtime.Scenes.PersistentScene.AllObjects()))
            {
                if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
                foreach (var c in go.Components)
                {
                    if (!c.Enabled || c.IsDestroyed) continue;
                    if (c is not MeshRenderer { Mesh: { } mesh } r || mesh.Indices.Length < 3) continue;
                    if (!meshIndex.TryGetValue(mesh, out var mi))
                    {
                        mi = meshes.Count;
                        meshIndex.Add(mesh, mi);
                        meshes.Add(mesh);
                    }
                    var col = r.Material?.Color ?? Color4.White;
                    var ti = -1;
                    if (r.Material?.Texture is { } tex && !textureIndex.TryGetValue(tex, out ti))
                    {
                        ti = textures.Count;
                        textureIndex.Add(tex, ti);
                        textures.Add(tex);
                    }
                    var off = r.Material?.TextureOffset ?? Vector2.Zero;
                    var scale = r.Material?.TextureScale ?? Vector2.One;
                    objects.Add(new CapturedObject(mi, r.Transform.WorldMatrix, new Vector4(col.R, col.G, col.B, col.A),
                        r.Material is { Transparent: true }, r.Material is { Unlit: true }, ti, new Vector4(off.X, off.Y, scale.X, scale.Y)));
                }
            }
            while (poses.Count < frames) Step(runtime, main, poses);
            finished?.Invoke(runtime);
            return new HuntCapture { Meshes = meshes, Textures = textures, Objects = objects, Poses = poses, Settings = runtime.RenderSettings };
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Step(GameRuntime runtime, Camera? main, List<CameraPose> poses)
    {
        runtime.Frame(1f / 60f);
        main ??= MainCamera(runtime) ?? throw new InvalidOperationException("the solo hunt has no camera");
        var t = main.Transform;
        poses.Add(new CameraPose(t.Position, t.Rotation, main.FieldOfView, main.Near, main.Far));
    }

    private static Camera? MainCamera(GameRuntime runtime)
    {
        Camera? main = null;
        foreach (var cam in runtime.Scenes.FindObjectsOfType<Camera>())
            if (cam.Enabled && cam.ClearsColor && cam.GameObject.ActiveInHierarchy && (main == null || cam.Depth < main.Depth)) main = cam;
        return main;
    }
}
