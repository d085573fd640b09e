using System.Collections;
using Garenne.Engine.Physics;
using Garenne.Engine.Tasks;

namespace Garenne.Engine.Core;

/// <summary>
/// Base of every behaviour. Lifecycle: Awake when created, OnEnable, Start before the first update,
/// Update, LateUpdate, OnDisable, OnDestroy. Destruction takes effect at the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached to an active object and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => GameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }

    /// <summary>Starts a cooperative task that lives as long as this component and its object.</summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopCoroutine(TaskHandle? handle) => handle?.Stop();

    public void StopAllCoroutines() => Runtime.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    public static void Destroy(GameObject? go) => go?.Runtime.Destroy(go);
    public static void Destroy(Component? c) => c?.Runtime.Destroy(c);
}
