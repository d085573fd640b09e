/*
 * Checks that a scene queued before any frame can be built at once by LoadPendingBeforeFirstFrame,
 * and that the first frame then runs it without building it again. The call is valid only until
 * frames have run.
 */
using Garenne.Engine.Core;

namespace Garenne.Engine.Tests.Scenes;

public sealed class FirstSceneTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private sealed class Counter : Component
    {
        public int Awakes, Starts, Updates;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_scene_built_before_the_first_frame_is_active_at_once_and_starts_in_that_frame()
    {
        var s = _t.Runtime.Scenes;
        var counter = new Counter();
        var loaded = new List<string>();
        s.SceneLoaded += scene => loaded.Add(scene.Name);
        // The builder adds this one counter, so a second build would show in its counts or in the
        // list of loaded names.
        s.Register("first", scene => scene.CreateObject("A").AddComponent(counter));
        var op = s.LoadScene("first");

        s.LoadPendingBeforeFirstFrame();
        Assert.True(op.IsDone);
        Assert.Equal("first", s.ActiveScene.Name);
        Assert.Equal(["first"], loaded);
        // Building the scene runs Awake only; Start and Update wait for the frame, which takes the
        // counts from (1, 0, 0) to (1, 1, 1).
        Assert.Equal((1, 0, 0), (counter.Awakes, counter.Starts, counter.Updates));

        // The first frame starts and updates it, and does not build it a second time.
        _t.Frames(1);
        Assert.Equal((1, 1, 1), (counter.Awakes, counter.Starts, counter.Updates));
        Assert.Equal(["first"], loaded);
    }

    [Fact]
    public void With_nothing_pending_nothing_loads_and_once_frames_ran_it_is_refused()
    {
        var s = _t.Runtime.Scenes;
        s.LoadPendingBeforeFirstFrame();
        Assert.Equal("", s.ActiveScene.Name);
        _t.Frames(1);
        Assert.Throws<InvalidOperationException>(s.LoadPendingBeforeFirstFrame);
    }

    public void Dispose() => _t.Dispose();
}
