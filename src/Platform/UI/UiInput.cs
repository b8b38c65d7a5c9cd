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
            foreach (var id in _captures.Keys.Where(id => id != MouseId && !_seen.Contains(id)).ToList())
                Up(id, _lastPosition.GetValueOrDefault(id));
            return;
        }
        foreach (var id in _captures.Keys.Where(id => id != MouseId).ToList()) Up(id, _lastPosition.GetValueOrDefault(id));

        var mouse = Canvas.ToCanvas(input.MousePosition, w, h);
        if (input.GetMouseButtonDown(MouseButton.Left)) Down(scene, MouseId, mouse);
        else if (input.GetMouseButton(MouseButton.Left)) Drag(MouseId, mouse);
        if (input.GetMouseButtonUp(MouseButton.Left)) Up(MouseId, mouse);
        if (input.MouseWheel != 0f && TopmostAt<ScrollList>(scene, mouse) is { } list) list.Scroll(input.MouseWheel);
    }

    private readonly Dictionary<int, Vector2> _lastPosition = new();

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
        foreach (var (id, capture) in _captures.ToList())
            if (!capture.Element.Shown) _captures.Remove(id);
    }

    /// <summary>The control drawn on top at a canvas point that takes the pointer, or null.</summary>
    private static T? TopmostAt<T>(Scene scene, Vector2 at) where T : UiElement
    {
        T? hit = null;
        foreach (var (_, elements) in Canvas.InDrawOrder(scene))
            foreach (var e in elements)
            {
                if (e is not T t || !e.TakesPointer || !e.Shown || e.Opacity < 0.5f) continue;
                if (!e.CanvasRect.Contains(at)) continue;
                if (e.ClippingList is { } list && !list.CanvasRect.Contains(at)) continue;
                hit = t;
            }
        return hit;
    }
}
