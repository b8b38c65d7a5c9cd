using Vexlo.Platform.Core;

namespace Vexlo.Platform.Replay;

/// <summary>
/// What a recorder keeps of each component of one kind, listed in the order of the scene's registry so
/// that a frame reads it without a search. When the registry changes (a traffic car coming near shows
/// its body, one going far hides it) it tells what came and what went by reading the registry against
/// its last reading, which needs no search either: the registry keeps its order, leaving out what goes
/// and adding what comes at the end. A component switched off stays known; one destroyed or gone from
/// the scene is forgotten: at once when it goes, or, when that happens while it is off, by a look at a
/// few of those switched off in every frame.
/// </summary>
internal sealed class Watchlist<TComponent, TWatched>(Func<TComponent, TWatched> meet) where TComponent : Component where TWatched : class
{
    /// <summary>Components switched off looked at in a frame for one destroyed or taken from the scene meanwhile.</summary>
    public const int OffLooksPerFrame = 8;

    private readonly Dictionary<TComponent, TWatched> _known = new(ReferenceEqualityComparer.Instance);
    /// <summary>The registry as last read, and what is kept of each, at the same places.</summary>
    private readonly List<TComponent> _read = new();
    private readonly List<TWatched> _live = new();
    private readonly List<TComponent> _off = new();
    private readonly HashSet<TComponent> _offSet = new(ReferenceEqualityComparer.Instance);
    private int _nextOffLook;
    private ComponentRegistry<TComponent>? _registry;
    private int _version;

    /// <summary>Switched on since the last <see cref="Live"/> (or first met).</summary>
    public List<TWatched> Came { get; } = new();

    /// <summary>Switched off since the last <see cref="Live"/>; one that also came is in both.</summary>
    public List<TWatched> Went { get; } = new();

    /// <summary>What was kept of the components forgotten by the last <see cref="Live"/>.</summary>
    public List<TWatched> Forgotten { get; } = new();

    public TWatched? Of(TComponent component) => _known.GetValueOrDefault(component);

    /// <summary>The last <see cref="Live"/> read a registry changed since (or another scene's).</summary>
    public bool Changed { get; private set; }

    /// <summary>The last <see cref="Live"/> read another scene's registry (or the first).</summary>
    public bool OtherScene { get; private set; }

    public List<TWatched> Live(Scene scene)
    {
        Came.Clear();
        Went.Clear();
        Forgotten.Clear();
        var registry = scene.Registry<TComponent>();
        OtherScene = !ReferenceEquals(registry, _registry);
        Changed = OtherScene || registry.Version != _version;
        if (Changed) Read(registry, scene);
        LookAtOff(scene, OtherScene ? _off.Count : OffLooksPerFrame);
        return _live;
    }

    /// <summary>
    /// Reads the registry against the last reading, both lists closing up in place over what went: a
    /// component skipped over in the last reading's order went, and what is left past its end came.
    /// </summary>
    private void Read(ComponentRegistry<TComponent> registry, Scene scene)
    {
        _registry = registry;
        _version = registry.Version;
        int was = 0, kept = 0, read = _read.Count;
        for (int i = 0; i < registry.Count; i++)
        {
            var component = registry[i];
            while (was < read && !ReferenceEquals(_read[was], component)) WentOff(was++, scene);
            if (was == read)
            {
                CameAt(kept++, component);
                continue;
            }
            if (kept != was)
            {
                _read[kept] = component;
                _live[kept] = _live[was];
            }
            kept++;
            was++;
        }
        while (was < read) WentOff(was++, scene);
        if (kept < _read.Count)
        {
            _read.RemoveRange(kept, _read.Count - kept);
            _live.RemoveRange(kept, _live.Count - kept);
        }
    }

    /// <summary>A component come on, at this place of the reading: met now, or back on.</summary>
    private void CameAt(int at, TComponent component)
    {
        if (!_known.TryGetValue(component, out var watched))
        {
            _known[component] = watched = meet(component);
            RoomFor(_known.Count);
        }
        Came.Add(watched);
        if (at < _read.Count)
        {
            _read[at] = component;
            _live[at] = watched;
        }
        else
        {
            _read.Add(component);
            _live.Add(watched);
        }
    }

    private void WentOff(int at, Scene scene)
    {
        var component = _read[at];
        if (Gone(component, scene)) Forget(component);
        else
        {
            Went.Add(_live[at]);
            if (_offSet.Add(component)) _off.Add(component);
        }
    }

    /// <summary>Forgets those of a few switched-off components that were destroyed or taken from the scene meanwhile; those back on leave the list.</summary>
    private void LookAtOff(Scene scene, int looks)
    {
        for (; looks > 0 && _off.Count > 0; looks--)
        {
            if (_nextOffLook >= _off.Count) _nextOffLook = 0;
            var component = _off[_nextOffLook];
            bool gone = Gone(component, scene);
            if (!gone && !component.IsLive)
            {
                _nextOffLook++;
                continue;
            }
            _off[_nextOffLook] = _off[^1];
            _off.RemoveAt(_off.Count - 1);
            _offSet.Remove(component);
            if (gone) Forget(component);
        }
    }

    private static bool Gone(TComponent component, Scene scene) => component.IsDestroyed || !ReferenceEquals(component.GameObject.Scene, scene);

    private void Forget(TComponent component)
    {
        if (_known.Remove(component, out var watched)) Forgotten.Add(watched);
    }

    /// <summary>Room for what this many known components may come to, set aside as they are met, so that seeing them come and go allocates nothing.</summary>
    private void RoomFor(int count)
    {
        if (Came.Capacity >= count) return;
        int room = Math.Max(count, Came.Capacity * 2);
        foreach (var list in (ReadOnlySpan<List<TWatched>>)[Came, Went, Forgotten, _live]) list.Capacity = Math.Max(list.Capacity, room);
        foreach (var list in (ReadOnlySpan<List<TComponent>>)[_read, _off]) list.Capacity = Math.Max(list.Capacity, room);
        _offSet.EnsureCapacity(room);
    }
}
