namespace Vexlo.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// Diagnostic lines for developers: to the console, optionally to a log file, and to any listener
/// (tests capture lines this way). Lines mean nothing to the game.
/// </summary>
public sealed class Log
{
    private readonly TextWriter? _file;
    private readonly object _gate = new();

    public Log(string? filePath = null, bool toConsole = true)
    {
        ToConsole = toConsole;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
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

    public bool ToConsole { get; set; }
    public string? FilePath { get; }

    public event Action<LogLine>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        string text = level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}";
        lock (_gate)
        {
            if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(text);
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {text}");
        }
        LineWritten?.Invoke(line);
    }

    public void Flush()
    {
        lock (_gate) _file?.Flush();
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
