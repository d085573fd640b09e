/*
 * Keeps the ordered list of parentless objects, which Transform edits through the internal root
 * methods as objects gain or lose a parent, and from which AllObjects walks down.
 */
namespace Garenne.Engine.Core;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public GameRuntime Runtime { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool IsLoaded { get; internal set; } = true;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        // Listed as a root first, because SetParent takes a parentless object out of this list;
        // added afterwards, a child would stay listed as a root too.
        _roots.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public IEnumerable<GameObject> AllObjects() => Transform.DepthFirst(Runtime.Walks, null, _roots);

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
}
