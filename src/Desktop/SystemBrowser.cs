using System.Diagnostics;

namespace Vexlo.Desktop;

/// <summary>Opens a web address in the system's browser. The address is passed as one argument, never through a shell.</summary>
internal static class SystemBrowser
{
    public static void Open(string url)
    {
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"vexlo: the browser could not be opened for {url}: {e.Message}");
        }
    }
}
