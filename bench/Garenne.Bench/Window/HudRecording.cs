using Garenne.Engine;
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Raylib.Ui;
using Raylib_cs;

namespace Garenne.Bench.Window;

/// <summary>
/// The game's 2D layer as raylib's batch receives it: the UI of one frame drawn once by the game's
/// own UI renderer into a batch of ours, then kept as plain vertices (position, texture coordinate,
/// colour) and draws (mode, texture, vertex count). A bare program replays them every frame with
/// plain rlgl calls: the same rectangles, rounded shapes and glyph quads at the same places, from
/// the same font atlases, in the fewest draws the batch allows.
/// </summary>
internal sealed unsafe class HudRecording : IDisposable
{
    private readonly FontSet _fonts;
    private readonly List<(DrawMode Mode, uint Texture, int First, int Count)> _draws = new();
    private float[] _positions = [];
    private float[] _uvs = [];
    private byte[] _colors = [];

    private HudRecording(FontSet fonts) => _fonts = fonts;

    public int Vertices { get; private set; }
    public int Draws => _draws.Count;

    /// <summary>The game's fonts at the window's size; the runtime measures its texts with them from the start, as in the game.</summary>
    public static FontSet LoadFonts(GameRuntime runtime, int windowHeight)
    {
        var fonts = new FontSet(null, runtime);
        fonts.EnsureFor(windowHeight);
        runtime.Ui.TextMeasure = new FontMeasure(fonts);
        return fonts;
    }

    /// <summary>Records what the UI would draw now. Needs the window open; the hunt's HUD sets no clip, so nothing flushes midway.</summary>
    public static HudRecording Record(GameRuntime runtime, FontSet fonts)
    {
        var rec = new HudRecording(fonts);
        var batch = Rlgl.LoadRenderBatch(1, 8192);
        using var cache = new GpuCache();
        Rlgl.SetRenderBatchActive(&batch);
        new UiRenderer(fonts, cache).Draw(runtime, 0);
        var vb = batch.VertexBuffer[0];
        var first = 0;
        for (var i = 0; i < batch.DrawCounter; i++)
        {
            var d = batch.Draws[i];
            if (d.VertexCount > 0) rec._draws.Add(((DrawMode)d.Mode, d.TextureId, first, d.VertexCount));
            first += d.VertexCount + d.VertexAlignment;
        }
        rec.Vertices = first;
        rec._positions = new ReadOnlySpan<float>(vb.Vertices, first * 3).ToArray();
        rec._uvs = new ReadOnlySpan<float>(vb.TexCoords, first * 2).ToArray();
        rec._colors = new ReadOnlySpan<byte>(vb.Colors, first * 4).ToArray();
        // Nothing of it is drawn here: the batch is dropped before the default one comes back.
        batch.DrawCounter = 1;
        batch.Draws[0].VertexCount = 0;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(batch);
        return rec;
    }

    /// <summary>Adds the recorded layer to the current batch, on top of what is drawn.</summary>
    public void Draw()
    {
        foreach (var (mode, texture, first, count) in _draws)
        {
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(mode);
            for (var v = first; v < first + count; v++)
            {
                Rlgl.Color4ub(_colors[v * 4], _colors[v * 4 + 1], _colors[v * 4 + 2], _colors[v * 4 + 3]);
                Rlgl.TexCoord2f(_uvs[v * 2], _uvs[v * 2 + 1]);
                Rlgl.Vertex2f(_positions[v * 3], _positions[v * 3 + 1]);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose() => _fonts.Dispose();
}
