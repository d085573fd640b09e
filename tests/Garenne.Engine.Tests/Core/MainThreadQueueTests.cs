/*
 * Checks the queue that carries work onto the main loop: when posted work runs, in which order, on
 * which thread, and what a failing handler does to the rest. Post only stores the action; running
 * a frame drains the queue, ahead of the components' updates. The tests therefore post first, run
 * frames, then compare what the handlers recorded.
 */
using Garenne.Engine.Core;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Core;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly List<string> _ran = new();

    private MainThreadQueue Queue => _t.Runtime.MainThread;

    /// <summary>Records the frame's updates, to see where posted work runs among them.</summary>
    private sealed class FrameMark(List<string> ran) : Component
    {
        protected internal override void Update() => ran.Add("update");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Work_posted_while_the_queue_drains_runs_in_the_next_drain(int depth)
    {
        // Each step posts the next one from inside the drain, which is the case under test.
        void Chain(int step)
        {
            _ran.Add("step " + step);
            if (step < depth) Queue.Post(() => Chain(step + 1));
        }
        _t.Frames(1);
        _t.Runtime.Scenes.ActiveScene.CreateObject("repere").AddComponent(new FrameMark(_ran));
        // Gets the marker through its first frame; the Clear that follows drops what it recorded,
        // leaving only the frames counted below.
        _t.Frames(1);
        _ran.Clear();

        Queue.Post(() => Chain(1));
        // One frame more than there are steps, to show the chain has ended. With depth 2 the
        // record is step 1, update, step 2, update, update.
        _t.Frames(depth + 1);

        // One step per frame, each before that frame's updates; a handler that reposts itself cannot hold a frame.
        var expected = Enumerable.Range(1, depth).SelectMany(i => new[] { "step " + i, "update" }).Append("update");
        Assert.Equal(expected, _ran);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_loop_in_posting_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Plain lists without a lock are enough, as the handlers run on the main thread and not on
        // the posting one.
        var threads = new List<int>();
        var order = new List<int>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // A copy for each turn: the handlers run after the loop has ended, and capturing i
                // itself would make them all record 100.
                var n = i;
                Queue.Post(() =>
                {
                    order.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        });
        poster.Start();
        // Waiting for the thread to end guarantees that all 100 posts are in before the frame
        // below, and a stuck Post fails after ten seconds instead of hanging.
        Assert.True(poster.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(order);                // nothing runs until the loop drains

        _t.Frames(1);
        Assert.Equal(Enumerable.Range(0, 100), order);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_rest_of_the_drain_still_runs()
    {
        _t.Expect("Main-loop callback failed: System.InvalidOperationException: rappel en panne");
        Queue.Post(() => _ran.Add("avant"));
        Queue.Post(() => throw new InvalidOperationException("rappel en panne"));
        // Posted after the failing handler and expected in the same single frame, so the failure
        // neither stops the drain nor delays what follows.
        Queue.Post(() => _ran.Add("après"));
        _t.Frames(1);
        Assert.Equal(["avant", "après"], _ran);
    }

    public void Dispose() => _t.Dispose();
}
