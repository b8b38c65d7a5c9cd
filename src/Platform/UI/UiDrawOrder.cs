using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>
/// The live controls of a scene in drawing order: canvases by sort order (then the order they came
/// live), and the controls of each depth first, a parent under its children. Worked out again only
/// when a canvas or control comes or goes or the tree changes, so reading it each frame costs nothing.
/// </summary>
public sealed class UiDrawOrder
{
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Stack<Transform> _walk = new();
    private Scene? _scene;
    private int _canvasVersion = -1, _elementVersion = -1, _hierarchyVersion = -1;

    private static readonly Comparison<(Canvas Canvas, int Index)> BySortOrder =
        (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index);
    private readonly List<(Canvas Canvas, int Index)> _sorted = new();
    private readonly List<int> _sortOrders = new();

    /// <summary>The controls to draw, bottom first.</summary>
    public IReadOnlyList<UiElement> Of(Scene scene)
    {
        var canvases = scene.Registry<Canvas>();
        var elements = scene.Registry<UiElement>();
        if (!ReferenceEquals(scene, _scene) || canvases.Version != _canvasVersion || elements.Version != _elementVersion
            || scene.HierarchyVersion != _hierarchyVersion || SortOrdersMoved(canvases))
            Rebuild(scene, canvases, elements);
        return _elements;
    }

    private bool SortOrdersMoved(ComponentRegistry<Canvas> canvases)
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].SortOrder != _sortOrders[i]) return true;
        return false;
    }

    private void Rebuild(Scene scene, ComponentRegistry<Canvas> canvases, ComponentRegistry<UiElement> elements)
    {
        (_scene, _canvasVersion, _elementVersion, _hierarchyVersion) = (scene, canvases.Version, elements.Version, scene.HierarchyVersion);
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++) _sorted.Add((canvases[i], i));
        _sorted.Sort(BySortOrder);
        _canvases.Clear();
        _sortOrders.Clear();
        _elements.Clear();
        foreach (var (canvas, _) in _sorted)
        {
            _canvases.Add(canvas);
            _sortOrders.Add(canvas.SortOrder);
            AddDepthFirst(canvas.Transform);
        }
    }

    /// <summary>The live controls under a canvas, depth first, each object's own before its children's.</summary>
    private void AddDepthFirst(Transform top)
    {
        _walk.Clear();
        _walk.Push(top);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            if (!t.GameObject.ActiveInHierarchy) continue;
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiElement e && e.IsActiveAndEnabled) _elements.Add(e);
            for (int i = t.ChildCount - 1; i >= 0; i--) _walk.Push(t.GetChild(i));
        }
    }
}
