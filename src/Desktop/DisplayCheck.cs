using System.Runtime.InteropServices;

namespace Vexlo.Desktop;

/// <summary>
/// Whether a window can be opened, asked before the window library is: that library ends the process
/// with a segmentation fault when it finds no display, so the game would vanish without a word.
/// </summary>
public static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>
    /// A server that is resetting (a bare Xvfb whose last client just left) refuses connections for a
    /// moment: it is asked again this many times, this far apart, before the game says there is none.
    /// </summary>
    private const int ConnectAttempts = 10;
    private static readonly TimeSpan ConnectRetryWait = TimeSpan.FromMilliseconds(100);

    // Loaded once and never unloaded, and set up for threads before its first connection: the window
    // library makes that set-up call itself, and the X library must get it before any other call.
    private static readonly Lazy<nint?> X11 = new(LoadX11);

    /// <summary>
    /// Connects to the display the window will use; null, with the reason in one line, when there is
    /// none. Keep the connection until the window is open: a bare X server (Xvfb) resets when its last
    /// client leaves, and a window opened during that reset fails.
    /// </summary>
    public static unsafe IDisposable? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        // The window library speaks X11 only; a Wayland desktop serves it through the DISPLAY it sets.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set; the game needs an X server (an automated run can use 'xvfb-run -a')";
            return null;
        }
        if (X11.Value is not { } x11)
        {
            problem = $"no display: the X library ({X11Library}) is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        for (int attempt = 0; attempt < ConnectAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(ConnectRetryWait);
            // A null name makes the library read DISPLAY as the window library will.
            nint connection = open(0);
            if (connection != 0) return new Connection(x11, connection);
        }
        problem = $"no display: the X server of DISPLAY '{display}' cannot be reached";
        return null;
    }

    private static unsafe nint? LoadX11()
    {
        if (!NativeLibrary.TryLoad(X11Library, out var handle)) return null;
        ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(handle, "XInitThreads"))();
        return handle;
    }

    private sealed class Connection(nint library, nint display) : IDisposable
    {
        private nint _display = display;

        public unsafe void Dispose()
        {
            if (_display == 0) return;
            ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay"))(_display);
            _display = 0;
        }
    }
}
