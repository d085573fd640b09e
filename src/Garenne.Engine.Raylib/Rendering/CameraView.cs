using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// A camera's matrices for OpenGL. Our world is left-handed (+Z forward, away from the viewer);
/// OpenGL looks down -Z, so the view mirrors Z. That mirror turns our clockwise front faces into
/// what OpenGL calls back faces, hence the flipped culling in the renderer.
/// </summary>
internal readonly struct CameraView
{
    public readonly Matrix4x4 ViewProjection;
    public readonly Vector3 Position;
    /// <summary>Viewport in window pixels, y from the bottom as OpenGL counts it.</summary>
    public readonly int X, Y, W, H;
    /// <summary>Projection scale on y: pixels of one world unit at depth 1 are FocalY × H / 2.</summary>
    public readonly float FocalY;
    public readonly float Near;

    public CameraView(Camera cam, int windowW, int windowH)
    {
        var vp = cam.Viewport;
        X = (int)MathF.Round(Math.Clamp(vp.X, 0, 1) * windowW);
        W = Math.Max(1, (int)MathF.Round(Math.Clamp(vp.W, 0, 1) * windowW));
        H = Math.Max(1, (int)MathF.Round(Math.Clamp(vp.H, 0, 1) * windowH));
        // The engine's viewport counts from the top-left like pointer pixels; OpenGL from the bottom.
        Y = windowH - (int)MathF.Round(Math.Clamp(vp.Y, 0, 1) * windowH) - H;
        var t = cam.Transform;
        Position = t.Position;
        var view = Matrix4x4.CreateTranslation(-Position)
                   * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation))
                   * Matrix4x4.CreateScale(1, 1, -1);
        Near = MathF.Max(1e-4f, cam.Near);
        var far = MathF.Max(Near * 1.001f, cam.Far);
        FocalY = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = W / (float)H;
        // OpenGL's perspective (clip z from -w to w), written for row vectors.
        var proj = new Matrix4x4(
            FocalY / aspect, 0, 0, 0,
            0, FocalY, 0, 0,
            0, 0, (far + Near) / (Near - far), -1,
            0, 0, 2 * far * Near / (Near - far), 0);
        ViewProjection = view * proj;
    }

    /// <summary>Top of the viewport in raylib's screen coordinates (y from the top).</summary>
    public int TopY(int windowH) => windowH - (Y + H);

    /// <summary>Window position (y from the top) and depth of a world point; false when behind the camera.</summary>
    public bool Project(Vector3 world, int windowH, out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        depth = clip.W;
        screen = default;
        if (clip.W < Near) return false;
        var nx = clip.X / clip.W;
        var ny = clip.Y / clip.W;
        screen = new Vector2(X + (nx * 0.5f + 0.5f) * W, TopY(windowH) + (0.5f - ny * 0.5f) * H);
        return true;
    }
}
