/*
 * Draws a frame from the active and the persistent scene. Draw first walks both object trees to
 * list cameras, mesh renderers and labels, sorts the cameras, then builds the draw items once for
 * the whole frame. Each camera in turn clears its viewport, culls and batches those shared items,
 * and lays its labels over them. The lists are fields reused from frame to frame, so the steps
 * depend on their order: item preparation reads the sorted cameras, and the scene lists are
 * emptied at the end of Draw.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Garenne.Engine.Core;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Raylib_cs;
using Material = Garenne.Engine.Rendering.Material;
using Transform = Garenne.Engine.Core.Transform;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// Draws every enabled camera of the loaded scenes in ascending depth: clear, opaque objects,
/// blended objects back to front, then the 3D text labels in screen space.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Values for Rlgl.SetCullFace. The 3D pass culls front because CameraView mirrors Z, and sets
    /// back culling again when it ends.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuCache _cache;
    private readonly LitShader _textured;
    private readonly LitShader _plain;
    private readonly FontSet _fonts;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<TextLabel3D> _labels = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    private readonly List<LabelItem> _labelItems = new();
    private readonly InstanceBatch _batch = new();

    public SceneRenderer(GameRuntime runtime, GpuCache cache, FontSet fonts)
    {
        _cache = cache;
        _fonts = fonts;
        _textured = new LitShader(runtime, textured: true);
        _plain = new LitShader(runtime, textured: false);
    }

    /// <summary>Vertices after which the 3D pass flushes the GL commands; 0 never (see <see cref="GlFlush"/>).</summary>
    public int FlushEveryVertices
    {
        get => _batch.FlushEveryVertices;
        set => _batch.FlushEveryVertices = value;
    }

    /// <summary>Objects drawn in the last frame, summed over cameras.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Triangles and vertices of the objects drawn in the last frame, summed over cameras.</summary>
    public long DrawnTriangles => _batch.Triangles;
    public long DrawnVertices => _batch.Vertices;

    /// <summary>Draw calls of the 3D objects in the last frame, summed over cameras.</summary>
    public int DrawCalls => _batch.DrawCalls;

    public void Draw(GameRuntime runtime, int windowW, int windowH)
    {
        Collect(runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene);
        SortCameras();
        PrepareItems();
        DrawnObjects = 0;
        // Reset once ahead of the camera loop, so the counts add up over cameras and stay readable
        // until the next Draw.
        _batch.ResetCounts();
        var first = true;
        foreach (var cam in _cameras)
        {
            var view = new CameraView(cam, windowW, windowH);
            Clear(cam, view, runtime.RenderSettings, first, windowH);
            first = false;
            if (_textured.IsValid && _plain.IsValid) DrawObjects(view, runtime.RenderSettings);
            DrawLabels(view, windowW, windowH);
        }
        // Collect only appends, so anything left here would be drawn twice in the next frame.
        _renderers.Clear();
        _labels.Clear();
        _cameras.Clear();
    }

    private void Collect(Scene active, Scene persistent)
    {
        // The active scene goes first, and the stable camera sort keeps that order: at equal depth
        // its cameras draw before the persistent scene's.
        foreach (var scene in (ReadOnlySpan<Scene>)[active, persistent])
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
        }
    }

    private void Walk(Transform t)
    {
        var go = t.GameObject;
        // Returning here skips the children too, so an inactive parent hides its whole subtree and
        // testing ActiveSelf alone is enough. A disabled component, below, skips just itself.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer r: _renderers.Add(r); break;
                case Camera cam: _cameras.Add(cam); break;
                case TextLabel3D l: _labels.Add(l); break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void SortCameras()
    {
        // Insertion sort: stable for equal depths, no allocation, and there are only a few cameras.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            // The strict comparison is what keeps equal depths in order: depths 2, 0, 2 become 0,
            // then the first 2, then the second.
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    private void PrepareItems()
    {
        _opaque.Clear();
        _blended.Clear();
        var white = Rlgl.GetTextureIdDefault();
        var eye = LevelOfDetailEye();
        foreach (var r in _renderers)
        {
            // Without any camera there is no eye and the renderer's own mesh is taken; a renderer
            // that yields no mesh is skipped.
            if ((eye is { } e ? r.MeshSeenFrom(e) : r.Mesh) is not { } mesh) continue;
            var gpu = _cache.Mesh(mesh);
            if (gpu.IsEmpty) continue;
            var m = r.Material;
            var world = r.Transform.WorldMatrix;
            // Length of the longest of the three axis rows, to grow the bounding sphere enough for
            // uneven scaling: scales 1, 3 and 2 give 3, so a mesh radius of 0.5 becomes 1.5.
            // Squares are compared so that one root suffices.
            var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var item = new DrawItem
            {
                Material = m,
                SortKey = DrawItem.MaterialOrder(m?.Texture != null, m == null ? 0 : RuntimeHelpers.GetHashCode(m), gpu.Id),
                Mesh = gpu,
                TextureId = m?.Texture is { } tex ? _cache.Texture(tex).Texture.Id : white,
                Textured = m?.Texture != null,
                World = world,
                NormalMatrix = LitShader.NormalMatrix(world),
                Center = Vector3.Transform(gpu.Center, world),
                Radius = gpu.Radius * scale,
            };
            // An object without a material counts as opaque. Blended items are left unsorted here
            // because their order depends on each camera's position.
            if (m is { Transparent: true }) _blended.Add(item); else _opaque.Add(item);
        }
        // Grouped by material, so its uniforms and texture are set once per group.
        CollectionsMarshal.AsSpan(_opaque).Sort();
    }

    /// <summary>
    /// Where far forms are chosen from: the first camera that clears the picture (the scene's own view;
    /// overlays come after it), so every camera of the frame draws the same meshes in the same groups.
    /// </summary>
    private Vector3? LevelOfDetailEye()
    {
        // The cameras are already sorted, so this finds the clearing camera of lowest depth; if
        // none clears, the lowest camera of all serves.
        foreach (var cam in _cameras)
            if (cam.ClearsColor) return cam.Transform.Position;
        return _cameras.Count > 0 ? _cameras[0].Transform.Position : null;
    }

    private static void Clear(Camera cam, in CameraView view, RenderSettings settings, bool first, int windowH)
    {
        // Submits the 2D shapes still queued, which would otherwise be drawn after the clear and
        // under the new scissor.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, view.Y, view.W, view.H);
        if (cam.ClearsColor)
        {
            var c = cam.ClearColor.ToRaylib();
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // An overlay camera keeps the picture below and clears only depth.
            Rlgl.ColorMask(false, false, false, false);
            // This call clears colour and depth together, hence the colour mask around it.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
        // The sky gradient goes to the first camera in depth order, and only if it clears colour;
        // a later clearing camera keeps its flat colour.
        if (first && cam.ClearsColor)
        {
            DrawRectangleGradientV(view.X, view.TopY(windowH), view.W, view.H, settings.SkyTop.ToRaylib(), settings.SkyHorizon.ToRaylib());
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void DrawObjects(in CameraView view, RenderSettings settings)
    {
        Rlgl.Viewport(view.X, view.Y, view.W, view.H);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        _plain.Begin(settings, view.Position, view.ViewProjection);
        _textured.Begin(settings, view.Position, view.ViewProjection);
        Rlgl.ActiveTextureSlot(0);
        var frustum = new Frustum(view.ViewProjection);
        // No texture is bound yet as far as the batch knows, so the first textured group binds its
        // own. The value is carried across flushes to avoid binding the same texture again.
        var bound = uint.MaxValue;
        foreach (var item in _opaque)
        {
            if (!frustum.Intersects(item.Center, item.Radius)) continue;
            // Add does not check for room, so a full batch must be drawn first: with 5000 visible
            // objects, 4096 go here and 904 in the flush after the loop.
            if (_batch.IsFull) DrawnObjects += _batch.Flush(_textured, _plain, ref bound);
            _batch.Add(item);
        }
        // The remaining opaque objects must be drawn before the state changes below, or they would
        // blend and write no depth.
        DrawnObjects += _batch.Flush(_textured, _plain, ref bound);

        if (_blended.Count > 0)
        {
            for (var i = 0; i < _blended.Count; i++)
            {
                // DrawItem is a struct, so the copy with its new key has to be stored back. The
                // key is recomputed for each camera.
                var it = _blended[i];
                it.SortKey = DrawItem.FarthestFirst(Vector3.DistanceSquared(it.Center, view.Position));
                _blended[i] = it;
            }
            CollectionsMarshal.AsSpan(_blended).Sort();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Blended objects are still hidden by nearer opaque ones, but write no depth and so do
            // not cut each other out.
            Rlgl.DisableDepthMask();
            foreach (var item in _blended)
            {
                if (!frustum.Intersects(item.Center, item.Radius)) continue;
                if (_batch.IsFull) DrawnObjects += _batch.Flush(_textured, _plain, ref bound);
                _batch.Add(item);
            }
            DrawnObjects += _batch.Flush(_textured, _plain, ref bound);
            // Clearing depth obeys this mask, so the next camera's clear needs it on again.
            Rlgl.EnableDepthMask();
        }

        // From here on the state is put back for the 2D batch, which draws the labels next without
        // depth test and over the full render surface.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    private void DrawLabels(in CameraView view, int windowW, int windowH)
    {
        if (_labels.Count == 0) return;
        _labelItems.Clear();
        foreach (var l in _labels)
        {
            if (l.Text.Length == 0) continue;
            if (!view.Project(l.Transform.Position, windowH, out var screen, out var depth)) continue;
            // Height in pixels at the label's depth: size 0.5 at depth 10, with a 90 degree field
            // of view (FocalY 1) and a viewport 720 high, gives 18.
            var px = l.Size * view.FocalY * view.H * 0.5f / depth;
            if (px < 3f) continue;
            // The cap is stated for a window 720 high and scales with the window, not the
            // viewport: 40 becomes 60 at 1080.
            _labelItems.Add(new LabelItem { Label = l, Screen = screen, Pixels = MathF.Min(px, l.MaxPixelHeight * windowH / 720f), Depth = depth });
        }
        if (_labelItems.Count == 0) return;
        CollectionsMarshal.AsSpan(_labelItems).Sort();
        // A clip flushes the batch twice; a view over the whole window needs none, and its labels
        // then go in the same draw as the UI over them.
        var clip = view.X > 0 || view.Y > 0 || view.W < windowW || view.H < windowH;
        if (clip) BeginScissorMode(view.X, view.TopY(windowH), view.W, view.H);
        var face = _fonts.Bold;
        foreach (var it in _labelItems) DrawLabel(face, it);
        if (clip) EndScissorMode();
    }

    private static void DrawLabel(FontFace face, in LabelItem it)
    {
        var text = it.Label.Text.AsSpan();
        var size = it.Pixels;
        var step = size * UiTextLayout.LineStep;
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        // Centres the whole block on the projected point: three lines of size 20 with a step of 24
        // are 68 high, so the first starts 34 above it.
        var y = it.Screen.Y - (size + (lines - 1) * step) / 2;
        var outline = it.Label.Outline.ToRaylib();
        var color = it.Label.Color.ToRaylib();
        var o = MathF.Max(1f, size * 0.06f);
        while (true)
        {
            var nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            var w = face.Measure(line, size);
            var pos = new Vector2(MathF.Round(it.Screen.X - w / 2), MathF.Round(y));
            if (outline.A > 0)
            {
                // The outline is the same line drawn eight times, 45 degrees apart, before the
                // fill covers the middle.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    face.Draw(line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, outline);
                }
            }
            face.Draw(line, pos, size, color);
            if (nl < 0) break;
            text = text[(nl + 1)..];
            y += step;
        }
    }

    /// <summary>
    /// The mesh cache and the fonts were handed in by the caller and are not released here.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _textured.Dispose();
        _plain.Dispose();
    }
}
