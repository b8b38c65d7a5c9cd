using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexlo.Platform.Core;

/// <summary>
/// The persisted settings: booleans, integers and floats under short keys. One JSON file, written
/// whole to a temporary file and renamed over the old one; a damaged or missing file reads as empty
/// (missing keys read false, 0, 0.0) with one log line, never a crash.
/// </summary>
public sealed class KeyValueStore
{
    private enum Kind { Bool, Int, Float }

    private readonly Dictionary<string, (Kind Kind, double Value)> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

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
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private double Get(string key, Kind kind) =>
        _values.TryGetValue(key, out var v) && v.Kind == kind ? v.Value : 0;

    private void Set(string key, Kind kind, double value)
    {
        _values[key] = (kind, value);
        Save();
    }

    private void Read(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                var type = entry["type"]?.GetValue<string>();
                var value = entry["value"];
                if (value is null) continue;
                switch (type)
                {
                    case "bool": _values[key] = (Kind.Bool, value.GetValue<bool>() ? 1 : 0); break;
                    case "int": _values[key] = (Kind.Int, value.GetValue<int>()); break;
                    case "float": _values[key] = (Kind.Float, value.GetValue<double>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Warning($"settings file '{path}' could not be read ({e.Message}); using defaults");
        }
    }

    /// <summary>Writes every value to the file: a temporary file first, then renamed into place.</summary>
    public void Save()
    {
        if (_path is null) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            JsonNode node = kind switch
            {
                Kind.Bool => JsonValue.Create(value != 0),
                Kind.Int => JsonValue.Create((int)value),
                _ => JsonValue.Create(value),
            };
            root[key] = new JsonObject { ["type"] = kind.ToString().ToLowerInvariant(), ["value"] = node };
        }
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings could not be saved to '{_path}': {e.Message}");
        }
    }
}
