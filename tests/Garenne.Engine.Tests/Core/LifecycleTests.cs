/*
 * Pins down when a component's hooks run, through a Probe that appends "id.hook" to a list shared
 * with the test. Awake, OnEnable and OnDisable happen inside the call that causes them, while
 * Start, Update, LateUpdate and the end of a destruction need a frame. Tests therefore compare the
 * log both before and after running frames, and clear it between steps so that each comparison
 * covers one step only.
 */
using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly List<string> _log = new();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set before the component is added: on an active object Awake runs inside
        /// AddComponent and already writes here.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        private void L(string s) => Log.Add($"{Id}.{s}");
        protected internal override void Awake() => L("Awake");
        protected internal override void OnEnable() => L("OnEnable");
        protected internal override void Start() => L("Start");
        protected internal override void Update() => L("Update");
        protected internal override void LateUpdate() => L("LateUpdate");
        protected internal override void OnDisable() => L("OnDisable");
        protected internal override void OnDestroy() => L("OnDestroy");
    }

    /// <summary>
    /// The initialiser fills Log and Id before AddComponent runs, so the first hook has both.
    /// </summary>
    private Probe Add(GameObject go, string id) => go.AddComponent(new Probe { Log = _log, Id = id });

    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var go = _t.Runtime.Scenes.ActiveScene.CreateObject("a");
        Add(go, "a");
        // No frame has run yet, so these two hooks came from AddComponent itself.
        Assert.Equal(["a.Awake", "a.OnEnable"], _log);
        _t.Frames(1);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _log);

        _log.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // Switching off and on again repeats neither Awake nor, with no frame between, any
        // per-frame hook.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], _log);

        _log.Clear();
        Component.Destroy(go);
        // Destroy only marks the object: it drops out of Find at once but still gets one last
        // Update and LateUpdate, then OnDisable and OnDestroy as the frame ends.
        Assert.False(go.IsDestroyed);
        Assert.Null(_t.Runtime.Scenes.Find("a"));   // already out of searches
        _t.Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], _log);
        _log.Clear();
        _t.Frames(1);
        // A further frame must call nothing on the destroyed object.
        Assert.Empty(_log);
    }

    [Fact]
    public void An_object_created_inactive_is_awoken_only_when_activated_and_destroying_a_parent_takes_its_children()
    {
        var parent = _t.Runtime.Scenes.ActiveScene.CreateObject("parent");
        parent.SetActive(false);
        var child = _t.Runtime.Scenes.ActiveScene.CreateObject("child", parent.Transform);
        Add(child, "c");
        // The child is not itself switched off; its inactive parent is enough to hold back Awake.
        Assert.Empty(_log);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], _log);
        // Only the parent is named, yet the child must be destroyed and its components told.
        Component.Destroy(parent);
        _t.Frames(1);
        Assert.True(child.IsDestroyed);
        Assert.Contains("c.OnDestroy", _log);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_go_on()
    {
        // Declared before the frames run, because an error line that was not announced would fail
        // the test.
        _t.Expect("Thrower on \"x\": System.InvalidOperationException: boom");
        var go = _t.Runtime.Scenes.ActiveScene.CreateObject("x");
        // Added ahead of the probe on the same object, so an exception that escaped would keep the
        // probe from updating.
        go.AddComponent(new Thrower());
        Add(go, "b");
        _t.Frames(2);
        // Two frames, two updates: the failure costs the neighbour no frame.
        Assert.Equal(2, _log.Count(l => l == "b.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    public void Dispose() => _t.Dispose();
}
