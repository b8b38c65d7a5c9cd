using System.Globalization;
using System.Numerics;
using System.Text;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Input;

/// <summary>
/// Scripted input for automated runs, one event a line: <c>SECONDS down KEY</c>, <c>SECONDS up KEY</c>,
/// <c>SECONDS tap KEY</c> (down for one frame), <c>SECONDS click X Y</c> (left button at window pixel
/// X, Y for one frame). Blank lines and lines starting with '#' are skipped. Times count the frames'
/// real seconds from the start of the run (with a fixed frame time, frames × that time).
/// </summary>
public sealed class InputScript
{
    private readonly List<InputEvent> _events;
    private readonly List<Action<InputState>> _releaseNextFrame = new();
    private int _next;

    public enum Kind { Down, Up, Tap, Click }

    public readonly record struct InputEvent(float Seconds, Kind Kind, Key Key, Vector2 Position);

    private InputScript(List<InputEvent> events) => _events = events;

    public IReadOnlyList<InputEvent> Events => _events;

    public bool Finished => _next >= _events.Count && _releaseNextFrame.Count == 0;

    /// <summary>A script is a few kilobytes; even an hour of one event a frame stays well below this.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly Dictionary<string, Key> KeysByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads a script file; a bad line or a file over <see cref="MaxFileBytes"/> throws a <see cref="FormatException"/>.</summary>
    public static InputScript Load(string path)
    {
        var bytes = CappedFile.Read(path, MaxFileBytes);
        if (bytes.Length > MaxFileBytes) throw new FormatException($"{path}: a script holds at most {MaxFileBytes / (1024 * 1024)} MB of lines; this file is larger.");
        return Parse(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF').Split('\n'), path);
    }

    /// <summary>Reads a script; a bad line throws a <see cref="FormatException"/> naming the line and what is wrong.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string source = "script")
    {
        var events = new List<InputEvent>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{source} line {number} ('{line}')";
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || seconds < 0 || !float.IsFinite(seconds))
                throw new FormatException($"{Where()}: the time must be a number of seconds, 0 or more.");
            if (parts.Length < 2) throw new FormatException($"{Where()}: an event (down, up, tap, click) must follow the time.");
            switch (parts[1].ToLowerInvariant())
            {
                case "down" or "up" or "tap":
                    if (parts.Length != 3) throw new FormatException($"{Where()}: '{parts[1]}' takes one key name.");
                    var key = ParseKey(parts[2]) ?? throw new FormatException($"{Where()}: '{parts[2]}' is not a key; keys are {string.Join(", ", KeyNames)}.");
                    var kind = parts[1].ToLowerInvariant() switch { "down" => Kind.Down, "up" => Kind.Up, _ => Kind.Tap };
                    events.Add(new InputEvent(seconds, kind, key, default));
                    break;
                case "click":
                    if (parts.Length != 4
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException($"{Where()}: 'click' takes the X and Y pixel of the window.");
                    events.Add(new InputEvent(seconds, Kind.Click, Key.None, new Vector2(x, y)));
                    break;
                default:
                    throw new FormatException($"{Where()}: '{parts[1]}' is not an event; use down, up, tap or click.");
            }
        }
        // Stable: events at the same time keep their order in the file.
        return new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Seconds).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static IEnumerable<string> KeyNames => KeysByName.Values.Select(k => k.ToString());

    /// <summary>A key by its name, any case; digits may be written bare ("1"). Numbers and lists of names are no keys.</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        return KeysByName.TryGetValue(name, out var key) ? key : null;
    }

    /// <summary>Applies the events due by <paramref name="elapsedSeconds"/>, and lets go of last frame's taps and clicks.</summary>
    public void Apply(InputState input, float elapsedSeconds)
    {
        foreach (var release in _releaseNextFrame) release(input);
        _releaseNextFrame.Clear();
        while (_next < _events.Count && _events[_next].Seconds <= elapsedSeconds + 1e-5f)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Down: input.SetKey(e.Key, true); break;
                case Kind.Up: input.SetKey(e.Key, false); break;
                case Kind.Tap:
                    input.SetKey(e.Key, true);
                    _releaseNextFrame.Add(i => i.SetKey(e.Key, false));
                    break;
                case Kind.Click:
                    input.SetMousePosition(e.Position);
                    input.SetMouseButton(MouseButton.Left, true);
                    _releaseNextFrame.Add(i => i.SetMouseButton(MouseButton.Left, false));
                    break;
            }
        }
    }
}
