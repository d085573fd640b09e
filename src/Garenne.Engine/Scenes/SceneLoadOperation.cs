/*
 * Tracks one scene load until Complete marks it done; tasks poll it through KeepWaiting, while
 * other code subscribes to Completed.
 */
using Garenne.Engine.Tasks;

namespace Garenne.Engine.Scenes;

/// <summary>A scene load in progress; waitable from a task.</summary>
public sealed class SceneLoadOperation : IWait
{
    private readonly List<Action<SceneLoadOperation>> _completed = new();

    internal SceneLoadOperation(string sceneName, bool background)
    {
        SceneName = sceneName;
        Background = background;
    }

    public string SceneName { get; }
    public bool Background { get; }
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }

    public event Action<SceneLoadOperation> Completed
    {
        // A late subscriber is called at once and not stored.
        add { if (IsDone) value(this); else _completed.Add(value); }
        remove => _completed.Remove(value);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        // IsDone is already true here, so a handler that subscribes another runs it directly
        // instead of changing the list during enumeration, which would throw.
        foreach (var a in _completed) a(this);
        _completed.Clear();
    }

    bool IWait.KeepWaiting(GameRuntime runtime) => !IsDone;
}
