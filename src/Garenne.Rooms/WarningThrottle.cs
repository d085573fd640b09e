using Microsoft.Extensions.Logging;

namespace Garenne.Rooms;

/// <summary>
/// One warning line per interval for a kind of refusal a hostile client can repeat at will; the next line
/// tells how many were left out.
/// </summary>
internal sealed class WarningThrottle
{
    private readonly ILogger _log;
    private readonly double _interval;
    private double _lastAt = double.NegativeInfinity;
    private int _skipped;

    public WarningThrottle(ILogger log, double intervalSeconds)
    {
        _log = log;
        _interval = intervalSeconds;
    }

    public void Warn(double now, string text)
    {
        if (now - _lastAt < _interval)
        {
            _skipped++;
            return;
        }
        if (_skipped > 0)
        {
            _log.LogWarning("{Text} ({Skipped} more like it since the last such line)", text, _skipped);
        }
        else
        {
            _log.LogWarning("{Text}", text);
        }
        _lastAt = now;
        _skipped = 0;
    }
}
