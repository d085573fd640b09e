/*
 * Throttles log warnings per kind: the first is written at once, repeats within a minute are only
 * counted, and the next written line reports that count.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Net.Discovery;

/// <summary>One warning line a kind a minute: anyone on the network can repeat a bad datagram at will.</summary>
internal sealed class DiscoveryWarnings
{
    private const long IntervalMs = 60_000;
    private readonly ILogger _log;
    private readonly Dictionary<string, (long At, int Skipped)> _kinds = [];

    public DiscoveryWarnings(ILogger log) => _log = log;

    public void Warn(string kind, string text)
    {
        var now = Environment.TickCount64;
        int skipped;
        lock (_kinds)
        {
            if (_kinds.TryGetValue(kind, out var last) && now - last.At < IntervalMs)
            {
                // The old time stays, so the minute runs from the last written line; moving it
                // would let a steady flood silence its kind for good.
                _kinds[kind] = (last.At, last.Skipped + 1);
                return;
            }
            skipped = _kinds.TryGetValue(kind, out var before) ? before.Skipped : 0;
            _kinds[kind] = (now, 0);
        }
        if (skipped > 0) _log.LogWarning("{Text} ({Skipped} more like it in the last minute)", text, skipped);
        else _log.LogWarning("{Text}", text);
    }
}
