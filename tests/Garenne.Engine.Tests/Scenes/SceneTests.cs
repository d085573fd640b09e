/*
 * Checks loading scenes and finding objects in them. The constructor registers two builders: "one"
 * makes A with its child B, then C, all tagged Player, and "two" makes D. A load is only a request
 * until frames run, so the tests step TestRuntime before looking at the result.
 */
using Garenne.Engine.Core;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private sealed class Marker : Component { public int N; }

    public SceneTests()
    {
        var s = _t.Runtime.Scenes;
        s.Register("one", scene =>
        {
            var a = scene.CreateObject("A");
            a.Tag = "Player";
            scene.CreateObject("B", a.Transform).Tag = "Player";
            scene.CreateObject("C").Tag = "Player";
            a.AddComponent(new Marker { N = 1 });
        });
        s.Register("two", scene => scene.CreateObject("D"));
    }

    [Fact]
    public void Load_swaps_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var s = _t.Runtime.Scenes;
        var unloaded = new List<string>();
        s.SceneUnloaded += unloaded.Add;
        s.LoadScene("one");
        // The request alone builds nothing; A exists only after the frame.
        Assert.Null(s.Find("A"));
        _t.Frames(1);
        Assert.Equal("one", s.ActiveScene.Name);
        var keep = s.ActiveScene.CreateObject("keep");
        s.DontDestroyOnLoad(keep);
        var a = s.Find("A")!;
        s.LoadScene("two");
        _t.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Same(keep, s.Find("keep"));
        Assert.NotNull(s.Find("D"));
        // The handler was attached before the first load, so this also shows that leaving the
        // starting scene adds no entry.
        Assert.Equal(["one"], unloaded);
    }

    [Fact]
    public void Background_load_completes_over_later_frames()
    {
        var s = _t.Runtime.Scenes;
        var op = s.LoadSceneAsync("two");
        _t.Frames(1);
        Assert.False(op.IsDone);
        // One frame in, the load has begun but is not over; two more frames finish it.
        Assert.InRange(op.Progress, 0.01f, 0.99f);
        _t.Frames(2);
        Assert.True(op.IsDone);
        Assert.Equal("two", s.ActiveScene.Name);
    }

    [Fact]
    public void Find_by_name_and_tag_follows_scene_order_depth_first()
    {
        var s = _t.Runtime.Scenes;
        s.LoadScene("one");
        _t.Frames(1);
        Assert.Equal(["A", "B", "C"], s.FindGameObjectsWithTag("Player").Select(g => g.Name));
        s.Find("B")!.SetActive(false);
        // Deactivating B takes it out of the tag search without disturbing the order of the
        // others.
        Assert.Equal(["A", "C"], s.FindGameObjectsWithTag("Player").Select(g => g.Name));
        Assert.Equal(1, s.FindObjectOfType<Marker>()!.N);
        Assert.Null(s.Find("nope"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        var s = _t.Runtime.Scenes;
        s.LoadScene("one");
        _t.Frames(1);
        // Must come before the frame, since Frame throws on a line nobody expected.
        _t.Expect("Scene \"nowhere\" is not registered");
        s.LoadScene("nowhere");
        _t.Frames(1);
        Assert.Equal("one", s.ActiveScene.Name);
    }

    public void Dispose() => _t.Dispose();
}
