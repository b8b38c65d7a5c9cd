using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexlo.Desktop.Audio;
using Vexlo.Desktop.Automation;
using Vexlo.Desktop.Input;
using Vexlo.Desktop.Rendering;
using Vexlo.Desktop.UI;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Desktop;

/// <summary>
/// The game in a window: opens "Vexlo", runs the runtime's frames, draws the active scene and its
/// controls, plays its sounds and feeds its input. F11 toggles full screen, F3 shows the frame time,
/// F12 saves a screenshot into the user's pictures folder.
/// </summary>
/// <remarks>
/// A screenshot or dump that cannot be written costs a log line, never the game: the run goes on, and
/// <see cref="Run"/> reports it with <see cref="MissedOutputs"/> and a non-zero result.
/// </remarks>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Vexlo";

    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly UiInput _ui = new();
    private readonly Stopwatch _frameWatch = new();
    private readonly FramePresenter _presenter = new();
    private UiFont? _font;
    private SceneRenderer? _renderer;
    private UiRenderer? _uiRenderer;
    private AudioOutput? _audio;
    private readonly List<string> _missedOutputs = new();
    private volatile bool _stopRequested;
    private bool _showStats;
    private long _frame;
    private double _averageFrameMs;

    public DesktopHost(Runtime runtime, HostOptions? options = null)
    {
        _runtime = runtime;
        _options = options ?? new HostOptions();
    }

    public bool IsOpen { get; private set; }

    /// <summary>Whether the sun casts shadows (on by default).</summary>
    public bool Shadows
    {
        get => _renderer?.ShadowsEnabled ?? true;
        set { if (_renderer is not null) _renderer.ShadowsEnabled = value; }
    }

    /// <summary>Whether each vehicle's pieces are drawn as one batch (on by default); off draws every piece on its own, the same picture at more cost.</summary>
    public bool BatchVehicles
    {
        get => _renderer?.BatchVehicles ?? true;
        set { if (_renderer is not null) _renderer.BatchVehicles = value; }
    }

    /// <summary>Average time of the last frames' own work (update, draw, no waiting), in milliseconds.</summary>
    public double AverageFrameMilliseconds => _averageFrameMs;

    /// <summary>Where the last frame's time went, in milliseconds.</summary>
    public FrameBreakdown LastFrame { get; private set; }

    /// <summary>Meshes drawn in the last frame, after leaving out what the camera cannot see.</summary>
    public int MeshesDrawn => _renderer?.DrawnLastFrame ?? 0;

    /// <summary>Frames run so far.</summary>
    public long Frame => _frame;

    /// <summary>Pixels of the last frame captured with <see cref="CaptureNextFrame"/>: RGBA rows from the top.</summary>
    public (int Width, int Height, byte[] Rgba)? LastCapture { get; private set; }

    /// <summary>Asks the next frame to keep a copy of its picture in <see cref="LastCapture"/>.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>Whether a display is set (the window library speaks X11 only); <see cref="DisplayCheck"/> finds whether it answers.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Requested screenshots and dumps that were not written: the ones that failed so far and, once
    /// <see cref="Run"/> has ended, the ones whose frame the run never reached. Each says which and why.
    /// </summary>
    public IReadOnlyList<string> MissedOutputs => _missedOutputs;

    /// <summary>Ends the run after the frame under way; safe to call from any thread (a signal handler).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with the reason when it cannot.</summary>
    public void Open()
    {
        if (IsOpen) return;
        using var display = DisplayCheck.Connect(out string? problem);
        if (problem is not null) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyTargetFrameRate();
        _font = new UiFont();
        _renderer = new SceneRenderer(_font);
        _uiRenderer = new UiRenderer(_font);
        int monitor = Raylib.GetCurrentMonitor();
        _runtime.Host.NativeScreen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _runtime.Host.Automated = _options.Script is not null || _options.FixedDeltaTime is not null || _options.Frames is not null || _options.Hidden;
        _runtime.Host.Browser = SystemBrowser.Open;
        _audio = _options.Sound ? new AudioOutput(_runtime.Log) : new AudioOutput(_runtime.Log, openDevice: () => false);
        IsOpen = true;
    }

    private void ApplyTargetFrameRate() =>
        _presenter.TargetFrameRate = _options.FixedDeltaTime is not null ? 0 : Math.Max(0, _runtime.Time.TargetFrameRate);

    /// <summary>
    /// Opens the window, runs frames until it is closed, the game quits, a stop is requested or the frame
    /// count is reached; 0 when every requested output was written, else 1.
    /// </summary>
    public int Run()
    {
        Open();
        while (Step()) { }
        _runtime.Quit();
        foreach (var (kind, frame, path) in _options.Outputs)
            if (frame > _frame) _missedOutputs.Add($"{kind} {frame}:{path} was not written: the run ended at frame {_frame}");
        return _missedOutputs.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs and draws one frame; false when the run should end.</summary>
    /// <remarks>
    /// The frame's picture is shown after the next frame's update and shadow map (see <see cref="FramePresenter"/>),
    /// or when the host is disposed.
    /// </remarks>
    public bool Step()
    {
        if (!IsOpen) Open();
        double realSeconds = _presenter.ReadInput();
        if (Raylib.WindowShouldClose() || _runtime.QuitRequested || _stopRequested) return false;
        _frameWatch.Restart();
        _frame++;
        float dt = _options.FixedDeltaTime ?? MathF.Min((float)realSeconds, 0.1f);
        if (_frame == 1 && _options.FixedDeltaTime is null) dt = 1f / 60f;
        _runtime.Screen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HandleHotkeys();
        ApplyWindowRequest();

        if (_options.Script is { } script) script.Apply(_runtime.Input, _runtime.Time.RealTime);
        else _input.Feed(_runtime.Input);
        _ui.Process(_runtime);
        _runtime.Loop.RunFrame(dt);
        double updated = _frameWatch.Elapsed.TotalMilliseconds;
        var scene = _runtime.Scene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Readied before the last picture is shown: a software renderer finishes that picture's pixels
        // on its threads meanwhile, then starts on this frame's shadow map.
        _renderer!.Prepare(scene, w, h);
        double prepared = _frameWatch.Elapsed.TotalMilliseconds;
        _presenter.ShowPending();
        double shown = _frameWatch.Elapsed.TotalMilliseconds;

        var view = ViewCamera.Of(scene);
        _audio!.Update(scene, new Listener(view.Position, view.Right), _runtime.Time.TimeScale, _runtime.Host.MasterVolume);
        Draw(scene, w, h);
        AfterDraw();
        _presenter.Hand();
        double ms = _frameWatch.Elapsed.TotalMilliseconds;
        LastFrame = new FrameBreakdown(updated, prepared - updated + ms - shown, shown - prepared - _presenter.CapWaitMs);
        if (_frame == 1) ReportStartTime();
        _averageFrameMs = _frame == 1 ? ms : _averageFrameMs * 0.95 + ms * 0.05;
        ApplyTargetFrameRate();
        return _options.Frames is not { } last || _frame < last;
    }

    private void Draw(Scene? scene, int w, int h)
    {
        Raylib.BeginDrawing();
        _renderer!.Draw();
        _uiRenderer!.Draw(scene, w, h);
        if (_showStats) DrawStats();
    }

    /// <summary>How long the player waited from starting the program to its first picture.</summary>
    private void ReportStartTime()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        _runtime.Log.Info($"first frame of '{_runtime.Scene?.Name}' drawn {(DateTime.UtcNow - started).TotalSeconds:0.00} s after the program started");
    }

    private void DrawStats()
    {
        string text = $"{_averageFrameMs:0.0} ms  {1000 / Math.Max(_averageFrameMs, 1e-3):0} fps  {_renderer!.DrawnLastFrame} meshes";
        var size = _font!.Measure(text, 20);
        Raylib.DrawRectangle(8, 8, (int)size.X + 16, 30, new Color(0, 0, 0, 160));
        _font.Draw(text, new Vector2(16, 13), 20, Color.White);
    }

    /// <summary>Screenshots and dumps asked for this frame, read from the finished picture before it is shown.</summary>
    /// <remarks>
    /// The outputs' callbacks are made only in the frame that writes them: a variable a lambda captures
    /// costs an allocation wherever its scope is entered, so each lives in a method of its own.
    /// </remarks>
    private void AfterDraw()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var (frame, path) in _options.Screenshots)
            if (frame == _frame) WriteScreenshot(path, requested: true);
        if (_f12Path is not null)
        {
            WriteScreenshot(_f12Path, requested: false);
            _f12Path = null;
        }
        foreach (var (frame, path) in _options.Dumps)
            if (frame == _frame) WriteDump(path);
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            LastCapture = Capture();
        }
    }

    private void WriteScreenshot(string path, bool requested) => Output("screenshot", path, () => SaveScreenshot(path), requested);

    private void WriteDump(string path) => Output("dump", path, () => SceneDump.WriteFile(path, _runtime), requested: true);

    private static unsafe (int, int, byte[]) Capture()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes one output ("screenshot" or "dump"); a failure is logged and, for one requested by an
    /// option (not F12), kept in <see cref="MissedOutputs"/>.
    /// </summary>
    private void Output(string what, string path, Action write, bool requested)
    {
        try
        {
            write();
            _runtime.Log.Info($"{what} saved to {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"{what} could not be written to '{path}': {e.Message}");
            if (requested) _missedOutputs.Add($"--{what} {_frame}:{path} was not written: {e.Message}");
        }
    }

    private static void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            AtomicFile.Write(path, temp =>
            {
                if (!Raylib.ExportImage(image, temp)) throw new IOException("the picture could not be saved there");
            });
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void HandleHotkeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _f12Path = Path.Combine(UserFolders.Pictures, $"vexlo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private string? _f12Path;

    /// <summary>Applies the window size or full-screen mode the game asked for; automated runs keep their size.</summary>
    private void ApplyWindowRequest()
    {
        if (_runtime.Host.TakeWindowRequest() is not { } mode || _runtime.Host.Automated) return;
        if (mode.FullScreen)
        {
            if (!Raylib.IsWindowFullscreen())
            {
                Raylib.SetWindowSize(mode.Width, mode.Height);
                Raylib.ToggleFullscreen();
            }
            else Raylib.SetWindowSize(mode.Width, mode.Height);
        }
        else
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(mode.Width, mode.Height);
        }
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(1280, 720);
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        _presenter.ShowPending();
        _audio?.Dispose();
        _uiRenderer?.Dispose();
        _renderer?.Dispose();
        _font?.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
    }
}

/// <summary>
/// One frame's time: the game's update (input, physics, scripts), showing the frame before's picture
/// (what a software renderer had not filled in by then, and the swap; not the wait for the frame-rate
/// cap), and drawing this frame's picture and handing it to the GL (the shadow map, drawn before the
/// picture before is shown; scene and controls; sound).
/// </summary>
public readonly record struct FrameBreakdown(double UpdateMs, double DrawMs, double PresentMs);
