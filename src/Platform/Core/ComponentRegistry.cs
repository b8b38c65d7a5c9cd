using System.Collections;

namespace Vexlo.Platform.Core;

/// <summary>
/// The live components of one type in a scene: enabled, on an object that is on, not destroyed. Kept
/// up to date as components come and go, so drawing, controls and sound read them each frame without
/// walking the scene or allocating. Listed in scene order at first, then in the order they came live.
/// </summary>
public sealed class ComponentRegistry<T> : IReadOnlyList<T>, IComponentRegistry where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Counts every change of the list, so readers can keep what they derive from it until it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Enumerates without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public T? First => _items.Count > 0 ? _items[0] : null;

    bool IComponentRegistry.Accepts(Type type) => typeof(T).IsAssignableFrom(type);

    void IComponentRegistry.Add(Component component)
    {
        _items.Add((T)(object)component);
        Version++;
    }

    // Found by reference: the list's own search made the type's equality comparer on first use, in
    // the middle of play when the first part of a kind was switched off or destroyed.
    void IComponentRegistry.Remove(Component component)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (!ReferenceEquals(_items[i], component)) continue;
            _items.RemoveAt(i);
            Version++;
            return;
        }
    }
}

internal interface IComponentRegistry
{
    bool Accepts(Type type);
    void Add(Component component);
    void Remove(Component component);
}

/// <summary>A scene's registries, one per component type asked for, fed by the scene's lifecycle.</summary>
internal sealed class ComponentRegistries(Scene scene)
{
    private readonly Dictionary<Type, IComponentRegistry> _byType = new();
    private readonly Dictionary<Type, IComponentRegistry[]> _forComponentType = new();

    public ComponentRegistry<T> Of<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var known)) return (ComponentRegistry<T>)known;
        var registry = new ComponentRegistry<T>();
        IComponentRegistry added = registry;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c.IsLive && c is T) added.Add(c);
        _byType[typeof(T)] = registry;
        // The types met so far are matched again now rather than when their next component comes or goes,
        // which for a part that only switches as traffic passes the player falls in the middle of play.
        foreach (var type in _forComponentType.Keys.ToArray()) Match(type);
        return registry;
    }

    /// <summary>A component went live (created and switched on): it joins the registries of its type.</summary>
    public void Enter(Component c)
    {
        if (c.IsLive) return;
        c.IsLive = true;
        foreach (var registry in For(c)) registry.Add(c);
    }

    /// <summary>A component was switched off or destroyed: it leaves them.</summary>
    public void Leave(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        foreach (var registry in For(c)) registry.Remove(c);
    }

    private IComponentRegistry[] For(Component c)
    {
        var type = c.GetType();
        return _forComponentType.TryGetValue(type, out var known) ? known : Match(type);
    }

    // Kept out of the lookup: the lambda's closure over the type was made on every call, hits included,
    // and traffic moves a car's parts in and out of the registries each time the player passes it.
    private IComponentRegistry[] Match(Type type)
    {
        var matching = _byType.Values.Where(r => r.Accepts(type)).ToArray();
        _forComponentType[type] = matching;
        return matching;
    }
}
