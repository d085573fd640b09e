using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Physics;

/// <summary>
/// Pointer presses on colliders: a press that is not over the UI casts a ray from the first camera
/// (lowest depth) and calls OnPointerDown on the hit object's components; the release calls
/// OnPointerUp on that same object, wherever the pointer is then.
/// </summary>
public sealed class PointerPicker : IFrameSystem
{
    private readonly PhysicsWorld _world;
    private GameObject? _pressed;

    internal PointerPicker(PhysicsWorld world) => _world = world;

    public float MaxDistance { get; set; } = 1000f;
    public uint LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>The object the current press landed on, if any.</summary>
    public GameObject? Pressed => _pressed;

    public void Step(GameRuntime runtime, float deltaTime)
    {
        var input = runtime.Input;
        if (input.PointerPressed && !runtime.Ui.PointerOverUi)
        {
            var camera = FirstCamera(runtime);
            if (camera != null && ScreenRay(camera, input.PointerPosition, input.ScreenSize) is { } ray
                && _world.Raycast(ray, MathF.Min(MaxDistance, camera.Far), out var hit, LayerMask))
            {
                _pressed = hit.GameObject;
                Send(runtime, _pressed, down: true);
            }
        }
        if (input.PointerReleased && _pressed != null)
        {
            var go = _pressed;
            _pressed = null;
            Send(runtime, go, down: false);
        }
    }

    /// <summary>The enabled camera with the lowest depth (the first found on a tie), or none.</summary>
    public static Camera? FirstCamera(GameRuntime runtime)
    {
        Camera? best = null;
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene })
            foreach (var go in scene.AllObjects())
            {
                if (!go.ActiveInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam is { Enabled: true } && (best == null || cam.Depth < best.Depth)) best = cam;
            }
        return best;
    }

    /// <summary>
    /// The ray through a window pixel (y down). The viewport rectangle is normalised with its origin at
    /// the window's top-left; a pixel outside it gives no ray.
    /// </summary>
    public static Ray? ScreenRay(Camera camera, Vector2 pixel, Vector2 screenSize)
    {
        var (vx, vy, vw, vh) = camera.Viewport;
        var left = vx * screenSize.X;
        var top = vy * screenSize.Y;
        var width = vw * screenSize.X;
        var height = vh * screenSize.Y;
        if (width <= 0 || height <= 0) return null;
        var u = (pixel.X - left) / width;
        var v = (pixel.Y - top) / height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return null;
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var aspect = width / height;
        var local = new Vector3((u * 2 - 1) * tan * aspect, (1 - v * 2) * tan, 1f);
        var t = camera.Transform;
        return new Ray(t.Position, Vector3.Transform(local, t.Rotation));
    }

    private static void Send(GameRuntime runtime, GameObject go, bool down)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (down) runtime.Lifecycle.Safe(c, Hook.PointerDown);
            else runtime.Lifecycle.Safe(c, Hook.PointerUp);
        }
    }
}
