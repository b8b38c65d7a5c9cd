namespace Vexlo.Platform.Core;

/// <summary>Reads files from outside the game (settings, scripts) without trusting their size.</summary>
public static class CappedFile
{
    /// <summary>
    /// The file's bytes, but at most one byte past <paramref name="maxBytes"/>: a longer result means the
    /// file is too large, and a huge file or an endless device (a link to /dev/zero) costs nothing.
    /// </summary>
    public static byte[] Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[maxBytes + 1];
        int length = 0, read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
        return buffer[..length];
    }
}
