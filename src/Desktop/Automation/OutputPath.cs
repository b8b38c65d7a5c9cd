namespace Vexlo.Desktop.Automation;

/// <summary>Checks, before a run, that a requested screenshot or dump can be written where it is asked for.</summary>
public static class OutputPath
{
    /// <summary>Null when a file can be written at the path (its folder is made if missing); else why not.</summary>
    public static string? Problem(string path)
    {
        string full, folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full)!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        if (Directory.Exists(full)) return "it is a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its folder '{folder}' cannot be made ({e.Message})";
        }
        try
        {
            // Outputs are written beside their target and renamed over it: the folder must take new files.
            using (new FileStream(Path.Combine(folder, $".vexlo-probe-{Environment.ProcessId}-{Guid.NewGuid():N}"),
                       FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its folder '{folder}' does not take new files";
        }
    }
}
