using System.Numerics;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>
/// Mipmap levels made on the processor and uploaded with the picture. The GL driver's own mipmap
/// pass compiles a shader for each pixel format the first time it runs: on a software renderer that
/// cost about 100 ms per format before the first frame.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to 1×1, each half the last (rounded down, at least 1), as GL expects of a complete texture.</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>
    /// Level 0 followed by every smaller level, box-filtered, each channel averaged on its own
    /// (straight alpha, stored values, as the driver's pass does it).
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel, out int levels)
    {
        if (level0.Length != width * height * bytesPerPixel) throw new ArgumentException("pixel data does not match the size", nameof(level0));
        levels = LevelCount(width, height);
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * bytesPerPixel;
        var chain = new byte[total];
        level0.CopyTo(chain);
        var src = 0;
        var dst = level0.Length;
        int sw = width, sh = height;
        for (var i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain.AsSpan(src, sw * sh * bytesPerPixel), sw, sh, chain.AsSpan(dst, dw * dh * bytesPerPixel), dw, dh, bytesPerPixel);
            src = dst;
            dst += dw * dh * bytesPerPixel;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int bpp)
    {
        var srcRow = sw * bpp;
        for (var y = 0; y < dh; y++)
        {
            // A side of one pixel stays one pixel: both samples then come from the same row or column.
            var r0 = Math.Min(2 * y, sh - 1) * srcRow;
            var r1 = Math.Min(2 * y + 1, sh - 1) * srcRow;
            var o = y * dw * bpp;
            for (var x = 0; x < dw; x++)
            {
                var c0 = Math.Min(2 * x, sw - 1) * bpp;
                var c1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (var c = 0; c < bpp; c++)
                    dst[o++] = (byte)((src[r0 + c0 + c] + src[r0 + c1 + c] + src[r1 + c0 + c] + src[r1 + c1 + c] + 2) >> 2);
            }
        }
    }
}
