/*
 * Checks settingsscript and gravitysetting, which turn slider and switch values into stored
 * settings and into requests to the host. Start loads a small scene with the settings component
 * and runs one frame, in which the component reads the store and applies it. The results are read
 * from the store, the host's last window request, the master volume and the active flags of two
 * objects. Tests of stored values fill the store before calling Start; passing an existing host to
 * Start imitates a later start with the same store.
 */
using System.Numerics;
using Vexlo.Game.menus;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.menus;

public class SettingsTests
{
    /// <summary>A scene with the settings component and two stand-ins for the steering wheel and buttons.</summary>
    private static (HeadlessHost Host, settingsscript Settings, GameObject Wheel, GameObject Buttons) Start(HeadlessHost? host = null, (int, int)? native = null)
    {
        // A host passed in keeps its store, which is how a test reaches a second start.
        host ??= HeadlessHost.ForTests();
        // Must be set before the scene loads, since the component reads the native size when it
        // starts.
        if (native is { } n) host.Runtime.Host.NativeScreen = n;
        settingsscript settings = null!;
        GameObject wheel = null!, buttons = null!;
        // The name and build index come from the frame count, so a second start on one host does
        // not collide with the first: frame 5 gives settings5 with index 15.
        host.LoadScene($"settings{host.Runtime.Time.FrameCount}", s =>
        {
            wheel = s.CreateObject("wheel");
            buttons = s.CreateObject("buttons");
            settings = s.CreateObject("settings").AddComponent<settingsscript>();
            settings.steering = wheel;
            settings.butts = buttons;
        }, (int)host.Runtime.Time.FrameCount + 10);
        // The component starts in this frame; until then neither the store nor the window request
        // has changed.
        host.RunFrame();
        return (host, settings, wheel, buttons);
    }

