/*
 * Generates the pictures the decoder is tried on, each paired with the pixel function its bytes
 * were written from. All yields PNGs through PngWriter, and a JPEG and a BMP through
 * StbImageWriteSharp, whose input RgbaBytes prepares. The pixel functions are chosen so that their
 * layout can hold them exactly; JPEG is the lossy exception and gets a tolerance.
 */
using StbImageWriteSharp;

namespace Garenne.Engine.Tests.Web;

/// <summary>A picture made in the test, with the pixels (0xRRGGBBAA) a decoder must give back, within a tolerance per channel.</summary>
internal sealed record TestPicture(string Name, byte[] Bytes, int Width, int Height, Func<int, int, uint> Pixel, int Tolerance)
{
    public override string ToString() => Name;
}

/// <summary>Pictures of the kinds an operator may publish, all generated here.</summary>
internal static class TestPictures
{
    private static readonly uint[] Four = [0xFF000080u, 0x00FF00FFu, 0x2040C0FFu, 0xFFFFFF00u];

    // Sizes that are not multiples of 8 exercise the partial blocks and interlacing passes.
    public static IEnumerable<TestPicture> All()
    {
        // Channels stay within a byte up to 14 columns and 12 rows: x = 13 gives 247, y = 11 gives
        // 253. At y = 12, 276 would spill into red.
        Func<int, int, uint> rgba = (x, y) => (uint)(x * 19) << 24 | (uint)(y * 23) << 16 | (uint)((x * y) % 256) << 8 | (uint)(255 - x * 7);
        Func<int, int, uint> opaque = (x, y) => rgba(x, y) | 0xFF;
        // Grey levels 0, 85, 170 and 255 are those 2 bits can hold, so they come back exact.
        Func<int, int, uint> grey2 = (x, y) => Grey((x + y) % 4 * 85);
        Func<int, int, uint> greyAlpha = (x, y) => Grey(x * 19) & 0xFFFFFF00u | (uint)(y * 23);
        Func<int, int, uint> palette = (x, y) => Four[(x + 2 * y) % 4];

        yield return Png("PNG RGBA 8-bit", 13, 11, rgba, new PngFormat(6, 8));
        yield return Png("PNG RGBA 16-bit", 13, 11, rgba, new PngFormat(6, 16));
        yield return Png("PNG RGB 16-bit interlaced", 13, 11, opaque, new PngFormat(2, 16, Interlaced: true));
        // At 3 x 2 the second, third and fifth Adam7 passes are empty and must be skipped by the
        // decoder.
        yield return Png("PNG RGB 8-bit interlaced", 3, 2, opaque, new PngFormat(2, 8, Interlaced: true));
        yield return Png("PNG palette 4-bit with alpha", 13, 11, palette, new PngFormat(3, 4));
        yield return Png("PNG palette 8-bit interlaced", 13, 11, palette, new PngFormat(3, 8, Interlaced: true));
        yield return Png("PNG grey 2-bit", 13, 11, grey2, new PngFormat(0, 2));
        yield return Png("PNG grey and alpha 16-bit interlaced", 13, 11, greyAlpha, new PngFormat(4, 16, Interlaced: true));
        // No format means PngWriter.Rgba, whose five rows use each filter type once.
        yield return Png("PNG filtered rows", 6, 5, rgba, null);
        // Each 8 x 8 block has one colour: the upper blocks take Four[0], [1], [0], the lower [2],
        // [3], [2]. JPEG has no alpha, so it is forced to 0xFF.
        yield return Jpeg("JPEG", 24, 16, (x, y) => Four[x / 8 % 2 + y / 8 * 2] | 0xFF);
        yield return Bmp("BMP", 13, 11, opaque);
    }

    private static uint Grey(int v) => (uint)v << 24 | (uint)v << 16 | (uint)v << 8 | 0xFF;

    private static TestPicture Png(string name, int w, int h, Func<int, int, uint> pixel, PngFormat? format) =>
        new(name, format == null ? PngWriter.Rgba(w, h, pixel) : PngWriter.Write(w, h, pixel, format), w, h, pixel, 0);

    private static byte[] RgbaBytes(int w, int h, Func<int, int, uint> pixel)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = pixel(x, y);
                var i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
            }
        return data;
    }

    /// <summary>Flat 8×8 blocks survive JPEG's rounding to within a few steps.</summary>
    public static TestPicture Jpeg(string name, int w, int h, Func<int, int, uint> pixel)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(RgbaBytes(w, h, pixel), w, h, ColorComponents.RedGreenBlueAlpha, stream, 100);
        return new TestPicture(name, stream.ToArray(), w, h, pixel, 6);
    }

    private static TestPicture Bmp(string name, int w, int h, Func<int, int, uint> pixel)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteBmp(RgbaBytes(w, h, pixel), w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return new TestPicture(name, stream.ToArray(), w, h, pixel, 0);
    }
}
