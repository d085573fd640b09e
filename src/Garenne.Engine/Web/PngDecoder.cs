/*
 * Turns the bytes of a PNG into a texture. Decode walks the chunks, collecting the header,
 * palette, alpha table and compressed data, then inflates that data in one go. Each row is then
 * unfiltered against the row above it and packed into pixels, so rows must be handled from top to
 * bottom. Malformed input found by its checks ends in a FormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Web;

/// <summary>Decodes the PNG pictures the web service serves (8-bit grey, RGB, RGBA, palette; not interlaced).</summary>
public static class PngDecoder
{
    public const int MaxSide = 4096;
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(string name, byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new FormatException("not a PNG file");
        // A colour type of -1 means no header was seen; the channels switch below then rejects the
        // file.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, alphaTable = null;
        // The compressed data may be split over several IDAT chunks at arbitrary points, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A length above int.MaxValue reads as negative, and the cast to long keeps a huge one
            // from overflowing the sum.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new FormatException("truncated chunk");
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new FormatException("short header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new FormatException("only 8-bit pictures are supported");
                    colorType = body[9];
                    if (body[12] != 0) throw new FormatException("interlaced pictures are not supported");
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new FormatException("bad size");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alphaTable = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException("unknown colour type") };
        if (colorType == 3 && palette == null) throw new FormatException("palette missing");
        var stride = width * channels;
        // Each row has a filter byte in front: 3 RGB pixels give a stride of 9 and 10 bytes per
        // row. MaxSide keeps the product within an int.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // One Read may return less than asked, so it repeats until the buffer is full or the
            // stream ends.
            var read = 0;
            int n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) throw new FormatException("truncated picture data");
        }
        var pixels = new uint[width * height];
        // Starts as zeros, which is what the first row's filter expects above it.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (var x = 0; x < width; x++)
            {
                var i = x * channels;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0: r = g = b = cur[i]; break;
                    case 4: r = g = b = cur[i]; a = cur[i + 1]; break;
                    case 2: r = cur[i]; g = cur[i + 1]; b = cur[i + 2]; break;
                    case 6: r = cur[i]; g = cur[i + 1]; b = cur[i + 2]; a = cur[i + 3]; break;
                    default:
                        // Three bytes per entry: index 5 reads bytes 15 to 17. The alpha table may
                        // be shorter than the palette; entries past its end stay opaque.
                        var p = cur[i] * 3;
                        if (p + 2 >= palette!.Length) throw new FormatException("palette index out of range");
                        r = palette[p]; g = palette[p + 1]; b = palette[p + 2];
                        if (alphaTable != null && cur[i] < alphaTable.Length) a = alphaTable[cur[i]];
                        break;
                }
                // Red goes in the top byte: 255, 128, 0 with alpha 255 gives 0xFF8000FF.
                pixels[y * width + x] = ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
            }
            (prev, cur) = (cur, prev);
        }
        return new Texture(name, width, height, pixels) { Repeat = false };
    }

    /// <summary>
    /// Restores a row in place. It must run left to right, because a is the already restored byte
    /// one pixel back, bpp bytes away; b is the byte above and c the one above a. Sums keep their
    /// low 8 bits: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new FormatException("unknown filter"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 50, b 60, c 50
    /// the estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
