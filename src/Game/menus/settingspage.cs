/*
 * Fills the settings controls from the stored values and the host, then subscribes to their
 * events, so filling them does not count as a change by the player. A change goes to
 * settingsscript, which stores and applies it, and ShowValues then reads the store and host again
 * to rewrite the captions. The captions therefore show what was kept, not the raw input. Gravity
 * goes straight to its own component and has no caption here.
 */
using System.Globalization;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>
/// The Settings page's controls, filled from the store when it starts and wired to
/// <see cref="settingsscript"/> and <see cref="gravitysetting"/>, so every change is stored and applied at once.
/// </summary>
public sealed class settingspage : Component
{
    /// <summary>The window sizes offered, smallest first; sizes larger than the screen are left out.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public settingsscript? settings;
    public gravitysetting? gravity;
    public Button? steeringbutton;
    public Slider? resolution;
    public Text? resolutionvalue;
    public Button? windowbutton;
    public Button? fullscreenbutton;
    public Slider? volume;
    public Text? volumevalue;

    protected override void OnStarted()
    {
        var runtime = Runtime!;
        var store = runtime.Store;
        if (resolution is not null)
        {
            float f = settingsscript.Factor(store);
            resolution.MinValue = settingsscript.MinFactor;
            // Factor returns 0 for native resolution, which lies below the slider's minimum, so
            // native is shown as 1; setresolution turns anything above 0.9 back into 0.
            resolution.Value = f == 0f ? 1f : f;
            resolution.ValueChanged += v => { settings?.setresolution(v); ShowValues(); };
        }
        if (volume is not null)
        {
            volume.Value = runtime.Host.MasterVolume;
            volume.ValueChanged += v => { settings?.setvolume(v); ShowValues(); };
        }
        if (gravity?.gravslider is { } slider)
        {
            slider.MinValue = gravitysetting.Strongest;
            slider.MaxValue = gravitysetting.None;
            slider.Value = runtime.Gravity.Y;
            // Called by hand because the handler is attached only on the next line, so setting the
            // slider's value has not reached it.
            gravity.setgrvity(slider.Value);
            slider.ValueChanged += gravity.setgrvity;
        }
        // The stored flag is read at click time, so each click flips the current setting, not the
        // one found at start.
        if (steeringbutton is not null) steeringbutton.Clicked += () => { settings?.eneblebutts(!store.GetBool(settingsscript.SteeringButtonsKey)); ShowValues(); };
        if (fullscreenbutton is not null) fullscreenbutton.Clicked += () => { settings?.setfullscreen(!store.GetBool(settingsscript.FullScreenKey)); ShowValues(); };
        if (windowbutton is not null) windowbutton.Clicked += NextWindowSize;
        ShowValues();
    }

    private void NextWindowSize()
    {
        var runtime = Runtime!;
        var native = runtime.Host.NativeScreen ?? runtime.Screen;
        var fitting = WindowSizes.Where(s => s.Width <= native.Width && s.Height <= native.Height).ToList();
        // Keeps the list from being empty, which would make the modulo below divide by zero.
        if (fitting.Count == 0) fitting.Add(WindowSizes[0]);
        var now = settingsscript.Mode(runtime);
        int at = fitting.FindIndex(s => s.Width == now.Width && s.Height == now.Height);
        // A size not in the list gives -1, so the next is entry 0; with five fitting sizes, the
        // last (4) wraps to (4 + 1) % 5 = 0.
        var next = fitting[(at + 1) % fitting.Count];
        settings?.setwindowsize(next.Width, next.Height);
        ShowValues();
    }

    private void ShowValues()
    {
        var runtime = Runtime!;
        var store = runtime.Store;
        var mode = settingsscript.Mode(runtime);
        bool full = store.GetBool(settingsscript.FullScreenKey);
        if (steeringbutton is not null) steeringbutton.Label = store.GetBool(settingsscript.SteeringButtonsKey) ? "Buttons" : "Wheel";
        if (fullscreenbutton is not null) fullscreenbutton.Label = full ? "On" : "Off";
        if (windowbutton is not null)
        {
            // In full screen, mode holds the scaled screen size, so the window's caption comes
            // from the stored sides.
            var window = full ? new WindowMode(store.GetInt(settingsscript.WindowWidthKey), store.GetInt(settingsscript.WindowHeightKey), false) : mode;
            windowbutton.Label = $"{window.Width} x {window.Height}";
        }
        float f = settingsscript.Factor(store);
        if (resolutionvalue is not null) resolutionvalue.Value = f == 0f ? "Native" : Percent(f);
        if (volumevalue is not null) volumevalue.Value = Percent(runtime.Host.MasterVolume);
    }

    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
