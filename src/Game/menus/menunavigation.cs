using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>
/// The keyboard (and gamepad D-pad) way through a menu page: Up and Down move the focus over its
/// buttons and sliders, Enter clicks, Left and Right move a slider, Escape goes back. Only the open
/// page with the highest priority takes the keys, and a key press is used once a frame.
/// </summary>
public sealed class menunavigation : Component
{
    public static readonly Color FocusColor = new(0.95f, 0.6f, 0.1f, 0.95f);
    /// <summary>Slider steps from one end to the other.</summary>
    public const int SliderSteps = 20;

    public int priority;
    public Action? back;
    /// <summary>Left and Right on a button (the main menu steps through the vehicles with them).</summary>
    public Action? left, right;
    /// <summary>Set while the page reads a key for itself (the Controls page waiting for a new binding).</summary>
    public bool suspended;

    private readonly List<UiElement> _items = new();
    private readonly Dictionary<UiElement, Color> _colours = new();
    private UiElement? _focus;

    protected override void OnDisabled() => SetFocus(null);

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime || suspended || !IsTopmost()) return;
        var input = runtime.Input;
        Collect();
        if (_focus is not null && !_items.Contains(_focus)) SetFocus(null);
        int step = Pressed(input, Key.Down, GamepadButton.DpadDown) ? 1 : Pressed(input, Key.Up, GamepadButton.DpadUp) ? -1 : 0;
        if (step != 0 && _items.Count > 0 && MenuKeys.TryClaim(runtime))
        {
            if (StepInList(step)) return;
            // The first press lands on the first control; later ones move on and wrap around.
            SetFocus(_focus is null ? _items[0] : _items[(_items.IndexOf(_focus) + step + _items.Count) % _items.Count]);
            return;
        }
        int side = Pressed(input, Key.Right, GamepadButton.DpadRight) ? 1 : Pressed(input, Key.Left, GamepadButton.DpadLeft) ? -1 : 0;
        if (side != 0 && MenuKeys.TryClaim(runtime))
        {
            if (_focus is Slider slider) slider.Value += side * (slider.MaxValue - slider.MinValue) / SliderSteps;
            else (side > 0 ? right : left)?.Invoke();
            return;
        }
        if (Pressed(input, Key.Enter, GamepadButton.South) && _focus is Button button && MenuKeys.TryClaim(runtime)) button.Click();
        else if (Pressed(input, Key.Escape, GamepadButton.East) && back is not null && MenuKeys.TryClaim(runtime)) back();
    }

    private static bool Pressed(InputState input, Key key, GamepadButton pad) => input.GetKeyDown(key) || input.GetGamepadButtonDown(pad);

    private bool IsTopmost()
    {
        foreach (var other in GameObject.Scene!.FindComponents<menunavigation>())
            if (other != this && other.IsActiveAndEnabled && other.priority > priority) return false;
        return true;
    }

    /// <summary>Collects the controls in reading order: top to bottom, then left to right.</summary>
    private void Collect()
    {
        _items.Clear();
        foreach (var e in GetComponentsInChildren<UiElement>())
            if (e.Shown && (e is Button { Interactable: true, Label.Length: > 0 } or Slider || IsVisibleRow(e))) _items.Add(e);
        _items.Sort((a, b) => a.CanvasRect.Y != b.CanvasRect.Y ? a.CanvasRect.Y.CompareTo(b.CanvasRect.Y) : a.CanvasRect.X.CompareTo(b.CanvasRect.X));
    }

    /// <summary>The button of a scroll list's row, while the whole row is in view.</summary>
    private static bool IsVisibleRow(UiElement e)
    {
        if (e is not Button { Interactable: true } || e.ClippingList is not { } list) return false;
        var row = e.CanvasRect;
        var view = list.CanvasRect;
        return row.Y >= view.Y && row.Y + row.Height <= view.Y + view.Height;
    }

    /// <summary>
    /// Up and Down on a scroll list's row go to the row above or below, scrolling it into view; past
    /// the first or last row they leave the list. True when the focus stayed in the list.
    /// </summary>
    private bool StepInList(int step)
    {
        if (_focus?.ClippingList is not { } list || _focus.GetComponentInParent<ScrollCell>() is not { } cell) return false;
        int row = cell.Index + step;
        if (row < 0 || row >= list.ItemCount) return false;
        list.ScrollOffset = Math.Clamp(list.ScrollOffset, (row + 1) * list.RowHeight - list.Rect.Height, row * list.RowHeight);
        var target = list.Cells.FirstOrDefault(c => c.Index == row)?.GetComponentInChildren<Button>();
        if (target is null) return false;
        SetFocus(target);
        return true;
    }

    private void SetFocus(UiElement? next)
    {
        if (_focus is not null && _colours.Remove(_focus, out var colour)) Paint(_focus, colour);
        _focus = next;
        if (next is null) return;
        _colours[next] = next is Button b ? b.Color : ((Slider)next).TrackColor;
        Paint(next, FocusColor);
    }

    private static void Paint(UiElement element, Color colour)
    {
        if (element is Button b) b.Color = colour;
        else if (element is Slider s) s.TrackColor = colour;
    }
}
