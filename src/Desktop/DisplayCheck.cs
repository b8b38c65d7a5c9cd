using System.Runtime.InteropServices;

namespace Vexlo.Desktop;

/// <summary>
/// Whether a window can be opened before the window library is asked to: that library ends the
/// process with a segmentation fault when it finds no display, so the game would vanish without a word.
/// </summary>
public static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Null when a window can be opened here; else why not, in one line.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The window library speaks X11 only; a Wayland desktop serves it through the DISPLAY it sets.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set; the game needs an X server (an automated run can use 'xvfb-run -a')";
        if (!NativeLibrary.TryLoad(X11Library, out var x11))
            return $"no display: the X library ({X11Library}) is not installed";
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            // A null name makes the library read DISPLAY as the window library will.
            nint connection = open(0);
            if (connection == 0) return $"no display: the X server of DISPLAY '{display}' cannot be reached";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
