/*
 * Limits one connection with two buckets, for messages and for bytes, that refill with elapsed
 * time up to two seconds' worth.
 */
namespace Garenne.Rooms;

/// <summary>Token buckets for messages and bytes of one connection.</summary>
internal sealed class RateLimiter
{
    private readonly double _messagesPerSecond;
    private readonly double _bytesPerSecond;
    private double _messageTokens;
    private double _byteTokens;
    private double _last;

    public RateLimiter(double messagesPerSecond, double bytesPerSecond, double now)
    {
        _messagesPerSecond = messagesPerSecond;
        _bytesPerSecond = bytesPerSecond;
        _messageTokens = messagesPerSecond * 2;
        _byteTokens = bytesPerSecond * 2;
        _last = now;
    }

    public bool TryTake(int bytes, double now)
    {
        // A clock that steps back refills nothing.
        var dt = Math.Max(0, now - _last);
        _last = now;
        _messageTokens = Math.Min(_messagesPerSecond * 2, _messageTokens + dt * _messagesPerSecond);
        _byteTokens = Math.Min(_bytesPerSecond * 2, _byteTokens + dt * _bytesPerSecond);
        // Both buckets are checked before either is charged, so a refused message costs nothing.
        // At 10 messages per second, 20 pass at once, then one every 0.1 s.
        if (_messageTokens < 1 || _byteTokens < bytes)
        {
            return false;
        }
        _messageTokens -= 1;
        _byteTokens -= bytes;
        return true;
    }
}
