namespace Garenne.Rooms;

/// <summary>
/// Buffered calls of one room, in the order a late joiner receives them. A call replaces the earlier call
/// of the same view and method and moves to the end, so the buffer replays the latest value of each in the
/// order those latest values were sent. It is bounded per view and per room, in calls and in bytes: a call
/// that would pass a bound is refused and the buffer stays as it was.
/// </summary>
internal sealed class CallBuffer
{
    private readonly BufferLimits _limits;
    private readonly LinkedList<Entry> _entries = new();
    private readonly Dictionary<(int ViewId, string Method), LinkedListNode<Entry>> _byKey = new();
    private readonly Dictionary<int, (int Calls, long Bytes)> _perView = new();

    public CallBuffer(BufferLimits limits) => _limits = limits;

    internal readonly record struct Entry(int ViewId, string Method, byte[] Message);

    public int Count => _entries.Count;

    public long Bytes { get; private set; }

    public IEnumerable<Entry> Entries => _entries;

    public BufferResult TryAdd(int viewId, string method, byte[] message)
    {
        var key = (viewId, method);
        _byKey.TryGetValue(key, out var old);
        var replaced = old == null ? 0 : old.Value.Message.Length;
        var view = _perView.GetValueOrDefault(viewId);
        var viewCalls = view.Calls + (old == null ? 1 : 0);
        var viewBytes = view.Bytes - replaced + message.Length;
        if (viewCalls > _limits.CallsPerView || viewBytes > _limits.BytesPerView)
        {
            return BufferResult.ViewFull;
        }
        var roomCalls = _entries.Count + (old == null ? 1 : 0);
        var roomBytes = Bytes - replaced + message.Length;
        if (roomCalls > _limits.CallsPerRoom || roomBytes > _limits.BytesPerRoom)
        {
            return BufferResult.RoomFull;
        }
        if (old != null)
        {
            _entries.Remove(old);
        }
        _byKey[key] = _entries.AddLast(new Entry(viewId, method, message));
        _perView[viewId] = (viewCalls, viewBytes);
        Bytes = roomBytes;
        return BufferResult.Added;
    }

    public void Clear()
    {
        _entries.Clear();
        _byKey.Clear();
        _perView.Clear();
        Bytes = 0;
    }

    public void RemoveView(int viewId)
    {
        if (!_perView.Remove(viewId))
        {
            return;
        }
        var node = _entries.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value.ViewId == viewId)
            {
                _byKey.Remove((viewId, node.Value.Method));
                _entries.Remove(node);
                Bytes -= node.Value.Message.Length;
            }
            node = next;
        }
    }
}

internal enum BufferResult
{
    Added,
    ViewFull,
    RoomFull,
}

/// <summary>Bounds of one room's call buffer.</summary>
internal readonly record struct BufferLimits(int CallsPerView, long BytesPerView, int CallsPerRoom, long BytesPerRoom)
{
    public static BufferLimits From(RoomServerOptions o) =>
        new(o.MaxBufferedCallsPerView, o.MaxBufferedBytesPerView, o.MaxBufferedCallsPerRoom, o.MaxBufferedBytesPerRoom);
}
