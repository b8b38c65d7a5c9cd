using System.Numerics;

namespace Vexlo.Platform.Input;

/// <summary>One touch on the screen, in window pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta);

/// <summary>
/// Keyboard, pointer, touch and gamepad state of this frame, fed by the host (the window, a scripted
/// run or a test). Keys that went down and clicks last one frame; <see cref="EndFrame"/> clears them.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wentDown = new bool[KeyCount];
    private readonly bool[] _wentUp = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseWentDown = new bool[3];
    private readonly bool[] _mouseWentUp = new bool[3];
    private readonly bool[] _padHeld = new bool[PadButtonCount];
    private readonly bool[] _padWentDown = new bool[PadButtonCount];
    private readonly List<Touch> _touches = new();

    // ---- reading -------------------------------------------------------------------------

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _wentDown[(int)key];

    /// <summary>True on the frame the key was let go.</summary>
    public bool GetKeyUp(Key key) => _wentUp[(int)key];

    /// <summary>Pointer position in window pixels (top left is 0, 0).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in window pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel turn this frame (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    public bool GetMouseButton(MouseButton button) => _mouseHeld[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => _mouseWentDown[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => _mouseWentUp[(int)button];

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The first touch's movement since the last frame, zero without a touch.</summary>
    public Vector2 FirstTouchDelta => _touches.Count > 0 ? _touches[0].Delta : Vector2.Zero;

    public bool GamepadConnected { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    /// <summary>0 released .. 1 fully pulled.</summary>
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }
    public bool GetGamepadButton(GamepadButton button) => _padHeld[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _padWentDown[(int)button];

    /// <summary>
    /// "Vertical" (W/S, Up/Down, left stick Y) and "Horizontal" (D/A, Right/Left, left stick X),
    /// in −1..1; any other name reads 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Vertical" => Combine(KeyAxis(Key.W, Key.Up, Key.S, Key.Down), LeftStick.Y),
        "Horizontal" => Combine(KeyAxis(Key.D, Key.Right, Key.A, Key.Left), LeftStick.X),
        _ => 0f,
    };

    /// <summary>"Jump" is Space or the gamepad's south button; any other name reads false.</summary>
    public bool GetButton(string name) => name == "Jump" && (GetKey(Key.Space) || GetGamepadButton(GamepadButton.South));

    public bool GetButtonDown(string name) => name == "Jump" && (GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.South));

    private float KeyAxis(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
        (GetKey(plus) || GetKey(plusAlt) ? 1f : 0f) - (GetKey(minus) || GetKey(minusAlt) ? 1f : 0f);

    private static float Combine(float keys, float stick) => Math.Clamp(keys + (MathF.Abs(stick) > 0.15f ? stick : 0f), -1f, 1f);

    // ---- feeding (hosts, scripts, tests) ----------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_held[i]) _wentDown[i] = true;
        if (!down && _held[i]) _wentUp[i] = true;
        _held[i] = down;
    }

    /// <summary>Moves the pointer; the movement since the last frame adds up into <see cref="MouseDelta"/>.</summary>
    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (down && !_mouseHeld[i]) _mouseWentDown[i] = true;
        if (!down && _mouseHeld[i]) _mouseWentUp[i] = true;
        _mouseHeld[i] = down;
    }

    public void AddMouseWheel(float amount) => MouseWheel += amount;

    /// <summary>Replaces this frame's touches (the host reports all of them each frame).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void SetGamepad(bool connected, Vector2 leftStick = default, Vector2 rightStick = default, float leftTrigger = 0f, float rightTrigger = 0f)
    {
        GamepadConnected = connected;
        LeftStick = connected ? leftStick : Vector2.Zero;
        RightStick = connected ? rightStick : Vector2.Zero;
        LeftTrigger = connected ? leftTrigger : 0f;
        RightTrigger = connected ? rightTrigger : 0f;
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (down && !_padHeld[i]) _padWentDown[i] = true;
        _padHeld[i] = down;
    }

    /// <summary>Clears what lasts one frame only (keys that went down, clicks, wheel and pointer movement).</summary>
    public void EndFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        Array.Clear(_mouseWentDown);
        Array.Clear(_mouseWentUp);
        Array.Clear(_padWentDown);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }
}
