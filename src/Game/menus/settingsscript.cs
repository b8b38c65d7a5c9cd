using Vexlo.Platform.Core;

namespace Vexlo.Game.menus;

/// <summary>
/// The game's settings in the key/value store, applied at once and at every start: the steering
/// layout (wheel or buttons), the render-resolution factor of the full-screen mode, and what a desktop
/// player expects besides: window size, full screen and master volume. Stored values out of range are
/// clamped, never applied raw.
/// </summary>
public sealed class settingsscript : Component
{
    public const string ScreenWidthKey = "screenw";
    public const string ScreenHeightKey = "screenh";
    public const string FactorKey = "sfactor";
    public const string SteeringButtonsKey = "steeringbut";
    public const string WindowWidthKey = "windoww";
    public const string WindowHeightKey = "windowh";
    public const string FullScreenKey = "fullscreen";
    public const string VolumeKey = "mastervolume";

    /// <summary>Factors above this store 0, which means the full native resolution.</summary>
    public const float NativeAbove = 0.9f;
    /// <summary>The smallest factor the slider offers; a quarter of the pixels each way still reads.</summary>
    public const float MinFactor = 0.25f;
    public const int MinWindowWidth = 640, MinWindowHeight = 480;
    public const int MaxScreenSide = 16384;

    public GameObject? steering;
    public GameObject? butts;

    protected override void OnStarted()
    {
        var store = Runtime!.Store;
        if (!store.HasKey(ScreenWidthKey)) WriteFirstRunDefaults(Runtime);
        setbutt();
        ResolutionUpdate();
        Runtime.Host.MasterVolume = store.HasKey(VolumeKey) ? store.GetFloat(VolumeKey) : HostControl.DefaultMasterVolume;
    }

    private static void WriteFirstRunDefaults(Runtime runtime)
    {
        var store = runtime.Store;
        var (w, h) = runtime.Host.NativeScreen ?? runtime.Screen;
        store.SetBool(SteeringButtonsKey, false);
        store.SetInt(ScreenWidthKey, w);
        store.SetInt(ScreenHeightKey, h);
        store.SetFloat(FactorKey, 0f);
        store.SetInt(WindowWidthKey, runtime.Screen.Width);
        store.SetInt(WindowHeightKey, runtime.Screen.Height);
        store.SetBool(FullScreenKey, false);
        store.SetFloat(VolumeKey, HostControl.DefaultMasterVolume);
    }

    /// <summary>Shows the steering wheel, or the steering buttons when "steeringbut" is set: exactly one of the two.</summary>
    public void setbutt()
    {
        bool buttons = Runtime!.Store.GetBool(SteeringButtonsKey);
        steering?.SetActive(!buttons);
        butts?.SetActive(buttons);
    }

    public void eneblebutts(bool value)
    {
        Runtime!.Store.SetBool(SteeringButtonsKey, value);
        setbutt();
    }

    /// <summary>Stores the slider's factor (0, the native resolution, above 0.9) and applies it.</summary>
    public void setresolution(float value)
    {
        Runtime!.Store.SetFloat(FactorKey, value > NativeAbove ? 0f : value);
        ResolutionUpdate();
    }

    public void setfullscreen(bool value)
    {
        Runtime!.Store.SetBool(FullScreenKey, value);
        ResolutionUpdate();
    }

    public void setwindowsize(int width, int height)
    {
        Runtime!.Store.SetInt(WindowWidthKey, width);
        Runtime.Store.SetInt(WindowHeightKey, height);
        ResolutionUpdate();
    }

    public void setvolume(float value)
    {
        Runtime!.Host.MasterVolume = value;
        Runtime.Store.SetFloat(VolumeKey, Runtime.Host.MasterVolume);
    }

    /// <summary>The stored factor, clamped: 0 (native) for anything not a positive number or above 0.9.</summary>
    public static float Factor(KeyValueStore store)
    {
        float f = store.GetFloat(FactorKey);
        if (!float.IsFinite(f) || f <= 0f) return 0f;
        f = Math.Clamp(f, MinFactor, 1f);
        return f > NativeAbove ? 0f : f;
    }

    /// <summary>
    /// Full screen: the native resolution scaled by the factor, rounded half to even (0 gives the native
    /// resolution itself). Windowed: the stored window size, kept between the smallest playable window
    /// and the native screen.
    /// </summary>
    public static WindowMode Mode(Runtime runtime)
    {
        var store = runtime.Store;
        var native = runtime.Host.NativeScreen ?? runtime.Screen;
        int screenW = Side(store.GetInt(ScreenWidthKey), MinWindowWidth, native.Width);
        int screenH = Side(store.GetInt(ScreenHeightKey), MinWindowHeight, native.Height);
        if (store.GetBool(FullScreenKey))
        {
            float f = Factor(store);
            return f == 0f ? new WindowMode(screenW, screenH, true)
                : new WindowMode((int)Math.Round(f * screenW, MidpointRounding.ToEven), (int)Math.Round(f * screenH, MidpointRounding.ToEven), true);
        }
        return new WindowMode(
            Math.Clamp(Side(store.GetInt(WindowWidthKey), MinWindowWidth, native.Width), MinWindowWidth, Math.Max(MinWindowWidth, native.Width)),
            Math.Clamp(Side(store.GetInt(WindowHeightKey), MinWindowHeight, native.Height), MinWindowHeight, Math.Max(MinWindowHeight, native.Height)),
            false);
    }

    /// <summary>A stored side in pixels, or the fallback when it is no usable size.</summary>
    private static int Side(int stored, int min, int fallback) => stored >= min && stored <= MaxScreenSide ? stored : fallback;

    private void ResolutionUpdate() => Runtime!.Host.RequestWindow(Mode(Runtime));
}
