/*
 * Counts latencies in buckets that widen by a constant ratio, so relative precision stays the same
 * from microseconds to minutes. Add picks the bucket from the logarithm of the sample, Percentile
 * walks the counts up to a rank, and Merge, or Encode followed by Decode, carries counts between
 * instances. Count must stay equal to the sum of the buckets, because Percentile takes its rank
 * from it.
 */
using System.Globalization;
using System.Text;

namespace Garenne.Bench.Rooms;

/// <summary>
/// Latencies in buckets 1 % wide, so that bot processes can hand millions of samples to the parent in one line.
/// </summary>
internal sealed class Histogram
{
    private const double Step = 1.01;
    private static readonly double LogStep = Math.Log(Step);
    /// <summary>
    /// Bucket i starts at 1.01^i µs, so 2200 buckets reach about 3200 s; longer samples land in the
    /// last one.
    /// </summary>
    private readonly long[] _counts = new long[2200];

    public long Count { get; private set; }

    public void Add(double seconds)
    {
        var micros = Math.Max(1, seconds * 1e6);
        // The floor of 1 µs keeps the logarithm, and so the index, from going negative. 1 ms gives
        // ln(1000) / ln(1.01) = 694.2, bucket 694.
        var i = Math.Min(_counts.Length - 1, (int)(Math.Log(micros) / LogStep));
        _counts[i]++;
        Count++;
    }

    public void Merge(Histogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
        {
            _counts[i] += other._counts[i];
        }
        Count += other.Count;
    }

    /// <summary>The percentile in seconds (the middle of its bucket), NaN when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return double.NaN;
        }
        var rank = (long)Math.Clamp(Math.Ceiling(p / 100 * Count), 1, Count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return Math.Pow(Step, i + 0.5) / 1e6;
            }
        }
        return double.NaN;
    }

    public string Encode()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] != 0)
            {
                sb.Append(i).Append(':').Append(_counts[i]).Append(' ');
            }
        }
        return sb.ToString().TrimEnd();
    }

    public static Histogram Decode(string text)
    {
        var h = new Histogram();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            var count = long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
            h._counts[int.Parse(pair[..colon], CultureInfo.InvariantCulture)] += count;
            h.Count += count;
        }
        return h;
    }
}
