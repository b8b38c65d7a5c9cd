using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Platform.UI;

/// <summary>
/// Routes the mouse and touches to the on-screen controls: a pointer that goes down on a control
/// holds it until it goes up (buttons press and release, sliders and sticks follow the drag).
/// The host calls <see cref="Process"/> once a frame, after feeding the input and before the frame runs.
/// </summary>
public sealed class UiInput
{
    private const int MouseId = -1;
    private readonly Dictionary<int, Capture> _captures = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _ids = new();
    private readonly UiDrawOrder _order = new();

    private sealed record Capture(UiElement Element, ScrollList? List, Vector2 Start);

    /// <summary>True when a pointer holds a control now (the camera should leave the drag alone).</summary>
    public bool PointerOverUi => _captures.Count > 0;

    public void Process(Runtime runtime)
    {
        var scene = runtime.Scene;
        var input = runtime.Input;
        var (w, h) = runtime.Screen;
        DropDeadCaptures();
        if (scene is null) return;

        if (input.TouchCount > 0)
        {
            _seen.Clear();
            foreach (var touch in input.Touches)
            {
                _seen.Add(touch.Id);
                var at = Canvas.ToCanvas(touch.Position, w, h);
                if (!_captures.ContainsKey(touch.Id)) Down(scene, touch.Id, at);
                else Drag(touch.Id, at);
            }
            ReleaseTouches(keep: _seen);
            return;
        }
        ReleaseTouches(keep: null);

        var mouse = Canvas.ToCanvas(input.MousePosition, w, h);
        if (input.GetMouseButtonDown(MouseButton.Left)) Down(scene, MouseId, mouse);
        else if (input.GetMouseButton(MouseButton.Left)) Drag(MouseId, mouse);
        if (input.GetMouseButtonUp(MouseButton.Left)) Up(MouseId, mouse);
        if (input.MouseWheel != 0f && TopmostAt<ScrollList>(scene, mouse) is { } list) list.Scroll(input.MouseWheel);
    }

    private readonly Dictionary<int, Vector2> _lastPosition = new();

    /// <summary>Lets go of the touches held now, except those in <paramref name="keep"/>.</summary>
    private void ReleaseTouches(HashSet<int>? keep)
    {
        _ids.Clear();
        foreach (var id in _captures.Keys)
            if (id != MouseId && keep?.Contains(id) != true) _ids.Add(id);
        foreach (var id in _ids) Up(id, _lastPosition.GetValueOrDefault(id));
    }

    private void Down(Scene scene, int id, Vector2 at)
    {
        _lastPosition[id] = at;
        if (_captures.ContainsKey(id)) return;
        var element = TopmostAt<UiElement>(scene, at);
        if (element is null) return;
        var list = element as ScrollList ?? element.ClippingList;
        _captures[id] = new Capture(element, list, at);
        if (list is not null && list != element) list.PointerDown(at);
        element.PointerDown(at);
    }

    private void Drag(int id, Vector2 at)
    {
        _lastPosition[id] = at;
        if (!_captures.TryGetValue(id, out var capture)) return;
        // A drag inside a list's row scrolls the list once it moves past a tap.
        if (capture.List is { } list && capture.Element != list && !ScrollList.IsTap(capture.Start, at))
        {
            capture.Element.PointerUp(at, inside: false);
            _captures[id] = capture = capture with { Element = list };
        }
        capture.Element.PointerDrag(at);
    }

    private void Up(int id, Vector2 at)
    {
        _lastPosition.Remove(id);
        if (!_captures.Remove(id, out var capture)) return;
        bool inside = capture.Element.CanvasRect.Contains(at);
        capture.Element.PointerUp(at, inside && capture.Element.Shown);
    }

    private void DropDeadCaptures()
    {
        _ids.Clear();
        foreach (var (id, capture) in _captures)
            if (!capture.Element.Shown) _ids.Add(id);
        foreach (var id in _ids) _captures.Remove(id);
    }

    /// <summary>The control drawn on top at a canvas point that takes the pointer, or null.</summary>
    private T? TopmostAt<T>(Scene scene, Vector2 at) where T : UiElement
    {
        T? hit = null;
        var elements = _order.Of(scene);
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e is not T t || !e.TakesPointer || !e.Shown || e.Opacity < 0.5f) continue;
            if (!e.CanvasRect.Contains(at)) continue;
            if (e.ClippingList is { } list && !list.CanvasRect.Contains(at)) continue;
            hit = t;
        }
        return hit;
    }
}
