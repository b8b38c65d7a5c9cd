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

    // Where the lifecycle keeps the component for its per-frame callbacks.
    internal CallbackMask CallbackMask { get; set; }
    internal long CallbackOrder { get; set; }
    internal bool InCallbackLists { get; set; }
    internal bool AwaitsListing { get; set; }

    /// <summary>Listed in its scene's registries: created, switched on, not destroyed.</summary>
    internal bool IsLive { get; set; }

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

    // The engine reaches the callbacks through these.
    internal void RaiseCreated() => OnCreated();
    internal void RaiseEnabled() => OnEnabled();
    internal void RaiseStarted() => OnStarted();
    internal void RaiseFrame() => OnFrame();
    internal void RaiseLateFrame() => OnLateFrame();
    internal void RaisePhysicsStep() => OnPhysicsStep();
    internal void RaiseCollisionBegin(Collision collision) => OnCollisionBegin(collision);
    internal void RaiseCollisionContinue(Collision collision) => OnCollisionContinue(collision);
    internal void RaiseCollisionEnd(Collision collision) => OnCollisionEnd(collision);
    internal void RaiseTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RaiseDisabled() => OnDisabled();
    internal void RaiseDestroyed() => OnDestroyed();
    internal void RaiseApplicationQuit() => OnApplicationQuit();
    internal void RaiseCopied(Component source) => OnCopied(source);

    // Callbacks, in the order the engine first calls them.
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnCollisionBegin(Collision collision) { }
    protected virtual void OnCollisionContinue(Collision collision) { }
    protected virtual void OnCollisionEnd(Collision collision) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after instantiation copied its fields, before it is created.</summary>
    protected virtual void OnCopied(Component source) { }
}
