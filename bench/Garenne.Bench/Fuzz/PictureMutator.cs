using StbImageWriteSharp;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// Pictures to decode that a hostile or broken server could send: the seeds (drawn here, or read from the
/// committed corpus), each mutated the ways files break: bytes flipped or overwritten, cut short, a run
/// inserted or removed, and a segment or chunk length changed so that it claims more or fewer bytes than follow.
/// </summary>
public sealed class PictureMutator
{
    private readonly Random _random;
    private readonly List<byte[]> _seeds;

    public PictureMutator(int seed, IEnumerable<byte[]> seeds)
    {
        _random = new Random(seed);
        _seeds = seeds.ToList();
    }

    /// <summary>Small PNGs and JPEGs of a few kinds, drawn with detail on every pixel.</summary>
    public static IEnumerable<byte[]> DrawnSeeds()
    {
        var writer = new ImageWriter();
        foreach (var (w, h) in new[] { (8, 8), (33, 17), (64, 48) })
        {
            var rgba = new byte[w * h * 4];
            for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 ^ i >> 3);
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = (byte)(200 + i % 56);
            foreach (var components in new[] { ColorComponents.RedGreenBlueAlpha, ColorComponents.RedGreenBlue, ColorComponents.Grey })
            {
                using var png = new MemoryStream();
                writer.WritePng(Pick(rgba, components), w, h, components, png);
                yield return png.ToArray();
            }
            foreach (var quality in new[] { 50, 90 })
            {
                using var jpeg = new MemoryStream();
                writer.WriteJpg(Pick(rgba, ColorComponents.RedGreenBlue), w, h, ColorComponents.RedGreenBlue, jpeg, quality);
                yield return jpeg.ToArray();
            }
        }
    }

    private static byte[] Pick(byte[] rgba, ColorComponents components)
    {
        var n = components switch { ColorComponents.RedGreenBlue => 3, ColorComponents.Grey => 1, _ => 4 };
        var pixels = rgba.Length / 4;
        var outBytes = new byte[pixels * n];
        for (var p = 0; p < pixels; p++)
            for (var c = 0; c < n; c++) outBytes[p * n + c] = rgba[p * 4 + c];
        return outBytes;
    }

    public byte[] Next()
    {
        var data = (byte[])_seeds[_random.Next(_seeds.Count)].Clone();
        var rounds = 1 + (_random.Next(4) == 0 ? _random.Next(8) : 0);
        for (var i = 0; i < rounds; i++) data = Mutate(data);
        return data;
    }

    private byte[] Mutate(byte[] data)
    {
        if (data.Length == 0) return [0];
        switch (_random.Next(7))
        {
            case 0:
                data[_random.Next(data.Length)] ^= (byte)(1 << _random.Next(8));
                return data;
            case 1:
                data[_random.Next(data.Length)] = (byte)(_random.Next(2) == 0 ? 0xFF : _random.Next(256));
                return data;
            case 2:
                return data[.._random.Next(data.Length)];
            case 3:
            {
                var at = _random.Next(data.Length);
                var run = new byte[1 + _random.Next(16)];
                _random.NextBytes(run);
                return [.. data[..at], .. run, .. data[at..]];
            }
            case 4:
            {
                var at = _random.Next(data.Length);
                var cut = Math.Min(data.Length - at, 1 + _random.Next(16));
                return [.. data[..at], .. data[(at + cut)..]];
            }
            default:
                return ChangeLength(data);
        }
    }

    /// <summary>A JPEG segment's or a PNG chunk's length grown or shrunk: the kind of fault that makes a decoder read past the end or loop.</summary>
    private byte[] ChangeLength(byte[] data)
    {
        var lengths = new List<int>();
        if (data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P')
        {
            for (var at = 8; at + 8 <= data.Length;)
            {
                lengths.Add(at + 2);   // low half of the 32-bit length
                var length = data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3];
                if (length < 0 || length > data.Length) break;
                at += 12 + length;
            }
        }
        else
        {
            for (var at = 2; at + 4 <= data.Length; at++)
            {
                if (data[at] == 0xFF && data[at + 1] is >= 0xC0 and < 0xFF and not (>= 0xD0 and <= 0xD9)) lengths.Add(at + 2);
            }
        }
        if (lengths.Count == 0) return data;
        var field = lengths[_random.Next(lengths.Count)];
        var value = data[field] << 8 | data[field + 1];
        value = _random.Next(3) switch
        {
            0 => value + 1 + _random.Next(data.Length),
            1 => Math.Max(0, value - 1 - _random.Next(Math.Max(1, value))),
            _ => _random.Next(65536),
        };
        data[field] = (byte)(value >> 8 & 0xFF);
        data[field + 1] = (byte)(value & 0xFF);
        return data;
    }
}
