using System.Diagnostics;

namespace Garenne.Net;

/// <summary>
/// Estimates the server clock from request/reply pairs, trusting the pair with the shortest round trip:
/// its half-trip guess has the smallest error, whatever the frame rate that delayed the others.
/// </summary>
internal sealed class ClockSync
{
    private const double SampleLifetime = 30;
    private double _bestRtt = double.MaxValue;
    private double _bestAt;

    public bool HasSample { get; private set; }

    /// <summary>True once a server time has been seen, from the welcome or a sample.</summary>
    public bool IsSeeded { get; private set; }

    public double Offset { get; private set; }

    public double LastRtt { get; private set; }

    public static double LocalSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public double ServerNow => LocalSeconds + Offset;

    /// <summary>Forgets the samples of the last connection; its offset serves until the next seed.</summary>
    public void Reset()
    {
        HasSample = false;
        _bestRtt = double.MaxValue;
    }

    /// <summary>
    /// Starts from a server time stamped before it was sent and read here at <paramref name="localRead"/>:
    /// the estimate is behind by the trip and the wait for the pump, never ahead, so the samples that follow
    /// move it forward.
    /// </summary>
    public void Seed(double serverTime, double localRead)
    {
        Offset = serverTime - localRead;
        IsSeeded = true;
    }

    public void AddSample(double localSent, double serverTime, double localReceived)
    {
        var rtt = Math.Max(0, localReceived - localSent);
        LastRtt = rtt;
        // An old best sample expires so that clock drift cannot pile up.
        if (HasSample && rtt > _bestRtt && localReceived - _bestAt < SampleLifetime)
        {
            return;
        }
        Offset = serverTime + rtt / 2 - localReceived;
        _bestRtt = rtt;
        _bestAt = localReceived;
        HasSample = true;
        IsSeeded = true;
    }
}
