/*
 * Draws two PNG pictures in memory and recognises the format of picture bytes by their signature.
 * The static fields call Draw once each, when the class is initialised; Draw fills an RGB buffer,
 * EncodePng compresses it, and Chunk frames each part of the file with its length and checksum.
 * The resulting arrays are shared by everything that reads them, so they must not be written to.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Garenne.Web.Pictures;

/// <summary>The pictures the service draws itself: the default avatar (a rabbit head) and the default news picture.</summary>
public static class DefaultPictures
{
    public const string AvatarPath = "/kpw/avatar.png";
    public const string NewsPath = "/kpw/news-default.png";

    public static readonly byte[] Avatar = Draw(128, (0xF4, 0xEF, 0xE6), (0x9B, 0xD4, 0x8A));
    public static readonly byte[] NewsPicture = Draw(256, (0xFF, 0xFF, 0xFF), (0xF7, 0xC8, 0x4A));

    /// <summary>A round head with two long ears over a plain background.</summary>
    static byte[] Draw(int size, (byte R, byte G, byte B) fur, (byte R, byte G, byte B) background)
    {
        // Three bytes per pixel, rows from top to bottom without padding; EncodePng slices the
        // buffer on that layout.
        var rgb = new byte[size * size * 3];
        float s = size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = background;
                // Positions become fractions of the size, so one set of shapes fits both 128 and
                // 256 pixels: x = 64 of 128 gives 0.5, the middle of the head.
                float fx = x / s, fy = y / s;
                // A circle test on squared distances, which needs no square root.
                var head = Sq(fx - 0.5f) + Sq(fy - 0.62f) < Sq(0.27f);
                // An ellipse 0.08 by 0.22 in half-axes, reaching from y = 0.06 down to 0.50; the
                // head's top is at 0.35, so ear and head overlap without a gap.
                var leftEar = Sq((fx - 0.36f) / 0.08f) + Sq((fy - 0.28f) / 0.22f) < 1;
                var rightEar = Sq((fx - 0.64f) / 0.08f) + Sq((fy - 0.28f) / 0.22f) < 1;
                if (head || leftEar || rightEar)
                    c = fur;
                var eye = Sq(fx - 0.41f) + Sq(fy - 0.57f) < Sq(0.03f) || Sq(fx - 0.59f) + Sq(fy - 0.57f) < Sq(0.03f);
                var nose = Sq(fx - 0.5f) + Sq(fy - 0.68f) < Sq(0.025f);
                // Comes after the fur so that eyes and nose paint over it.
                if (eye)
                    c = (0x2B, 0x2B, 0x2B);
                else if (nose)
                    c = (0xE8, 0x8F, 0xA3);
                // At size 128, the pixel x = 1, y = 2 starts at (2 * 128 + 1) * 3 = 771.
                var i = (y * size + x) * 3;
                rgb[i] = c.R;
                rgb[i + 1] = c.G;
                rgb[i + 2] = c.B;
            }
        }
        return EncodePng(size, size, rgb);
    }

    static float Sq(float v) => v * v;

    static byte[] EncodePng(int width, int height, byte[] rgb)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height fill bytes 0 to 7. Bytes 10 to 12 stay zero: standard compression,
        // standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so raw may be read only
        // after this block ends.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG wants a filter byte before each row, making a row of 128 pixels 385 bytes
                // long.
                z.WriteByte(0); // no filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        // The buffer serves twice, first for the length and then for the checksum. The length
        // counts the data alone, without type or checksum.
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Chaining the calls avoids joining
        // the two arrays, which is why the starting value and final inversion stay out here.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        png.Write(number);
    }

    /// <summary>
    /// Takes and returns the running state, without the final inversion, so that a second array can
    /// continue from the first.
    /// </summary>
    static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>The content type an uploaded picture is served with, from its first bytes (the game reads the bytes, not the type).</summary>
    public static string ContentTypeOf(ReadOnlySpan<byte> bytes)
    {
        // Input shorter than a signature does not match it, so empty input falls through to the
        // generic type.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            return "image/png";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return "image/jpeg";
        if (bytes.StartsWith("GIF8"u8))
            return "image/gif";
        if (bytes.StartsWith("BM"u8))
            return "image/bmp";
        return "application/octet-stream";
    }
}
