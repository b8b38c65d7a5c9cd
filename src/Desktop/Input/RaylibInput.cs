/*
 * Copies the device state raylib holds since its last event poll into an InputState. Feed takes
 * keyboard, mouse, touches and gamepad in turn, so FramePresenter.ReadInput has to poll first for
 * the values to be fresh. The key table is built once and shared by Feed and ToRaylib. Touch
 * movement is worked out from positions remembered between calls, so the same instance has to be
 * used from frame to frame.
 */
using System.Numerics;
using Raylib_cs;
using Vexlo.Platform.Input;
using Key = Vexlo.Platform.Input.Key;
using MouseButton = Vexlo.Platform.Input.MouseButton;
using GamepadButton = Vexlo.Platform.Input.GamepadButton;

namespace Vexlo.Desktop.Input;

/// <summary>Reads raylib's keyboard, mouse, touch and first gamepad into the game's input state.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    /// <summary>Read once: Enum.GetValues makes a new array each call, and with no pad the buttons are cleared every frame.</summary>
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    /// <summary>
    /// Finger id to its position at the previous Feed; a finger absent from that call has no entry.
    /// </summary>
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// Searches the table from the start. A key without a row makes First throw
    /// InvalidOperationException, so a new Key needs a row in BuildKeyMap before it is looked up
    /// here.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => Keys.First(k => k.Key == key).Raylib;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // These ranges are mapped by offset, which holds only while both enums number the keys
        // consecutively in the same order: Key.C is 2 past Key.A, so it gives KeyboardKey.A + 2,
        // which is KeyboardKey.C.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        });
        return map.ToArray();
    }

    public void Feed(InputState input)
    {
        foreach (var (key, rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        input.SetMousePosition(Raylib.GetMousePosition());
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // The wheel is a movement since the last poll, not a held state: a second Feed without a
        // new poll would add the same movement again.
        input.AddMouseWheel(Raylib.GetMouseWheelMove());
        FeedTouches(input);
        FeedGamepad(input);
    }

    private void FeedTouches(InputState input)
    {
        _touches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            // A finger first seen now has no earlier position and reports zero; one that went from
            // (100, 200) to (103, 198) reports (3, −2).
            var delta = _lastTouch.TryGetValue(id, out var last) ? pos - last : Vector2.Zero;
            _touches.Add(new Touch(id, pos, delta));
        }
        // Rebuilt only after the loop has read the old positions. Clearing drops lifted fingers,
        // so an id used again later starts with zero movement instead of a jump.
        _lastTouch.Clear();
        foreach (var t in _touches) _lastTouch[t.Id] = t.Position;
        input.SetTouches(_touches);
    }

    private static void FeedGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.SetGamepad(false);
            // The Pad calls below are not reached without a pad, so a button held while it was
            // unplugged would otherwise stay down.
            foreach (var b in PadButtons) input.SetGamepadButton(b, false);
            return;
        }
        // Raylib's stick Y grows downward; the game's grows upward. Triggers run −1..1 there, 0..1 here.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // Maps −1 to 0, 0 to 0.5 and 1 to 1.
        float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
        float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
        input.SetGamepad(true, left, right, lt, rt);
        Pad(input, GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
        Pad(input, GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
        Pad(input, GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
        Pad(input, GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
        Pad(input, GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
        Pad(input, GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
        Pad(input, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
        Pad(input, GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft);
        Pad(input, GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
        Pad(input, GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
        Pad(input, GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
        Pad(input, GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        Pad(input, GamepadButton.RightThumb, Raylib_cs.GamepadButton.RightThumb);
    }

    private static void Pad(InputState input, GamepadButton button, Raylib_cs.GamepadButton rl) =>
        input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, rl));
}
