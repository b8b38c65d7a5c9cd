/*
 * Exercises the polled input state, the timed input script that drives it, and the script's text
 * parser. Device values are pushed in through setters, read back through queries, and EndFrame
 * closes the frame, so the order of those three matters in the tests about edges and movement.
 * Each test builds its own InputState, so nothing carries over between them. The script tests feed
 * lines to InputScript and check either the state it produces or the FormatException that refuses
 * the text.
 */
using System.Numerics;
using Vexlo.Platform.Input;

namespace Vexlo.Platform.Tests.Input;

public class InputTests
{
    [Fact]
    public void A_key_reads_held_while_down_and_went_down_for_one_frame()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        Assert.True(input.GetKey(Key.W));
        Assert.True(input.GetKeyDown(Key.W));
        input.EndFrame();
        // Setting a key that is already held must not count as a new press: after EndFrame the
        // down edge is gone and only the held state remains.
        input.SetKey(Key.W, true);
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyDown(Key.W));
        input.SetKey(Key.W, false);
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetKey(Key.W));
    }

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    public void The_named_axes_follow_their_keys(Key key, string axis, float value)
    {
        var input = new InputState();
        input.SetKey(key, true);
        Assert.Equal(value, input.GetAxis(axis));
        // The other axis has to stay at zero, which catches a key wired to both.
        Assert.Equal(0f, input.GetAxis(axis == "Vertical" ? "Horizontal" : "Vertical"));
    }

    [Fact]
    public void Axes_and_jump_read_the_gamepad_too_and_nothing_without_one()
    {
        var input = new InputState();
        Assert.False(input.GamepadConnected);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.False(input.GetButton("Jump"));
        // An unknown axis name reads as zero instead of throwing.
        Assert.Equal(0f, input.GetAxis("Nonsense"));

        // The stick's X feeds Horizontal and its Y feeds Vertical, both with their sign unchanged.
        input.SetGamepad(true, new Vector2(-0.6f, 0.8f));
        input.SetGamepadButton(GamepadButton.South, true);
        Assert.Equal(0.8f, input.GetAxis("Vertical"));
        Assert.Equal(-0.6f, input.GetAxis("Horizontal"));
        Assert.True(input.GetButton("Jump"));
        Assert.True(input.GetButtonDown("Jump"));

        input.SetGamepad(true, new Vector2(0.05f, 0f)); // inside the dead zone
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        // A fresh state has no gamepad button down, so only the space key can be answering for the
        // jump here.
        var keys = new InputState();
        keys.SetKey(Key.Space, true);
        Assert.True(keys.GetButton("Jump"));
    }

    [Fact]
    public void Pointer_movement_wheel_and_touches_are_reported()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(10, 10));
        // Closing the frame makes (10, 10) the base of the next delta: (15 − 10, 7 − 10) = (5,
        // −3).
        input.EndFrame();
        input.SetMousePosition(new Vector2(15, 7));
        input.AddMouseWheel(1);
        Assert.Equal(new Vector2(5, -3), input.MouseDelta);
        Assert.Equal(1f, input.MouseWheel);
        input.SetTouches(new[] { new Touch(3, new Vector2(100, 100), new Vector2(4, 0)), new Touch(4, Vector2.Zero, Vector2.Zero) });
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Vector2(4, 0), input.FirstTouchDelta);
        input.EndFrame();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.MouseWheel);
    }

    [Fact]
    public void A_script_presses_keys_and_clicks_when_their_time_comes()
    {
        // The tap at 0.2 is written after the event at 1.0, so lines need not be in time order.
        // The comment and the blank line are skipped.
        var script = InputScript.Parse(new[]
        {
            "# warm up first",
            "0.5 down W",
            "",
            "1.0 up w",
            "0.2 tap space",
            "1.5 click 640 360",
        });
        var input = new InputState();
        // Takes the absolute script time, not a step; each call applies what has come due by then.
        void At(float t) { script.Apply(input, t); }

        At(0.0f);
        Assert.False(input.GetKey(Key.Space));
        At(0.2f);
        Assert.True(input.GetKeyDown(Key.Space));
        input.EndFrame();
        At(0.3f);
        Assert.False(input.GetKey(Key.Space)); // a tap lasts one frame
        At(0.5f);
        Assert.True(input.GetKey(Key.W));
        At(1.0f);
        Assert.False(input.GetKey(Key.W));
        At(1.5f);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(640, 360), input.MousePosition);
        // The button goes down in one frame and is let go by the next Apply, so the script is
        // finished only after that later call.
        input.EndFrame();
        At(1.6f);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(script.Finished);
    }

    /// <summary>
    /// 999, -5, 12 and "W,A" are texts that a plain .NET enum parse would accept as numbers or
    /// combined values, so the parser has to reject them itself.
    /// </summary>
    [Theory]
    [InlineData("soon down W", "line 1", "time")]
    [InlineData("-1 down W", "line 1", "time")]
    [InlineData("1 press W", "line 1", "not an event")]
    [InlineData("1 down Hyperspace", "line 1", "not a key")]
    [InlineData("1 tap 999", "line 1", "not a key")]
    [InlineData("1 tap -5", "line 1", "not a key")]
    [InlineData("1 tap 12", "line 1", "not a key")]
    [InlineData("1 down W,A", "line 1", "not a key")]
    [InlineData("1 down", "line 1", "one key")]
    [InlineData("1 click 10", "line 1", "X and Y")]
    public void A_bad_script_line_is_refused_with_where_and_why(string line, string where, string why)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { line }, "run.txt"));
        Assert.Contains(where, error.Message);
        Assert.Contains(why, error.Message);
        Assert.Contains("run.txt", error.Message);
    }

    /// <summary>
    /// A lone digit means the digit key, not the enum member with that number.
    /// </summary>
    [Theory]
    [InlineData("w", Key.W)]
    [InlineData("Backspace", Key.Backspace)]
    [InlineData("F5", Key.F5)]
    [InlineData("1", Key.Digit1)]
    [InlineData("leftshift", Key.LeftShift)]
    public void Key_names_read_in_any_case(string name, Key key) => Assert.Equal(key, InputScript.ParseKey(name));

    /// <summary>
    /// The test ends only if reading stops at a limit. The system reports a size of zero for such a
    /// device, so checking that size alone would let it through.
    /// </summary>
    [Fact]
    public void A_script_file_larger_than_the_cap_is_refused_without_reading_it_all()
    {
        // An endless device stands for any file too large to be a script.
        var error = Assert.Throws<FormatException>(() => InputScript.Load("/dev/zero"));
        Assert.Contains("at most", error.Message);
    }
}
