using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// What each drawn renderer reads from the objects around it (its mesh's filter, the body it rides
/// on), kept in the order of the scene's renderers: those change only when the scene's hierarchy or
/// its bodies, filters or renderers do, so a frame with a thousand car parts looks none of them up.
/// </summary>
internal sealed class DrawnRenderers
{
    public sealed class Entry(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public MeshFilter? Filter;
        /// <summary>The nearest body on or above the renderer, which moves it between physics steps.</summary>
        public Rigidbody? Body;

        public void Find()
        {
            Filter = Renderer.GetComponent<MeshFilter>();
            Body = Renderer.GetComponentInParent<Rigidbody>();
        }

        /// <summary>Whether what was found is still there (a filter or body destroyed while switched off leaves no other trace).</summary>
        public bool Holds => Filter is not { IsDestroyed: true } && Body is not { IsDestroyed: true };
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<MeshRenderer, Entry> _known = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    private ComponentRegistry<Rigidbody>? _bodies;
    private ComponentRegistry<MeshFilter>? _filters;
    private (int Hierarchy, int Renderers, int Bodies, int Filters) _versions = (-1, -1, -1, -1);

    /// <summary>One entry per renderer of <paramref name="renderers"/>, in its order.</summary>
    public List<Entry> Of(Scene scene, ComponentRegistry<MeshRenderer> renderers)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            (_scene, _bodies, _filters) = (scene, scene.Registry<Rigidbody>(), scene.Registry<MeshFilter>());
            _known.Clear();
            _versions = (-1, -1, -1, -1);
        }
        var now = (scene.HierarchyVersion, renderers.Version, _bodies!.Version, _filters!.Version);
        if (now == _versions) return _entries;
        _versions = now;
        bool listChanged = _entries.Count != renderers.Count;
        for (int i = 0; !listChanged && i < renderers.Count; i++) listChanged = !ReferenceEquals(_entries[i].Renderer, renderers[i]);
        if (listChanged) Relist(renderers);
        foreach (var entry in _entries) entry.Find();
        return _entries;
    }

    private void Relist(ComponentRegistry<MeshRenderer> renderers)
    {
        _entries.Clear();
        foreach (var renderer in renderers)
        {
            if (!_known.TryGetValue(renderer, out var entry)) _known[renderer] = entry = new Entry(renderer);
            _entries.Add(entry);
        }
        // Destroyed renderers are forgotten (removing while walking: the dictionary allows it); ones
        // switched off are kept, so a blinking lamp costs nothing.
        if (_known.Count == _entries.Count) return;
        foreach (var (renderer, _) in _known)
            if (renderer.IsDestroyed) _known.Remove(renderer);
    }
}
