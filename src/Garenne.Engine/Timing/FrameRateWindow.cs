using System.Globalization;

namespace Garenne.Engine.Timing;

/// <summary>
/// The last frames' times, for the frame-time overlay: the time per frame and the frames a second
/// are both read from the same frames, so they always agree (1000 / ms = frames a second).
/// </summary>
public sealed class FrameRateWindow(int frames = 60)
{
    private readonly float[] _ms = new float[Math.Max(1, frames)];
    private int _count;
    private int _next;
    private double _sum;

    public int Count => _count;
    public double MeanMs => _count == 0 ? 0 : _sum / _count;
    public double PerSecond => MeanMs <= 0 ? 0 : 1000.0 / MeanMs;

    public void Add(float ms)
    {
        if (_count == _ms.Length) _sum -= _ms[_next];
        else _count++;
        _ms[_next] = ms;
        _sum += ms;
        _next = (_next + 1) % _ms.Length;
    }

    /// <summary>"16.7 ms par image · 60 images/s", then the note (the room's name) when there is one; no allocation.</summary>
    public int Write(Span<char> into, ReadOnlySpan<char> note)
    {
        var n = 0;
        MeanMs.TryFormat(into, out var k, "0.0", CultureInfo.InvariantCulture); n += k;
        n += Copy(" ms par image · ", into[n..]);
        PerSecond.TryFormat(into[n..], out k, "0", CultureInfo.InvariantCulture); n += k;
        n += Copy(" images/s", into[n..]);
        if (note.Length > 0)
        {
            n += Copy(" · ", into[n..]);
            n += Copy(note, into[n..]);
        }
        return n;
    }

    private static int Copy(ReadOnlySpan<char> text, Span<char> into)
    {
        var k = Math.Min(text.Length, into.Length);
        text[..k].CopyTo(into);
        return k;
    }
}
