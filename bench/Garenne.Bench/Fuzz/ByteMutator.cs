using System.Text;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// Mutates seeds the ways inputs break or are forged: bits flipped, bytes overwritten with edge values, runs
/// cut, repeated or inserted, pieces of two seeds spliced, and tokens of the format (quotes, separators,
/// huge numbers) dropped in.
/// </summary>
public sealed class ByteMutator
{
    private readonly Random _random;
    private readonly List<byte[]> _seeds;
    private readonly byte[][] _tokens;

    public ByteMutator(int seed, IEnumerable<byte[]> seeds, IEnumerable<string>? tokens = null)
    {
        _random = new Random(seed);
        _seeds = seeds.ToList();
        if (_seeds.Count == 0) throw new ArgumentException("no seeds");
        _tokens = (tokens ?? []).Concat(["\0", "\"", "\\", ";", "&", "=", "%", "%00", "%ZZ", "{", "}", "[", "]", ",", "-1", "0", "2147483648",
            "-2147483649", "1e309", "NaN", "99999999999999999999", new string('A', 300), "é", "\uFFFD", "\uD800"])
            .Select(Encoding.UTF8.GetBytes).ToArray();
    }

    public Random Random => _random;

    public byte[] Seed() => _seeds[_random.Next(_seeds.Count)];

    public byte[] Next()
    {
        var data = Seed();
        var rounds = 1 + (_random.Next(3) == 0 ? _random.Next(6) : 0);
        for (var i = 0; i < rounds; i++) data = Mutate(data);
        return data;
    }

    public byte[] Mutate(byte[] source)
    {
        var data = (byte[])source.Clone();
        if (data.Length == 0) return _tokens[_random.Next(_tokens.Length)];
        var at = _random.Next(data.Length);
        switch (_random.Next(9))
        {
            case 0:
                data[at] ^= (byte)(1 << _random.Next(8));
                return data;
            case 1:
                data[at] = (byte)(_random.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                return data;
            case 2:
                return data[..at];
            case 3:
            {
                var cut = Math.Min(data.Length - at, 1 + _random.Next(32));
                return [.. data[..at], .. data[(at + cut)..]];
            }
            case 4:
            {
                var run = data[at..Math.Min(data.Length, at + 1 + _random.Next(64))];
                var times = 1 + _random.Next(_random.Next(2) == 0 ? 4 : 200);
                return [.. data[..at], .. Enumerable.Repeat(run, times).SelectMany(r => r), .. data[at..]];
            }
            case 5:
            {
                var junk = new byte[1 + _random.Next(16)];
                _random.NextBytes(junk);
                return [.. data[..at], .. junk, .. data[at..]];
            }
            case 6:
            {
                var other = Seed();
                var from = _random.Next(other.Length + 1);
                return [.. data[..at], .. other[from..]];
            }
            default:
                return [.. data[..at], .. _tokens[_random.Next(_tokens.Length)], .. data[(_random.Next(2) == 0 ? at : Math.Min(data.Length, at + 1))..]];
        }
    }
}
