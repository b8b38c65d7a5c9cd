namespace Vexlo.Platform.Core;

/// <summary>
/// Writes a file whole or not at all: the content goes to a temporary file of its own beside the target
/// (unique per write, so two writers never share one), which is then renamed over the target. A reader
/// sees the old file or the new one, never part of one; a failed write leaves no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes through a stream; IO failures reach the caller after the clean-up.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, temp =>
    {
        using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
        write(stream);
    });

    /// <summary>
    /// Hands a temporary path to a writer that opens it itself (a library saving an image); the
    /// temporary path keeps the target's extension, which such writers read the format from.
    /// </summary>
    public static void Write(string path, Action<string> writeTemp)
    {
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full)!,
            $"{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp{Path.GetExtension(full)}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            writeTemp(temp);
            if (!File.Exists(temp)) throw new IOException($"nothing was written to '{full}'");
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            DeleteIfLeft(temp);
        }
    }

    private static void DeleteIfLeft(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its folder could not be made or written: the temporary file was never created.
        }
    }
}
