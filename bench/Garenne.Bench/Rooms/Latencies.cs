/*
 * Keeps each sample and sorts on demand, so a percentile is a measured value, not an estimate.
 * Nothing is locked, and Percentile reorders the list, so it must not overlap with Add.
 */
namespace Garenne.Bench.Rooms;

/// <summary>Latency samples in seconds; one list per pump thread, merged at the end.</summary>
internal sealed class Latencies
{
    private readonly List<double> _samples = new();

    public int Count => _samples.Count;

    public void Add(double seconds) => _samples.Add(seconds);

    public void AddRange(Latencies other) => _samples.AddRange(other._samples);

    public double Percentile(double p)
    {
        if (_samples.Count == 0)
        {
            return double.NaN;
        }
        _samples.Sort();
        // Nearest rank, zero-based: p50 of 4 samples gives index 1, the second smallest.
        var index = (int)Math.Clamp(Math.Ceiling(p / 100 * _samples.Count) - 1, 0, _samples.Count - 1);
        return _samples[index];
    }

    public string Describe() =>
        $"p50 {Percentile(50) * 1000:F2} ms  p99 {Percentile(99) * 1000:F2} ms  ({Count} samples)";
}
