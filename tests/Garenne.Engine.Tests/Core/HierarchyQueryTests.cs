/*
 * Checks how the object tree is searched: component queries over a subtree, and lazy walks over
 * objects. Both tests build a small named tree in the active scene and compare the names or ids
 * met, in order, with a written list. Order is part of what is promised: an object comes before
 * its children, and siblings come in creation order. The tests also pin down allocation and what a
 * walk sees when the tree changes under it.
 */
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
        // Destroyed below, this component sits before a live one on the same object, so the query
        // must pass over it and still find "b".
        var gone = b.AddComponent(new Tag { Id = "b-détruit" });
        b.AddComponent(new Tag { Id = "b" });
        Component.Destroy(gone);
        // Destruction is completed by running a frame, so the queries below start from a settled
        // tree.
        _t.Frame();

        var filled = new List<Tag>();
        // This first call also grows the list, which the allocation measurement below relies on.
        root.GetComponentsInChildren(filled);
        Assert.Equal(["racine", "a1", "a2", "a-fond", "b"], filled.Select(x => x.Id));
        Assert.Equal(root.GetComponentsInChildren<Tag>().Select(x => x.Id), filled.Select(x => x.Id));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Clear keeps the list's capacity, so refilling it with five items needs no new array. Any
        // byte counted would come from the query itself.
        filled.Clear();
        root.GetComponentsInChildren(filled);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5, filled.Count);
    }

    [Fact]
    public void A_walk_goes_depth_first_in_child_order_and_reads_each_node_s_children_as_it_comes_back_from_it()
    {
        var scene = _t.Runtime.Scenes.ActiveScene;
        var one = scene.CreateObject("1");
        var a = scene.CreateObject("1a", one.Transform);
        scene.CreateObject("1a-i", a.Transform);
        var b = scene.CreateObject("1b", one.Transform);
        scene.CreateObject("2");

        Assert.Equal(["1", "1a", "1a-i", "1b"], one.Transform.SelfAndDescendants().Select(g => g.Name));
        Assert.Equal(["1", "1a", "1a-i", "1b", "2"], scene.AllObjects().Select(g => g.Name));
        // A walk asked once and gone through twice, one inside the other, and one left half way: each sees the whole tree.
        var walk = scene.AllObjects();
        Assert.Equal(5, walk.Count());
        // The outer walk meets 5 objects and runs a full inner walk of 5 for each, 25 in all.
        // Enumerators sharing one position would give another total.
        Assert.Equal(25, walk.Sum(_ => walk.Count()));
        // First stops the walk after two nodes; the full walk on the next line must not be
        // affected by what this one left behind.
        Assert.Equal("1a", one.Transform.SelfAndDescendants().Skip(1).First().Name);
        Assert.Equal(["1", "1a", "1a-i", "1b", "2"], walk.Select(g => g.Name));

        // Children added while walking: under a node already left they are not seen, under one still to come they are.
        var seen = new List<string>();
        // At "1a" the children of "1" have already been read, so "sous 1" is missed. "1b" has not
        // been reached yet, so its new child "sous 1b" is met after it.
        foreach (var go in one.Transform.SelfAndDescendants())
        {
            seen.Add(go.Name);
            if (go == a)
            {
                scene.CreateObject("sous 1", one.Transform);
                scene.CreateObject("sous 1b", b.Transform);
            }
        }
        Assert.Equal(["1", "1a", "1a-i", "1b", "sous 1b"], seen);
    }

    public void Dispose() => _t.Dispose();
}
