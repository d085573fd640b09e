/*
 * Builds complete PNG files in memory from a function giving each pixel as 0xRRGGBBAA. Rgba and
 * Write both lay out raw rows, each led by its filter byte, and pass them to Assemble, which
 * compresses them and wraps them in chunks with checksums. Rgba covers the row filters on plain
 * 8-bit RGBA; Write covers the other layouts and interlacing, but leaves its rows unfiltered. The
 * pixel function may be called again for the same position, so it must return the same value each
 * time.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Garenne.Engine.Tests.Web;

/// <summary>The layouts a PNG file may use: colour type (0 grey, 2 RGB, 3 palette, 4 grey and alpha, 6 RGBA), bits per sample, Adam7 interlacing.</summary>
internal sealed record PngFormat(int ColorType, int BitDepth, bool Interlaced = false);

/// <summary>Writes PNG files of every layout, so the decoder is checked against real ones.</summary>
internal static class PngWriter
{
    /// <summary>8-bit RGBA, not interlaced, rows cycling through the five filter types.</summary>
    public static byte[] Rgba(int w, int h, Func<int, int, uint> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte((byte)(y % 5));      // every filter type once in five rows
            var row = new byte[w * 4];
            for (var x = 0; x < w; x++) BinaryPrimitives.WriteUInt32BigEndian(row.AsSpan(x * 4), pixel(x, y));
            // Filters work on unfiltered bytes, so the previous row is rebuilt from the pixel
            // function; above the first row PNG counts zeros.
            raw.Write(Filter((byte)(y % 5), row, y == 0 ? new byte[w * 4] : PrevRow(pixel, w, y - 1)));
        }
        return Assemble(w, h, new PngFormat(6, 8), raw.ToArray(), null, null);
    }

    /// <summary>
    /// Any layout; <paramref name="pixel"/> gives 0xRRGGBBAA, of which the layout keeps what it can hold
    /// (grey from red, samples below 8 bits from their top bits). A palette holds the distinct pixels, with their alpha.
    /// </summary>
    public static byte[] Write(int w, int h, Func<int, int, uint> pixel, PngFormat format)
    {
        List<uint>? palette = null;
        if (format.ColorType == 3)
        {
            palette = [];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (!palette.Contains(pixel(x, y))) palette.Add(pixel(x, y));
            if (palette.Count > 1 << format.BitDepth) throw new ArgumentException("too many colours for the palette");
        }
        var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in format.Interlaced ? Adam7 : [(0, 0, 1, 1)])
        {
            // Counts the columns and rows this pass covers, rounding up: with w = 13, the pass
            // starting at 4 in steps of 8 has (13 - 4 + 7) / 8 = 2 columns, 4 and 12.
            var pw = (w - x0 + dx - 1) / dx;
            var ph = (h - y0 + dy - 1) / dy;
            // An empty pass writes nothing, not even filter bytes; a stray one would shift the
            // passes after it.
            if (pw <= 0 || ph <= 0) continue;
            for (var py = 0; py < ph; py++)
            {
                raw.WriteByte(0);
                var bits = new BitRow();
                for (var px = 0; px < pw; px++)
                {
                    var p = pixel(x0 + px * dx, y0 + py * dy);
                    foreach (var sample in Samples(p, format, palette))
                        bits.Add(sample, format.BitDepth);
                }
                raw.Write(bits.ToArray());
            }
        }
        return Assemble(w, h, format, raw.ToArray(), palette, palette?.Select(c => (byte)c).ToArray());
    }

    private static readonly (int, int, int, int)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static IEnumerable<int> Samples(uint p, PngFormat f, List<uint>? palette)
    {
        int r = (int)(p >> 24), g = (int)(p >> 16) & 255, b = (int)(p >> 8) & 255, a = (int)p & 255;
        // Multiplying by 257 repeats the byte, 0xAB giving 0xABAB, so the top byte is the 8-bit
        // value; at 2 bits, 170 becomes 170 >> 6 = 2.
        int S(int v) => f.BitDepth == 16 ? v * 257 : v >> (8 - f.BitDepth);
        return f.ColorType switch
        {
            0 => [S(r)],
            2 => [S(r), S(g), S(b)],
            3 => [palette!.IndexOf(p)],
            4 => [S(r), S(a)],
            _ => [S(r), S(g), S(b), S(a)],
        };
    }

    /// <summary>Samples packed from the most significant bit, each row padded to a whole byte.</summary>
    private sealed class BitRow
    {
        private readonly List<byte> _bytes = new();
        private int _used = 8;

        public void Add(int sample, int depth)
        {
            if (depth == 16) { _bytes.Add((byte)(sample >> 8)); _bytes.Add((byte)sample); return; }
            if (depth == 8) { _bytes.Add((byte)sample); return; }
            if (_used == 8) { _bytes.Add(0); _used = 0; }
            // At depth 2, samples 1 and 2 give 0x40, then 0x60. Depths 1, 2 and 4 divide 8, so a
            // sample never straddles two bytes.
            _bytes[^1] |= (byte)(sample << (8 - _used - depth));
            _used += depth;
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    private static byte[] Assemble(int w, int h, PngFormat format, byte[] raw, List<uint>? palette, byte[]? alphas)
    {
        var z = new MemoryStream();
        // Closing the ZLibStream writes its last block and checksum, so it must end before z is
        // read; leaveOpen keeps z itself usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)format.BitDepth; ihdr[9] = (byte)format.ColorType; ihdr[12] = (byte)(format.Interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // PLTE must precede tRNS, and both must come before IDAT.
        if (palette != null)
        {
            Chunk(png, "PLTE", palette.SelectMany(c => new[] { (byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8) }).ToArray());
            Chunk(png, "tRNS", alphas!);
        }
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] PrevRow(Func<int, int, uint> pixel, int w, int y)
    {
        var row = new byte[w * 4];
        for (var x = 0; x < w; x++) BinaryPrimitives.WriteUInt32BigEndian(row.AsSpan(x * 4), pixel(x, y));
        return row;
    }

    private static byte[] Filter(byte f, byte[] cur, byte[] prev)
    {
        var o = new byte[cur.Length];
        for (var i = 0; i < cur.Length; i++)
        {
            // Neighbours left, above and above left; the distance of 4 is one pixel, so this suits
            // 8-bit RGBA rows only.
            int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // Ties go to left, then above, as PNG demands; another order would decode to wrong
            // bytes.
            var paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            // The cast wraps modulo 256, which the decoder undoes: 10 - 200 is stored as 66, and
            // 66 + 200 comes back to 10.
            o[i] = (byte)(cur[i] - f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => paeth });
        }
        return o;
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, which counts the data alone.
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(td));
        s.Write(crc);
    }
}
