using System.Diagnostics;
using System.Text;

namespace Vexlo.Platform.Core;

/// <summary>
/// Keeps a repeated log line from flooding the log: lines of one shape (the same text once every run
/// of digits is read as one number, so "impulse 12.5" and "impulse 80.25" are alike) are let through
/// <see cref="Burst"/> times in each <see cref="Window"/>; the rest are counted, and the count is
/// written when that shape next comes through or when the log closes.
/// </summary>
internal sealed class LogRepeats
{
    public const int Burst = 20;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>Shapes kept before expired ones are forgotten, so many distinct lines cost bounded memory.</summary>
    private const int MaxShapes = 4096;

    private sealed class Shape
    {
        public long WindowStart;
        public int Written;
        public int LeftOut;
        public required string Example;
    }

    private readonly Dictionary<string, Shape> _shapes = new(StringComparer.Ordinal);

    /// <summary>
    /// True when the line is to be written. <paramref name="leftOut"/> is, when set, the count of lines
    /// of this shape left out in its last window, to be written first.
    /// </summary>
    public bool Admit(string message, out string? leftOut)
    {
        leftOut = null;
        long now = Stopwatch.GetTimestamp();
        string key = ShapeOf(message);
        if (!_shapes.TryGetValue(key, out var shape))
        {
            if (_shapes.Count >= MaxShapes) ForgetExpired(now);
            if (_shapes.Count >= MaxShapes) return true;
            _shapes[key] = new Shape { WindowStart = now, Written = 1, Example = message };
            return true;
        }
        if (Stopwatch.GetElapsedTime(shape.WindowStart, now) >= Window)
        {
            leftOut = Summary(shape);
            shape.WindowStart = now;
            shape.Written = 0;
            shape.LeftOut = 0;
        }
        if (shape.Written < Burst)
        {
            shape.Written++;
            return true;
        }
        shape.LeftOut++;
        return false;
    }

    /// <summary>The counts not written yet, for the close of the log.</summary>
    public IEnumerable<string> Pending()
    {
        foreach (var shape in _shapes.Values)
            if (Summary(shape) is { } summary) yield return summary;
        _shapes.Clear();
    }

    private static string? Summary(Shape shape) => shape.LeftOut == 0 ? null
        : $"({shape.LeftOut} more lines like '{shape.Example}' were left out of the log)";

    private void ForgetExpired(long now)
    {
        foreach (var (key, shape) in _shapes.ToArray())
            if (shape.LeftOut == 0 && Stopwatch.GetElapsedTime(shape.WindowStart, now) >= Window) _shapes.Remove(key);
    }

    private static string ShapeOf(string message)
    {
        if (!message.AsSpan().ContainsAnyInRange('0', '9')) return message;
        var shape = new StringBuilder(message.Length);
        foreach (char c in message)
        {
            if (!char.IsAsciiDigit(c)) shape.Append(c);
            else if (shape.Length == 0 || shape[^1] != '#') shape.Append('#');
        }
        return shape.ToString();
    }
}
