using System.Buffers.Binary;
using System.IO.Compression;

namespace Garenne.Engine.Tests.Web;

/// <summary>Writes RGBA PNG files, so the decoder is checked against real ones.</summary>
internal static class PngWriter
{
    public static byte[] Rgba(int w, int h, Func<int, int, uint> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte((byte)(y % 5));      // every filter type once in five rows
            var row = new byte[w * 4];
            for (var x = 0; x < w; x++) BinaryPrimitives.WriteUInt32BigEndian(row.AsSpan(x * 4), pixel(x, y));
            raw.Write(Filter((byte)(y % 5), row, y == 0 ? new byte[w * 4] : PrevRow(pixel, w, y - 1)));
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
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
            int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            var paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(td));
        s.Write(crc);
    }
}
