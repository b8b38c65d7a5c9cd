namespace Vexlo.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// Diagnostic lines for developers: to the console, optionally to a log file, and to any listener
/// (tests capture lines this way). Lines mean nothing to the game.
/// </summary>
/// <remarks>
/// The file survives what ends a run badly: warnings and errors reach the disk at once, and the host
/// flushes the rest on a crash or a termination signal. Opening the file moves the previous run's log
/// aside whole, so the run that crashed can still be read after the game is started again. A line
/// repeated many times (a diagnostic printed on every contact) is written a few times and then
/// counted, and the file stops growing at <see cref="FileCap"/>; listeners see every line.
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>A log file stops at this size: a long session of repeated lines never fills the disk.</summary>
    public const long FileCap = 8L * 1024 * 1024;

    private StreamWriter? _file;
    private readonly object _gate = new();
    private readonly LogRepeats _repeats = new();
    private readonly long _fileCap;
    private long _fileBytes;
    private bool _fileFull;

    public Log(string? filePath = null, bool toConsole = true, long fileCap = FileCap)
    {
        ToConsole = toConsole;
        _fileCap = fileCap;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath))!);
            if (File.Exists(filePath)) File.Move(filePath, PreviousRunPath(filePath), overwrite: true);
            _file = new StreamWriter(filePath, append: false) { AutoFlush = false };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file '{filePath}' cannot be written ({e.Message}); logging to the console only");
        }
    }

    /// <summary>A log that only keeps lines for listeners, for tests.</summary>
    public static Log Quiet() => new(null, toConsole: false);

    /// <summary>Where the previous run's log is kept: "vexlo.log" becomes "vexlo.previous.log".</summary>
    public static string PreviousRunPath(string filePath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(filePath) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(filePath) + ".previous" + System.IO.Path.GetExtension(filePath));

    public bool ToConsole { get; set; }
    public string? FilePath { get; }

    public event Action<LogLine>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            bool admitted = _repeats.Admit(message, out string? leftOut);
            if (leftOut is not null) Emit(LogLevel.Info, leftOut);
            if (admitted) Emit(level, message);
            if (admitted && level != LogLevel.Info) _file?.Flush();
        }
        LineWritten?.Invoke(new LogLine(level, message));
    }

    /// <summary>Puts every line written so far on the disk.</summary>
    public void Flush()
    {
        lock (_gate) _file?.Flush();
    }

    /// <summary>Writes the counts of lines left out, flushes and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var summary in _repeats.Pending()) Emit(LogLevel.Info, summary);
            _file?.Dispose();
            _file = null;
        }
    }

    private void Emit(LogLevel level, string message)
    {
        string text = level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}";
        if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(text);
        if (_file is null || _fileFull) return;
        string line = $"{DateTime.Now:HH:mm:ss.fff} {text}";
        _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        if (_fileBytes > _fileCap)
        {
            _fileFull = true;
            line = $"the log file reached its cap of {_fileCap / 1024} KB; later lines go to the console only";
        }
        _file.WriteLine(line);
        if (_fileFull) _file.Flush();
    }
}

/// <summary>Collects a log's lines while alive; tests read <see cref="Lines"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log _log;
    private readonly List<LogLine> _lines = new();

    public LogCapture(Log log)
    {
        _log = log;
        _log.LineWritten += OnLine;
    }

    public IReadOnlyList<LogLine> Lines => _lines;

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    private void OnLine(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => _log.LineWritten -= OnLine;
}
