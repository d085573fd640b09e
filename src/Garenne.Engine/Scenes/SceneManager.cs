using Garenne.Engine.Core;

namespace Garenne.Engine.Scenes;

/// <summary>
/// Scenes are built by registered builders and loaded by name. A load replaces the active scene at
/// the end of the frame; a background load builds over later frames and then swaps.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly HashSet<GameObject> _persistent = new();
    private SceneLoadOperation? _pending;
    private int _backgroundFrames;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene(runtime, "");
        PersistentScene = new Scene(runtime, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;

    /// <summary>Raised after a scene has been unloaded, with its name.</summary>
    public event Action<string>? SceneUnloaded;

    /// <summary>Raised once a new scene's builder has run and the scene is active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Queue(name, background: false);

    /// <summary>Loads over the next frames, then swaps; the operation completes when the scene is active.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Queue(name, background: true);

    /// <summary>
    /// Builds the scene whose load is pending now rather than at the end of the first frame, so a
    /// host can build its first scene while the window opens. Only before the first frame.
    /// </summary>
    public void LoadPendingBeforeFirstFrame()
    {
        if (_runtime.Time.FrameCount > 0) throw new InvalidOperationException("Frames have run: scenes load at the end of a frame");
        if (_pending is not { } op) return;
        _pending = null;
        Swap(op);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        if (root.GameObject.Scene == PersistentScene) return;
        root.GameObject.Scene.RemoveRoot(root.GameObject);
        root.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(root.GameObject);
        _persistent.Add(root.GameObject);
    }

    private SceneLoadOperation Queue(string name, bool background)
    {
        var op = new SceneLoadOperation(name, background);
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene \"{name}\" is not registered");
            return op;
        }
        _pending = op;
        _backgroundFrames = 0;
        return op;
    }

    /// <summary>Called by the frame loop after late updates and destruction.</summary>
    internal void EndOfFrame()
    {
        if (_pending == null) return;
        if (_pending.Background && _backgroundFrames < 2)
        {
            // A background load reports progress for a couple of frames before it swaps.
            _backgroundFrames++;
            _pending.Progress = _backgroundFrames * 0.45f;
            return;
        }
        var op = _pending;
        _pending = null;
        Swap(op);
    }

    private void Swap(SceneLoadOperation op)
    {
        var old = ActiveScene;
        foreach (var go in old.Roots.ToArray()) _runtime.DestroyImmediate(go);
        old.IsLoaded = false;
        if (old.Name.Length > 0) SceneUnloaded?.Invoke(old.Name);

        var scene = new Scene(_runtime, op.SceneName);
        ActiveScene = scene;
        _runtime.Log.Info($"Loading scene \"{op.SceneName}\"");
        try { _builders[op.SceneName](scene); }
        catch (Exception e) { _runtime.Log.Error($"Building scene \"{op.SceneName}\" failed: {e}"); }
        SceneLoaded?.Invoke(scene);
        op.Complete();
    }

    /// <summary>Finds an active object by name, active scene first, then the persistent objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in SearchOrder())
            if (go.Name == name && go.ActiveInHierarchy && !go.DestroyPending) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in SearchOrder())
            if (go.Tag == tag && go.ActiveInHierarchy && !go.DestroyPending) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SearchOrder())
            if (go.Tag == tag && go.ActiveInHierarchy && !go.DestroyPending) list.Add(go);
        return list;
    }

    public IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var go in SearchOrder())
        {
            if (!go.ActiveInHierarchy || go.DestroyPending) continue;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) yield return t;
        }
    }

    public T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>
    /// Adds to <paramref name="results"/> what <see cref="FindObjectsOfType{T}()"/> yields, in the same order,
    /// allocating nothing: for code that asks often.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        AddFound(ActiveScene.Roots, results);
        AddFound(PersistentScene.Roots, results);
    }

    private static void AddFound<T>(IReadOnlyList<GameObject> objects, List<T> results) where T : class
    {
        for (var i = 0; i < objects.Count; i++) AddFound(objects[i], results);
    }

    private static void AddFound<T>(GameObject go, List<T> results) where T : class
    {
        // Below an inactive object everything is inactive too.
        if (!go.ActiveInHierarchy) return;
        if (!go.DestroyPending)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) AddFound(children[i].GameObject, results);
    }

    private IEnumerable<GameObject> SearchOrder() => ActiveScene.AllObjects().Concat(PersistentScene.AllObjects());

    internal IEnumerable<GameObject> AllObjects() => SearchOrder();
}
