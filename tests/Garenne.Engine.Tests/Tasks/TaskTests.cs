/*
 * Checks when coroutines started on a component resume, stop and fail. The routines note the frame
 * count or count their own ticks while TestRuntime steps frames of 1/60 s, and the tests compare
 * those notes with the exact frames expected. Host is an empty component that exists only to own
 * the tasks.
 */
using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Tasks;

public sealed class TaskTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private sealed class Host : Component { }

    private Host NewHost() => _t.Runtime.Scenes.ActiveScene.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void Waits_resume_at_the_right_frame()
    {
        var host = NewHost();
        var marks = new List<(string, long)>();
        var flag = false;
        // Expected course: start at frame 0, next at 1, half at 1 + 30 = 31. The flag is set after
        // frame 36 and seen at 37, and the nested null costs one more frame, 38.
        IEnumerator Routine()
        {
            marks.Add(("start", _t.Runtime.Time.FrameCount));
            yield return Wait.NextFrame;
            marks.Add(("next", _t.Runtime.Time.FrameCount));
            yield return Wait.Seconds(0.5);           // 30 frames of 1/60 s
            marks.Add(("half", _t.Runtime.Time.FrameCount));
            yield return Wait.Until(() => flag);
            marks.Add(("flag", _t.Runtime.Time.FrameCount));
            yield return Wait.Seconds(0);              // already over: no frame lost
            yield return Nested();
            marks.Add(("end", _t.Runtime.Time.FrameCount));
        }
        IEnumerator Nested()
        {
            yield return null;
            marks.Add(("nested", _t.Runtime.Time.FrameCount));
        }
        host.StartCoroutine(Routine());
        Assert.Equal([("start", 0L)], marks);           // runs to its first wait at once
        _t.Frames(1);
        Assert.Equal(("next", 1L), marks[^1]);
        _t.Frames(29);
        // At frame 30 the half-second wait must still hold; this catches a wait that ends one
        // frame early.
        Assert.Equal(2, marks.Count);
        _t.Frames(1);
        Assert.Equal(("half", 31L), marks[^1]);
        _t.Frames(5);
        flag = true;
        _t.Frames(1);
        Assert.Equal(("flag", 37L), marks[^1]);
        _t.Frames(1);
        // The outer routine goes on in the very frame its nested one ends.
        Assert.Equal([("nested", 38L), ("end", 38L)], marks.Skip(4));
    }

    [Fact]
    public void Tasks_die_with_their_object_and_stop_when_it_is_deactivated()
    {
        var a = NewHost();
        var b = NewHost();
        int ticksA = 0, ticksB = 0;
        // Ticks once inside StartCoroutine, then once a frame, so both counters stand at 3 after
        // two frames.
        IEnumerator Tick(Action f) { while (true) { f(); yield return null; } }
        a.StartCoroutine(Tick(() => ticksA++));
        b.StartCoroutine(Tick(() => ticksB++));
        _t.Frames(2);
        Component.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        _t.Frames(3);
        b.GameObject.SetActive(true);
        _t.Frames(3);
        Assert.Equal(4, ticksA);    // still alive until the end of the frame after Destroy
        Assert.Equal(3, ticksB);    // stopped at once when deactivated, not resumed later
        Assert.Equal(0, _t.Runtime.Tasks.Count);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_stopped()
    {
        _t.Expect("Task of Host failed: System.InvalidOperationException: task-fault");
        var host = NewHost();
        // The first yield puts the failure inside a later frame rather than inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task-fault"); }
        var h = host.StartCoroutine(Bad());
        _t.Frames(2);
        Assert.False(h.IsRunning);
    }

    public void Dispose() => _t.Dispose();
}
