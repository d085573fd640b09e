namespace Garenne.Net.Protocol;

/// <summary>
/// The reliable messages one side sent on a room connection, counted from the join, the recent ones kept.
/// When a dropped connection is taken over by a new one, each side tells how many it received and the
/// other sends the rest again: what was under way when the link died is not lost.
/// </summary>
internal sealed class ReliableLog
{
    private readonly Queue<(double At, byte[] Message)> _kept = new();
    private readonly double _keepSeconds;
    private readonly long _maxBytes;
    private long _bytes;

    /// <param name="keepSeconds">How long a message is kept while the link is up: longer than a drop takes to be noticed.</param>
    /// <param name="maxBytes">At most this much is kept, the oldest let go first.</param>
    public ReliableLog(double keepSeconds, long maxBytes)
    {
        _keepSeconds = keepSeconds;
        _maxBytes = maxBytes;
    }

    /// <summary>Messages sent since the join.</summary>
    public long Count { get; private set; }

    /// <summary>While the link is down nothing goes for its age: it all waits for the new connection.</summary>
    public bool Holding { get; set; }

    public int KeptCount => _kept.Count;

    /// <summary>Counts a message and keeps it; the array is not copied (a room's recipients share one).</summary>
    public void Add(byte[] message, double now)
    {
        Count++;
        _kept.Enqueue((now, message));
        _bytes += message.Length;
        while (_kept.Count > 0 && (_bytes > _maxBytes || (!Holding && now - _kept.Peek().At > _keepSeconds)))
        {
            _bytes -= _kept.Dequeue().Message.Length;
        }
    }

    /// <summary>The messages after the first <paramref name="received"/>, in order; false when some are no longer kept.</summary>
    public bool TryTail(long received, out List<byte[]> tail)
    {
        tail = new List<byte[]>();
        var missing = Count - received;
        if (received < 0 || missing < 0 || missing > _kept.Count)
        {
            return false;
        }
        var skip = _kept.Count - missing;
        foreach (var (_, message) in _kept)
        {
            if (skip-- > 0)
            {
                continue;
            }
            tail.Add(message);
        }
        return true;
    }
}
