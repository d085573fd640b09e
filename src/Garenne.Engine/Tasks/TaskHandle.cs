/*
 * Holds one cooperative task's stack of iterators, innermost on top, and is itself a wait, so
 * another task can yield it to resume once it stops.
 */
using System.Collections;

namespace Garenne.Engine.Tasks;

/// <summary>A running cooperative task; nested iterators run as sub-steps of it.</summary>
public sealed class TaskHandle : IWait
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal TaskHandle(Core.Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Core.Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal IWait? Current { get; set; }
    /// <summary>
    /// Lets the runner skip a task that has already stepped this frame.
    /// </summary>
    internal long LastStepFrame { get; set; } = -1;

    public void Stop() => IsRunning = false;

    bool IWait.KeepWaiting(GameRuntime runtime) => IsRunning;
}
