using Vexlo.Platform.Audio;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Core;

/// <summary>A loaded scene: its root objects, its live components, its physics world and its audio clock.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public Scene(string name, int buildIndex, Runtime? runtime = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Runtime = runtime;
        Lifecycle = new Lifecycle(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Moves the scene's sounding clips along with game time.</summary>
    public AudioClock Audio { get; } = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public Runtime? Runtime { get; internal set; }
    public Lifecycle Lifecycle { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>False while the scene is being built; components wake when it goes live.</summary>
    public bool IsLive { get; private set; }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Creates an empty object at the root of the scene, or under a parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(name, this, parent);

    /// <summary>Every object of the scene, depth first from each root in order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    /// <summary>The first object with this name, or one addressed by a "/" path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
            return AllObjects().FirstOrDefault(o => o.Path == nameOrPath);
        return AllObjects().FirstOrDefault(o => o.Name == nameOrPath);
    }

    public IEnumerable<GameObject> FindWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy);

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<T>() is { } c) return c;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    /// <summary>The live components of a type (switched on, on objects that are on), kept up to date: read it every frame for free.</summary>
    public ComponentRegistry<T> Registry<T>() where T : class => Lifecycle.Registries.Of<T>();

    /// <summary>Counts changes of parent anywhere in the scene, so what is derived from the tree's order can be kept until it moves.</summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Wakes every object built into the scene before it went live.</summary>
    internal void Activate()
    {
        IsLive = true;
        foreach (var root in _roots.ToArray())
            if (root.ActiveSelf) Lifecycle.OnHierarchyActiveChanged(root, true);
    }
}
