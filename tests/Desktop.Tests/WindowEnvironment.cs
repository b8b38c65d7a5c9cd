using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexlo.Desktop.Tests;

/// <summary>
/// Where the window tests can draw: the display that is set, or else a virtual X server (Xvfb)
/// started for this test run. Neither: the window tests are skipped with the reason.
/// </summary>
internal static class WindowEnvironment
{
    private static readonly Lazy<string?> Reason = new(Prepare);
    private static Process? _xvfb;

    /// <summary>Null when windows can be opened; else why not.</summary>
    public static string? Unavailable => Reason.Value;

    public static bool HasXvfbRun => Find("xvfb-run") is not null;

    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux() || DesktopHost.HasDisplay) return null;
        var xvfb = Find("Xvfb");
        if (xvfb is null) return "window tests need a display or Xvfb (Debian package xvfb); neither is here";
        try
        {
            // -noreset: a bare Xvfb resets when its last client leaves, and the next test's window,
            // opened while it resets, finds no display.
            var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _xvfb = Process.Start(start)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line)) return "Xvfb started but reported no display";
            string display = ":" + line.Trim();
            // The window library reads the C environment, which Environment.SetEnvironmentVariable does not reach.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            setenv("DISPLAY", display, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException or InvalidOperationException)
        {
            Stop();
            return $"Xvfb could not be started: {e.Message}";
        }
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>A test that opens a window: skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A table of window tests: skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A test that runs the game under xvfb-run when no display is set.</summary>
public sealed class ExecutableFactAttribute : FactAttribute
{
    public ExecutableFactAttribute()
    {
        if (Unavailable is { } why) Skip = why;
    }

    public static string? Unavailable => OperatingSystem.IsLinux() && !DesktopHost.HasDisplay && !WindowEnvironment.HasXvfbRun
        ? "running the game needs a display or xvfb-run (Debian packages xvfb, xauth); neither is here"
        : null;
}

/// <summary>A table of runs of the game under xvfb-run when no display is set.</summary>
public sealed class ExecutableTheoryAttribute : TheoryAttribute
{
    public ExecutableTheoryAttribute()
    {
        if (ExecutableFactAttribute.Unavailable is { } why) Skip = why;
    }
}

/// <summary>Window tests share the one window library of the process: they run one at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
