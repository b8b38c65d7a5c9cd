/*
 * Puts single controls on a canvas, sends them pointer presses, moves and releases through
 * UiTestScene, and reads the control's state and events straight after each. Pointer positions are
 * window pixels with y growing downwards, while each control's rectangle is in canvas units; at
 * the default size the tests use the same numbers for both. Whatever takes time, such as a wheel
 * turning back or a window fading, moves on only when the test runs frames or seconds.
 */
using System.Numerics;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Each row aims at the button's centre, canvas point (150, 130). At 2560 by 1440 the scale is
    /// 2, giving (300, 260). At 1920 by 720 the scale stays 1 and the 640 spare pixels are split
    /// evenly, so x becomes 150 + 320 = 470.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 150, 130)]   // the reference canvas
    [InlineData(2560, 1440, 300, 260)]  // twice as big: everything scales
    [InlineData(1920, 720, 470, 130)]   // wider: the canvas is centred
    public void A_click_on_a_button_fires_it_at_any_window_size(int w, int h, float x, float y)
    {
        Button button = null!;
        var ui = new UiTestScene((s, c) => button = UiTestScene.Add<Button>(s, c, "b", new UiRect(100, 100, 100, 60)), w, h);
        int clicks = 0, presses = 0, releases = 0;
        button.Clicked += () => clicks++;
        button.Pressed += () => presses++;
        button.Released += () => releases++;

        ui.Down(x, y);
        Assert.True(button.IsHeld);
        // Pressing counts at once, but the click waits until the pointer is let go on the button.
        Assert.Equal((0, 1, 0), (clicks, presses, releases));
        ui.Frame();
        Assert.True(button.IsHeld); // held while the pointer stays down: a pedal
        ui.Up(x, y);
        Assert.Equal((1, 1, 1), (clicks, presses, releases));
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void Sliding_off_a_button_releases_it_without_a_click_and_hidden_buttons_ignore_the_pointer()
    {
        Button button = null!;
        var ui = new UiTestScene((s, c) => button = UiTestScene.Add<Button>(s, c, "b", new UiRect(100, 100, 100, 60)));
        int clicks = 0;
        button.Clicked += () => clicks++;
        ui.Down(150, 130);
        // The button covers x 100 to 200 and y 100 to 160, so the pointer is well outside it when
        // let go.
        ui.Move(400, 400);
        ui.Up(400, 400);
        Assert.Equal(0, clicks);
        Assert.False(button.IsHeld);

        button.GameObject.SetActive(false);
        // The same spot that would press the button if it were showing.
        ui.Down(150, 130);
        ui.Up(150, 130);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_topmost_control_under_the_pointer_takes_it()
    {
        Button below = null!, above = null!;
        var ui = new UiTestScene((s, c) =>
        {
            // Both are on one canvas and the later one lies on top. (120, 120) is inside both and
            // must reach only the upper; (20, 20) is inside the lower alone, so each ends with one
            // click.
            below = UiTestScene.Add<Button>(s, c, "below", new UiRect(0, 0, 300, 300));
            above = UiTestScene.Add<Button>(s, c, "above", new UiRect(100, 100, 50, 50));
        });
        int b = 0, a = 0;
        below.Clicked += () => b++;
        above.Clicked += () => a++;
        ui.Down(120, 120);
        ui.Up(120, 120);
        ui.Down(20, 20);
        ui.Up(20, 20);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_within_its_bounds()
    {
        Slider slider = null!, lever = null!;
        var ui = new UiTestScene((s, c) =>
        {
            slider = UiTestScene.Add<Slider>(s, c, "slider", new UiRect(100, 100, 200, 20));
            lever = UiTestScene.Add<Slider>(s, c, "lever", new UiRect(600, 100, 40, 200));
        });
        slider.MinValue = 10;
        slider.MaxValue = 20;
        lever.Vertical = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // 50 along a track 200 long is a quarter, and a quarter of the way from 10 to 20 is 12.5.
        ui.Down(150, 110);
        Assert.Equal(12.5f, slider.Value, 3);
        // Far beyond the right edge at x = 300: the drag keeps hold of the slider outside its
        // rectangle and the value stops at the maximum.
        ui.Move(900, 110);
        Assert.Equal(20f, slider.Value);
        ui.Up(900, 110);
        // One event for each change of value; letting go in the same place adds none.
        Assert.Equal(new[] { 12.5f, 20f }, seen);

        ui.Down(620, 150); // a quarter down a vertical lever is three quarters up
        ui.Up(620, 150);
        Assert.Equal(0.75f, lever.Value, 3);
    }

    [Fact]
    public void The_joystick_reports_the_pointer_within_the_unit_circle_and_centres_when_let_go()
    {
        Joystick stick = null!;
        var ui = new UiTestScene((s, c) => stick = UiTestScene.Add<Joystick>(s, c, "stick", new UiRect(100, 100, 200, 200)));
        // The stick's centre is (200, 200) and its rim 100 away, so 50 to the right reads as 0.5.
        ui.Down(250, 200);
        Assert.Equal(new Vector2(0.5f, 0), stick.Value);
        // 200 above the centre would be 2 without the limit.
        ui.Move(200, 0);
        Assert.Equal(0f, stick.Value.X, 4);
        Assert.Equal(1f, stick.Value.Y, 4); // up on screen is +y, clamped to the rim
        ui.Up(200, 0);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void The_steering_wheel_turns_with_the_drag_round_it_and_returns_when_let_go()
    {
        SteeringWheel wheel = null!;
        var ui = new UiTestScene((s, c) => wheel = UiTestScene.Add<SteeringWheel>(s, c, "wheel", new UiRect(100, 100, 200, 200)));
        wheel.MaxAngle = 180;
        // The wheel answers to how far the pointer goes round its centre (200, 200), not to where
        // it was pressed, so a press alone is only the starting point. With full lock at 180°, a
        // quarter turn is 90 / 180 = 0.5.
        ui.Down(200, 110);        // top of the wheel
        ui.Move(290, 200);        // a quarter turn clockwise: right
        Assert.Equal(0.5f, wheel.Value, 2);
        // The drag goes in quarter turns because a single move from the top to the left could as
        // well be a quarter turn the other way.
        ui.Move(200, 290);        // half a turn
        ui.Move(110, 200);        // three quarters: past full lock, held at 1
        Assert.Equal(1f, wheel.Value, 2);
        ui.Up(110, 200);
        // The wheel turns back over time, so the clock has to run before the value is exactly
        // zero.
        ui.Host.RunSeconds(1f);
        Assert.Equal(0f, wheel.Value);
    }

    [Fact]
    public void A_toggle_window_fades_in_when_shown_and_switches_off_after_its_hide_transition()
    {
        ToggleWindow window = null!;
        var ui = new UiTestScene((s, c) => window = UiTestScene.Add<ToggleWindow>(s, c, "banner", new UiRect(0, 0, 400, 80)));
        window.TransitionTime = 0.2f;
        // Put away first, so that Show below starts from a window that is switched off.
        window.Hide();
        ui.Frame();
        Assert.False(window.GameObject.ActiveSelf);

        window.Show();
        ui.Frame();
        // One frame into a 0.2 s transition the window must be partly visible: neither still
        // hidden nor there at once.
        Assert.InRange(window.Visibility, 0.05f, 0.95f);
        ui.Host.RunSeconds(0.3f);
        Assert.Equal(1f, window.Visibility);

        // Hide only starts the way out; the object stays active until the transition is over, and
        // 0.3 s is enough for the 0.2 s it takes.
        window.Hide();
        Assert.True(window.GameObject.ActiveSelf); // still sliding out
        Assert.True(window.IsHiding);
        ui.Host.RunSeconds(0.3f);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.False(window.Shown);
    }

    [Fact]
    public void Texts_report_shown_only_while_they_and_their_canvas_are_live()
    {
        Text label = null!;
        var ui = new UiTestScene((s, c) => label = UiTestScene.Add<Text>(s, c, "label", new UiRect(0, 0, 100, 30)));
        Assert.True(label.Shown);
        // Only the parent is switched off. The label's own state is untouched, so Shown has to
        // look above it.
        label.Transform.Parent!.GameObject.SetActive(false);
        Assert.False(label.Shown);
    }
}
