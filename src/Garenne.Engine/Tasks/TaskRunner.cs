/*
 * Each task is a stack of enumerators plus the wait it last yielded. Start steps a new routine at
 * once; RunFrame then steps those whose wait is over. Step drives the top enumerator until it
 * yields something to wait for or the stack empties. Stopping only clears IsRunning, and RunFrame
 * drops dead handles at its end.
 */
using System.Collections;
using Garenne.Engine.Core;

namespace Garenne.Engine.Tasks;

/// <summary>Runs cooperative tasks once per frame, after the updates; a task dies with its component or object.</summary>
public sealed class TaskRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<TaskHandle> _tasks = new();
    private readonly List<TaskHandle> _snapshot = new();

    private readonly Predicate<TaskHandle> _dead;

    internal TaskRunner(GameRuntime runtime)
    {
        _runtime = runtime;
        _dead = t => !Alive(t);
    }

    /// <summary>
    /// Stopped tasks still count until RunFrame removes them.
    /// </summary>
    public int Count => _tasks.Count;

    public TaskHandle Start(Component? owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, routine);
        _tasks.Add(handle);
        // Like the engines this design comes from, a task runs up to its first wait at once.
        Step(handle);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.IsRunning = false;
    }

    internal void StopAll(GameObject go)
    {
        foreach (var t in _tasks)
            if (t.Owner != null && t.Owner.GameObject == go) t.IsRunning = false;
    }

    internal void RunFrame()
    {
        _snapshot.Clear();
        // A step may start a task and so grow _tasks, which would break a foreach over that list.
        _snapshot.AddRange(_tasks);
        foreach (var t in _snapshot)
        {
            if (!Alive(t)) continue;
            // A task started during frame 7 has already stepped in Start, so it steps again in
            // frame 8 at the earliest.
            if (t.LastStepFrame == _runtime.Time.FrameCount) continue;
            if (t.Current != null && t.Current.KeepWaiting(_runtime)) continue;
            t.Current = null;
            Step(t);
        }
        _tasks.RemoveAll(_dead);
    }

    private bool Alive(TaskHandle t)
    {
        if (!t.IsRunning) return false;
        if (t.Owner == null) return true;
        if (t.Owner.IsDestroyed || t.Owner.GameObject.IsDestroyed || !t.Owner.GameObject.ActiveInHierarchy)
        {
            // Clearing the flag makes this final: reactivating the object does not resume the
            // task.
            t.IsRunning = false;
            return false;
        }
        return true;
    }

    private void Step(TaskHandle t)
    {
        t.LastStepFrame = _runtime.Time.FrameCount;
        while (t.IsRunning && t.Frames.Count > 0)
        {
            var top = t.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.Log.Error($"Task of {t.Owner?.GetType().Name ?? "runtime"} failed: {e}");
                t.IsRunning = false;
                return;
            }
            if (!moved) { t.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    t.Current = Wait.NextFrame;
                    return;
                // The nested routine starts within this same step; once it ends and is popped, its
                // parent continues.
                case IEnumerator nested:
                    t.Frames.Push(nested);
                    continue;
                // Must precede the general case: NextFrame's KeepWaiting is false, so the loop
                // would run on without leaving the frame.
                case IWait w when ReferenceEquals(w, Wait.NextFrame):
                    t.Current = w;
                    return;
                // This first call also starts a Delay: 0.5 s yielded at time 2 ends at 2.5.
                case IWait w:
                    // A wait that is already over does not cost a frame.
                    if (!w.KeepWaiting(_runtime)) continue;
                    t.Current = w;
                    return;
                case Task task:
                    t.Current = Wait.ForTask(task);
                    return;
                default:
                    t.Current = Wait.NextFrame;
                    return;
            }
        }
        if (t.Frames.Count == 0) t.IsRunning = false;
    }
}
