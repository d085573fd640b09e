using System.Net;

namespace Garenne.Net.Discovery;

/// <summary>
/// A token bucket per sender address, so one machine flooding requests gets answers at a steady rate at
/// most. The table is bounded: when full, idle senders are forgotten, and a new sender beyond that waits.
/// </summary>
internal sealed class SenderRateLimit
{
    private readonly Dictionary<IPAddress, (double Tokens, long At)> _senders = [];
    private readonly double _perSecond;
    private readonly double _burst;
    private readonly int _maxSenders;

    public SenderRateLimit(double perSecond, double burst, int maxSenders)
    {
        _perSecond = perSecond;
        _burst = burst;
        _maxSenders = maxSenders;
    }

    public bool TryTake(IPAddress sender, long nowMs)
    {
        lock (_senders)
        {
            if (!_senders.TryGetValue(sender, out var bucket))
            {
                if (_senders.Count >= _maxSenders && !ForgetIdle(nowMs))
                {
                    return false;
                }
                bucket = (_burst, nowMs);
            }
            var tokens = Math.Min(_burst, bucket.Tokens + (nowMs - bucket.At) / 1000.0 * _perSecond);
            var allowed = tokens >= 1;
            _senders[sender] = (allowed ? tokens - 1 : tokens, nowMs);
            return allowed;
        }
    }

    private bool ForgetIdle(long nowMs)
    {
        // A bucket refilled to the full burst remembers nothing worth keeping.
        var fullAfterMs = _burst / _perSecond * 1000;
        foreach (var (address, bucket) in _senders.ToList())
        {
            if (nowMs - bucket.At >= fullAfterMs) _senders.Remove(address);
        }
        return _senders.Count < _maxSenders;
    }
}
