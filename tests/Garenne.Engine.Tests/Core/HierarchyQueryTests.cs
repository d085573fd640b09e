using Garenne.Engine.Core;

namespace Garenne.Engine.Tests.Core;

public sealed class HierarchyQueryTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private sealed class Tag : Component
    {
        public string Id = "";
    }

    [Fact]
    public void The_filling_form_finds_what_the_enumerating_form_finds_in_its_order_without_allocating()
    {
        var scene = _t.Runtime.Scenes.ActiveScene;
        var root = scene.CreateObject("racine");
        root.AddComponent(new Tag { Id = "racine" });
        var a = scene.CreateObject("a", root.Transform);
        a.AddComponent(new Tag { Id = "a1" });
        a.AddComponent(new Tag { Id = "a2" });
        var deep = scene.CreateObject("a-fond", a.Transform);
        deep.AddComponent(new Tag { Id = "a-fond" });
        var b = scene.CreateObject("b", root.Transform);
        var gone = b.AddComponent(new Tag { Id = "b-détruit" });
        b.AddComponent(new Tag { Id = "b" });
        Component.Destroy(gone);
        _t.Frame();

        var filled = new List<Tag>();
        root.GetComponentsInChildren(filled);
        Assert.Equal(["racine", "a1", "a2", "a-fond", "b"], filled.Select(x => x.Id));
        Assert.Equal(root.GetComponentsInChildren<Tag>().Select(x => x.Id), filled.Select(x => x.Id));

        var before = GC.GetAllocatedBytesForCurrentThread();
        filled.Clear();
        root.GetComponentsInChildren(filled);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, filled.Count);
    }

    public void Dispose() => _t.Dispose();
}
