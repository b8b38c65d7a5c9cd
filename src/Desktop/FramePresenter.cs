using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexlo.Desktop;

/// <summary>
/// Shows the window's finished pictures and keeps the frame-rate cap. A drawn picture is handed to
/// the GL at once but shown only after the next frame's update and shadow map: a software renderer
/// fills its pixels on its own threads meanwhile, instead of the game waiting for them before it
/// updates. Input is read once a frame, by <see cref="ReadInput"/>, before the update that uses it.
/// </summary>
internal sealed unsafe class FramePresenter
{
    private static readonly delegate* unmanaged<void> GlFlush = FindGlFlush();

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastShown, _lastInput;
    private bool _pending;

    /// <summary>Frames a second the cap holds to; 0 for none.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Milliseconds the last <see cref="ShowPending"/> waited for the cap.</summary>
    public double CapWaitMs { get; private set; }

    /// <summary>Reads the window's input events; returns the seconds since the last read (the frame's real time).</summary>
    public double ReadInput()
    {
        Raylib.PollInputEvents();
        double now = _clock.Elapsed.TotalSeconds, elapsed = now - _lastInput;
        _lastInput = now;
        return elapsed;
    }

    /// <summary>Hands the drawn picture to the GL so it starts filling pixels; it is shown by the next <see cref="ShowPending"/>.</summary>
    public void Hand()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlFlush != null) GlFlush();
        _pending = true;
    }

    /// <summary>Shows the picture handed last, once the cap allows; nothing when none waits.</summary>
    public void ShowPending()
    {
        CapWaitMs = 0;
        if (!_pending) return;
        _pending = false;
        double now = _clock.Elapsed.TotalSeconds;
        if (TargetFrameRate > 0 && _lastShown + 1.0 / TargetFrameRate is var due && due > now)
        {
            Raylib.WaitTime(due - now);
            CapWaitMs = (_clock.Elapsed.TotalSeconds - now) * 1000;
        }
        // Counted from the end of the wait, so the swap's own time falls inside the frame it caps.
        _lastShown = _clock.Elapsed.TotalSeconds;
        Raylib.SwapScreenBuffer();
    }

    /// <summary>glFlush of the system's GL library, or null where it is not found (pictures then start filling when shown).</summary>
    private static delegate* unmanaged<void> FindGlFlush()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return null;
        return (delegate* unmanaged<void>)flush;
    }
}
