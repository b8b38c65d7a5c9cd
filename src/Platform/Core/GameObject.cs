namespace Vexlo.Platform.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. An object made
/// without a scene is a template part: readable, copyable, never started.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Objects on this layer are skipped by ray casts.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>0 is the default layer; ray casts skip <see cref="IgnoreRaycastLayer"/>.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>An object in the given scene, or a template part when scene is null.</summary>
    public GameObject(string name, Scene? scene = null, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? scene;
        if (parent is not null) Transform.SetParent(parent, false);
        else Scene?.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>On when this object and every ancestor are on; kept up to date on every change.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    internal void RefreshActiveInHierarchy()
    {
        bool value = _activeSelf && (Transform.Parent is not { } p || p.GameObject._activeInHierarchy);
        if (value == _activeInHierarchy) return;
        _activeInHierarchy = value;
        // Indexed: a foreach over the read-only children boxes an enumerator per object, and traffic
        // switches whole car bodies on and off as the player passes.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>The runtime of the object's scene, or null for template parts.</summary>
    public Runtime? Runtime => Scene?.Runtime;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        if (wasActive != ActiveInHierarchy && Scene is { IsLive: true }) Scene.Lifecycle.OnHierarchyActiveChanged(this, !wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (Scene is { IsLive: true } && ActiveInHierarchy) Scene.Lifecycle.Awake(component);
        return component;
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void AttachCopiedComponent(Component component) => _components.Add(component);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>The first component of type T on this object or, failing that, its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in GetComponentsInChildren<T>(includeInactive)) return c;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.GameObject.SelfAndDescendants())
                yield return o;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == name) return child.GameObject;
        return null;
    }

    /// <summary>The path of names from the scene root, joined by "/".</summary>
    public string Path => Transform.Parent is { } p ? p.GameObject.Path + "/" + Name : Name;

    public override string ToString() => Name;
}
