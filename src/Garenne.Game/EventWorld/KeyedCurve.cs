/*
 * Sorts its keys by time once, so evaluation can scan forward to the first key not before t and
 * blend from its predecessor.
 */
namespace Garenne.Game.EventWorld;

/// <summary>A curve through (time, value) keys, straight between them and flat beyond both ends.</summary>
public sealed class KeyedCurve
{
    private readonly (float Time, float Value)[] _keys;

    public KeyedCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs a key", nameof(keys));
        }
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time)
        {
            return _keys[0].Value;
        }
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (t <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                // Here t0 < t <= t1, so keys sharing a time never divide by zero; keys (0, 2) and
                // (10, 1) give 1.5 at t = 5.
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return _keys[^1].Value;
    }
}
