using Garenne.Engine.Audio;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Engine.Rendering;
using Garenne.Engine.Scenes;
using Garenne.Engine.Tasks;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;

namespace Garenne.Engine;

/// <summary>
/// One app run: its scenes, clocks, random source, input, profile store, web client, log and the
/// game's own per-run state. Several runtimes live side by side in one process.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Action<Exception> _onMainThreadError;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.ProfileDirectory);
        LogProvider = new PlainLineLoggerProvider(
            options.LogToFile ? Path.Combine(options.ProfileDirectory, "logs", "garenne.log") : null,
            options.LogToConsole)
        { MinimumLevel = options.MinimumLogLevel };
        Log = new GameLog(LogProvider.CreateLogger("Garenne"));
        _onMainThreadError = e => Log.Error("Main-loop callback failed: " + e);
        Clock = options.Clock ?? new SystemClock();
        Random = new GameRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskRunner(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Profile = new ProfileStore(Path.Combine(options.ProfileDirectory, ProfileStore.FileName), Log);
        Web = options.HostResolver is { } resolve
            ? new GameWebClient(MainThread, Log, options.WebTimeout, resolve)
            : new GameWebClient(MainThread, Log, options.WebTimeout);
    }

    public RuntimeOptions Options { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public IClock Clock { get; set; }
    public GameLog Log { get; }
    public PlainLineLoggerProvider LogProvider { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Lifecycle Lifecycle { get; }
    internal WalkStacks Walks { get; } = new();
    public TaskRunner Tasks { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public ProfileStore Profile { get; }
    public GameWebClient Web { get; }
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Sound output; silent until a host sets a real one.</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    /// <summary>Platform switches the host applies (vertical sync, fullscreen, quit).</summary>
    public DisplayState Display { get; } = new();

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Per-run objects of the layers above the engine, one per type.</summary>
    public T Service<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} in this runtime");
    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Runs one frame of game time <paramref name="deltaTime"/>.</summary>
    public void Frame(float deltaTime, double realDeltaTime = -1)
    {
        Time.Advance(deltaTime, realDeltaTime < 0 ? deltaTime : realDeltaTime);
        MainThread.Drain(_onMainThreadError);
        Input.Latch();
        Ui.ProcessInput();
        // By index: a system may add another (the physics world adds its picker) during a step.
        for (var i = 0; i < _systems.Count; i++) _systems[i].Step(this, Time.DeltaTime);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        Tasks.RunFrame();
        Lifecycle.RunUpdates(late: true);
        FlushDestroyed();
        Scenes.EndOfFrame();
        // What the frame changed (and a scene that just swapped in) is laid out before anything draws.
        Ui.Layout();
    }

    /// <summary>Runs the work other threads posted, outside a frame: the way out waits on web replies so.</summary>
    public void RunPostedWork() => MainThread.Drain(_onMainThreadError);

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    internal void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in go.Components.ToArray()) Lifecycle.Remove(c);
        go.Transform.DetachForDestroy();
        go.IsDestroyed = true;
    }

    private void FlushDestroyed()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            var cs = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in cs) Lifecycle.Remove(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var gos = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in gos) DestroyImmediate(go);
        }
    }

    public void Dispose()
    {
        // The run's services (a room session, for one) end with it, newest first.
        foreach (var service in _services.Values.Reverse().OfType<IDisposable>().ToList())
            service.Dispose();
        _services.Clear();
        Web.Dispose();
        Audio.Dispose();
        LogProvider.Dispose();
    }
}
