using System.Collections;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Core;

/// <summary>
/// Base of every component. The engine calls the overridden callbacks only: when created, enabled,
/// started, once per frame, in the late pass, once per physics step, on collisions and trigger
/// overlaps, and at application quit. A component draws nothing; it sets state others read.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>The runtime of the scene this component lives in; null on templates.</summary>
    public Runtime? Runtime => _gameObject?.Scene?.Runtime;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Subscribed { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject?.Scene is { IsLive: true } scene && _gameObject.ActiveInHierarchy && Created)
                scene.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { } o && o.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a delayed task owned by this component's object; it ends if the object is destroyed.</summary>
    public DelayedTask? StartTask(IEnumerator<Wait> routine) => Runtime?.Tasks.Start(GameObject, routine);

    // Callbacks, in the order the engine first calls them.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionContinue(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after instantiation copied its fields, before it is created.</summary>
    protected internal virtual void OnCopied(Component source) { }
}
