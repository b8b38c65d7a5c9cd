using System.Text.Json;

namespace Vexlo.Platform.Core;

/// <summary>
/// The persisted settings: booleans, integers and floats under short keys, in one JSON file of
/// entries <c>{"key": {"type": "int", "value": 3}}</c>. Missing keys read false, 0, 0.0.
/// </summary>
/// <remarks>
/// Nothing the player had is lost to a bad file or a crash:
/// <list type="bullet">
/// <item>Every save writes a temporary file of its own and renames it over the old one, so the file on
/// disk is always whole, even with two games saving at once.</item>
/// <item>Entries are checked one by one: a bad entry (unknown type, a value of the wrong type, a number
/// that is not finite) is left out of the values with a log line and written back as it was.</item>
/// <item>A file that is not JSON or is larger than <see cref="MaxFileBytes"/> reads as empty; it is kept
/// beside the new one (<see cref="DamagedSuffix"/>) at the first save.</item>
/// <item>A file that exists but cannot be read is never overwritten: this run's changes stay in memory.</item>
/// </list>
/// </remarks>
public sealed class KeyValueStore
{
    /// <summary>A settings file is a few hundred bytes; a larger one than this is damaged, not read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Appended to the path of a damaged file that the first save moves aside.</summary>
    public const string DamagedSuffix = ".damaged";

    private enum Kind { Bool, Int, Float }

    private enum FileState { Usable, Damaged, Unreadable }

    private static readonly Dictionary<string, Kind> KindsByName = Enum.GetValues<Kind>().ToDictionary(k => k.ToString().ToLowerInvariant());

    private readonly Dictionary<string, (Kind Kind, double Value)> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _badEntries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private FileState _file = FileState.Usable;
    private bool _toldNotSaved;

    private KeyValueStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path is not null) Read(path);
    }

    /// <summary>A store backed by the file at path (created on first write).</summary>
    public static KeyValueStore Open(string path, Log log) => new(path, log);

    /// <summary>A store that keeps values for this run only.</summary>
    public static KeyValueStore InMemory(Log log) => new(null, log);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool GetBool(string key) => Get(key, Kind.Bool) != 0;
    public int GetInt(string key) => (int)Get(key, Kind.Int);
    public float GetFloat(string key) => (float)Get(key, Kind.Float);

    public void SetBool(string key, bool value) => Set(key, Kind.Bool, value ? 1 : 0);
    public void SetInt(string key, int value) => Set(key, Kind.Int, value);

    /// <summary>Stores a finite value; infinity or NaN is refused with a log line (JSON has no such number).</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value)) Set(key, Kind.Float, value);
        else _log.Warning($"setting '{key}' not stored: {value} is not a finite number");
    }

    public void DeleteKey(string key)
    {
        bool had = _values.Remove(key) | _badEntries.Remove(key);
        if (had) Save();
    }

    private double Get(string key, Kind kind) =>
        _values.TryGetValue(key, out var v) && v.Kind == kind ? v.Value : 0;

    private void Set(string key, Kind kind, double value)
    {
        _badEntries.Remove(key);
        _values[key] = (kind, value);
        Save();
    }

    private void Read(string path)
    {
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = CappedFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = FileState.Unreadable;
            _log.Warning($"settings file '{path}' could not be read ({e.Message}); using defaults, and the file is left as it is");
            return;
        }
        try
        {
            if (bytes.Length > MaxFileBytes) throw new JsonException($"it is larger than {MaxFileBytes / 1024} KB");
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it does not hold a JSON object");
            foreach (var entry in document.RootElement.EnumerateObject()) ReadEntry(path, entry);
        }
        catch (JsonException e)
        {
            _values.Clear();
            _badEntries.Clear();
            _file = FileState.Damaged;
            _log.Warning($"settings file '{path}' is damaged ({e.Message}); using defaults, and the file is kept as '{path}{DamagedSuffix}' at the next save");
        }
    }

    private void ReadEntry(string path, JsonProperty entry)
    {
        string key = entry.Name;
        if (_values.Remove(key) | _badEntries.Remove(key))
            _log.Warning($"settings file '{path}': '{key}' is written twice; the last one is used");
        if (Parse(entry.Value, out var kind, out double value) is { } fault)
        {
            _log.Warning($"settings file '{path}': '{key}' is left out ({fault}) and kept in the file as it is");
            _badEntries[key] = entry.Value.Clone();
        }
        else _values[key] = (kind, value);
    }

    /// <summary>Null when the entry is good; else what is wrong with it.</summary>
    private static string? Parse(JsonElement entry, out Kind kind, out double value)
    {
        kind = default;
        value = 0;
        if (entry.ValueKind != JsonValueKind.Object) return "not an object with a type and a value";
        if (!entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || !KindsByName.TryGetValue(type.GetString()!, out kind))
            return $"the type must be one of {string.Join(", ", KindsByName.Keys)}";
        if (!entry.TryGetProperty("value", out var v)) return "no value";
        switch (kind)
        {
            case Kind.Bool when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = v.GetBoolean() ? 1 : 0;
                return null;
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return null;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d):
                value = d;
                return null;
            default:
                return $"the value {v.GetRawText()} is not of type {type.GetString()}{(kind == Kind.Float ? " and finite" : "")}";
        }
    }

    /// <summary>Writes every value to the file, whole (see <see cref="AtomicFile"/>).</summary>
    public void Save()
    {
        if (_path is null) return;
        if (_file == FileState.Unreadable)
        {
            if (!_toldNotSaved) _log.Warning($"settings are not saved this run: '{_path}' could not be read and is left as it is");
            _toldNotSaved = true;
            return;
        }
        try
        {
            if (_file == FileState.Damaged)
            {
                if (File.Exists(_path)) File.Move(_path, _path + DamagedSuffix, overwrite: true);
                _file = FileState.Usable;
            }
            AtomicFile.Write(_path, WriteEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings could not be saved to '{_path}': {e.Message}");
        }
    }

    private void WriteEntries(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var key in _values.Keys.Concat(_badEntries.Keys).Order(StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            if (_badEntries.TryGetValue(key, out var kept))
            {
                kept.WriteTo(w);
                continue;
            }
            var (kind, value) = _values[key];
            w.WriteStartObject();
            w.WriteString("type", kind.ToString().ToLowerInvariant());
            w.WritePropertyName("value");
            switch (kind)
            {
                case Kind.Bool: w.WriteBooleanValue(value != 0); break;
                case Kind.Int: w.WriteNumberValue((int)value); break;
                default: w.WriteNumberValue(value); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
