namespace Garenne.Rooms;

/// <summary>
/// Buffered calls of one room, in the order a late joiner receives them. A call replaces the earlier call
/// of the same view and method and moves to the end, so the buffer holds at most views × methods entries
/// and replays the latest value of each in the order those latest values were sent.
/// </summary>
internal sealed class CallBuffer
{
    private readonly LinkedList<Entry> _entries = new();
    private readonly Dictionary<(int ViewId, string Method), LinkedListNode<Entry>> _byKey = new();

    internal readonly record struct Entry(int ViewId, string Method, byte[] Message);

    public int Count => _entries.Count;

    public IEnumerable<Entry> Entries => _entries;

    public void Add(int viewId, string method, byte[] message)
    {
        var key = (viewId, method);
        if (_byKey.Remove(key, out var old))
        {
            _entries.Remove(old);
        }
        _byKey[key] = _entries.AddLast(new Entry(viewId, method, message));
    }

    public void Clear()
    {
        _entries.Clear();
        _byKey.Clear();
    }

    public void RemoveView(int viewId)
    {
        var node = _entries.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value.ViewId == viewId)
            {
                _byKey.Remove((viewId, node.Value.Method));
                _entries.Remove(node);
            }
            node = next;
        }
    }
}
