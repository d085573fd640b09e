using System.Runtime.InteropServices;
using Raylib_cs;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// Raylib's 2D batch (the sky, the labels, every UI shape and letter) with many vertex buffers in
/// turn instead of its default one. Each scissor change or 3D pass submits the batch; with one
/// buffer the next submission overwrites a buffer the frame already drew from, and the driver
/// must finish drawing everything so far before it may (a software rasteriser then stops the frame
/// there, several times a frame). With a buffer per submission nothing waits.
/// </summary>
internal sealed unsafe class BatchRing : IDisposable
{
    /// <summary>More than a frame's submissions: the sky, the 3D passes, the labels and each clip change of the UI.</summary>
    public const int Buffers = 64;
    /// <summary>Quads a buffer holds before the batch submits it by itself.</summary>
    public const int QuadsPerBuffer = 2048;

    private RenderBatch* _batch;

    public BatchRing()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        // Raylib keeps the pointer: the batch lives in native memory so it never moves.
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.DrawRenderBatchActive();
        // Back to raylib's own batch before this one goes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
