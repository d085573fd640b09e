/*
 * Ties a list of components to one Transform, which holds the object's place in the tree. Adding a
 * component or changing the active flag goes to the runtime's Lifecycle, which calls any hooks
 * that are due before the call returns. Searches cover this object's own list, then the
 * transform's descendants or its parents, and skip components marked destroyed.
 */
namespace Garenne.Engine.Core;

/// <summary>A named, tagged object of a scene: a transform plus components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public GameRuntime Runtime => Scene.Runtime;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// One inactive or destroyed ancestor makes the object inactive, whatever its own flag says.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf || t.GameObject.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Under an inactive parent both readings are false, so only the flag is stored and no hook
        // runs; it takes effect when the parent is activated.
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) Transform.PropagateActive(after);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        // Attached and listed before Lifecycle hears of it, because on an active object OnAdded
        // runs Awake straight away, and that hook may use GameObject or look up sibling
        // components.
        component.Attach(this);
        _components.Add(component);
        Scene.Runtime.Lifecycle.OnAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // The list is read lazily, so adding or removing a component here during the enumeration
        // makes its next step throw.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var go in Transform.SelfAndDescendants())
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var go in Transform.SelfAndDescendants())
        {
            var components = go._components;
            // Indexed rather than foreach, so a caller that adds a component between yields does
            // not invalidate the loop.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) yield return t;
        }
    }

    /// <summary>
    /// Adds to <paramref name="results"/> what <see cref="GetComponentsInChildren{T}()"/> yields, in the same
    /// order, allocating nothing: for code that asks every frame.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        // Entries already in the list stay, so a caller that reuses it must clear it first.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => $"GameObject({Name})";
}
