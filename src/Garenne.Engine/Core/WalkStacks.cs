namespace Garenne.Engine.Core;

/// <summary>
/// The stacks of scene walks, kept for the next walk: a search of a scene of thousands of objects grows
/// its stack to hundreds of entries, and searches run several times a second. A walk inside a walk
/// takes a stack of its own.
/// </summary>
internal sealed class WalkStacks
{
    private const int Kept = 4;
    private readonly Stack<List<Transform>> _free = new();

    public List<Transform> Rent()
    {
        lock (_free) return _free.Count > 0 ? _free.Pop() : new List<Transform>(64);
    }

    public void Return(List<Transform> stack)
    {
        stack.Clear();
        lock (_free)
            if (_free.Count < Kept) _free.Push(stack);
    }
}