    [Fact]
    public void First_run_on_a_tall_screen_stores_its_size_and_factor_0_and_shows_the_steering_wheel()
    {
        var (host, _, wheel, buttons) = Start(native: (1080, 2280));
        var store = host.Runtime.Store;
        Assert.Equal(1080, store.GetInt(settingsscript.ScreenWidthKey));
        Assert.Equal(2280, store.GetInt(settingsscript.ScreenHeightKey));
        Assert.Equal(0f, store.GetFloat(settingsscript.FactorKey));
        Assert.False(store.GetBool(settingsscript.SteeringButtonsKey));
        Assert.True(wheel.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        // The height of 720 fits, while the width is cut to the 1080 that the screen has.
        Assert.Equal(new WindowMode(1080, 720, false), host.Runtime.Host.LastWindowRequest); // the window, kept within the screen
    }

    /// <summary>
    /// The mode is the native size times the factor: 0.5 gives 540 by 1140 and 0.9 gives 972 by
    /// 2052. The limit itself still counts as a factor; only values above it become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 540, 1140)]
    [InlineData(0.95f, 0f, 1080, 2280)]   // above 0.9 stores 0: the full native resolution
    [InlineData(0.9f, 0.9f, 972, 2052)]
    public void The_resolution_slider_stores_its_factor_and_asks_for_that_full_screen_mode(float slider, float stored, int width, int height)
    {
        var (host, settings, _, _) = Start(native: (1080, 2280));
        // Full screen comes first, because the factor shapes the full-screen mode and the test
        // expects that kind of request.
        settings.setfullscreen(true);
        settings.setresolution(slider);
        Assert.Equal(stored, host.Runtime.Store.GetFloat(settingsscript.FactorKey));
        Assert.Equal(new WindowMode(width, height, true), host.Runtime.Host.LastWindowRequest);
    }

    [Fact]
    public void Steering_buttons_show_at_once_and_at_every_later_start()
    {
        var (host, settings, wheel, buttons) = Start();
        settings.eneblebutts(true);
        Assert.True(buttons.ActiveSelf);
        Assert.False(wheel.ActiveSelf);
        // The same host is started again, so the choice can only come from its store.
        var (_, _, wheel2, buttons2) = Start(host);
        Assert.True(buttons2.ActiveSelf);
        Assert.False(wheel2.ActiveSelf);
    }

    /// <summary>
    /// Covers both ends and a value that is not a number: 0.01 is raised to MinFactor, while NaN
    /// ends as 0, the native resolution.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]          // negative: the native resolution
    [InlineData(50f, 0f)]          // huge: clamped to 1, which is above 0.9
    [InlineData(0.01f, settingsscript.MinFactor)]
    [InlineData(float.NaN, 0f)]
    public void A_stored_factor_out_of_range_is_clamped_not_applied_raw(float stored, float applied)
    {
        var host = HeadlessHost.ForTests();
        // A stored screen width marks a later start. On a first run the component would store
        // factor 0 itself and overwrite the value under test.
        host.Runtime.Store.SetInt(settingsscript.ScreenWidthKey, 1920);
        host.Runtime.Store.SetInt(settingsscript.ScreenHeightKey, 1080);
        host.Runtime.Store.SetBool(settingsscript.FullScreenKey, true);
        host.Runtime.Store.SetFloat(settingsscript.FactorKey, stored);
        Start(host, native: (1920, 1080));
        Assert.Equal(applied, settingsscript.Factor(host.Runtime.Store));
        var mode = host.Runtime.Host.LastWindowRequest!.Value;
        // The lower bound is one pixel loose to allow for rounding when the width is made whole.
        Assert.InRange(mode.Width, 1920 * settingsscript.MinFactor - 1, 1920);
        Assert.True(mode.FullScreen);
    }

    [Fact]
    public void A_stored_window_size_larger_than_the_screen_and_a_wild_volume_are_clamped()
    {
        var host = HeadlessHost.ForTests();
        var store = host.Runtime.Store;
        store.SetInt(settingsscript.ScreenWidthKey, 1920);
        store.SetInt(settingsscript.WindowWidthKey, 90000);
        store.SetInt(settingsscript.WindowHeightKey, -5);
        store.SetFloat(settingsscript.VolumeKey, 7f);
        Start(host, native: (1920, 1080));
        // 90000 is cut to the screen's 1920, and the negative height ends as the full 1080.
        Assert.Equal(new WindowMode(1920, 1080, false), host.Runtime.Host.LastWindowRequest);
        Assert.Equal(1f, host.Runtime.Host.MasterVolume);
    }

    [Fact]
    public void Gravity_follows_the_slider_reads_in_G_resets_and_carries_into_the_next_scene()
    {
        var host = HeadlessHost.ForTests();
        // Builds the slider component and its text in one expression; display is assigned before
        // the first frame.
        var scene = host.LoadScene("menu", s => s.CreateObject("g").AddComponent<gravitysetting>().display = s.CreateObject("t").AddComponent<Platform.UI.Text>());
        var gravity = scene.FindComponents<gravitysetting>().Single();
        gravity.setgrvity(-3.5f);
        Assert.Equal(new Vector3(0, -3.5f, 0), scene.Physics.Gravity);
        Assert.Equal("-3.5 G", gravity.display!.Value);
        // The value is kept on the runtime, so a scene loaded later starts with it although it has
        // no gravity component of its own.
        Assert.Equal(new Vector3(0, -3.5f, 0), host.LoadScene("next", _ => { }, 1).Physics.Gravity);

        gravity.setgrvity(12f);                           // upward gravity is out of the slider's range
        Assert.Equal(0f, host.Runtime.Gravity.Y);
        gravity.setgrvity(-1000f);
        // A pull beyond the limit stops at Strongest, just as 12 above stopped at 0.
        Assert.Equal(gravitysetting.Strongest, host.Runtime.Gravity.Y);
        gravity.reset();
        Assert.Equal(new Vector3(0, -9.81f, 0), host.Runtime.Gravity);
        // The reset has to refresh the text too, not just the stored gravity.
        Assert.Equal("-9.81 G", gravity.display.Value);
    }
}
