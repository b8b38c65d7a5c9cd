/*
 * Turns a parsed JSON object into typed values without throwing on a field that is missing or of
 * the wrong kind. Most readers go through Get, which marks the name as asked for and checks
 * presence and kind; the reader then applies its own range or name rule. Object and List hand out
 * child readers that extend the path and share one ContentFaults, so faults from the whole tree
 * gather in a single list. Call NoOthers last on each reader, and look at the faults before using
 * the values.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>
/// Reads the fields of one JSON object against their rules (type, range, required, known names),
/// adding a fault for every field that breaks one and handing back a stand-in value so reading goes
/// on. Fields the reader never asked for are faults too: a misspelt name must not be ignored.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _object;
    private readonly string _path;
    private readonly ContentFaults _faults;
    /// <summary>
    /// Ordinal, so a name that differs only in case counts as another field. Each reader has its
    /// own set, so a child's names don't mix with its parent's.
    /// </summary>
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>
    /// The element must be a JSON object, since property lookup throws on other kinds; Object and
    /// List check this before making a child.
    /// </summary>
    public JsonFields(JsonElement element, string path, ContentFaults faults)
    {
        _object = element;
        _path = path;
        _faults = faults;
    }

    public string Path => _path;

    public void Fault(string field, string rule) => _faults.Add(Join(field), rule);

    /// <summary>
    /// Doesn't mark the name as asked for, so a field only tested here is still reported by
    /// NoOthers.
    /// </summary>
    public bool Has(string name) => _object.TryGetProperty(name, out _);

    /// <summary>
    /// No fallback means the field is required. An out-of-range value is reported but returned as
    /// read, not clamped.
    /// </summary>
    public float Number(string name, float min, float max, float? fallback = null)
    {
        if (!Get(name, JsonValueKind.Number, "a number", fallback is null, out var e)) return fallback ?? min;
        // A literal such as 1e999 can parse to infinity, so parsing alone is not enough.
        if (!e.TryGetSingle(out float value) || !float.IsFinite(value)) { Fault(name, "must be a finite number"); return min; }
        if (value < min || value > max) Fault(name, $"must lie from {Text(min)} to {Text(max)}, not {Text(value)}");
        return value;
    }

    public int Whole(string name, int min, int max, int? fallback = null)
    {
        if (!Get(name, JsonValueKind.Number, "a whole number", fallback is null, out var e)) return fallback ?? min;
        // Also refuses 2.5, 3.0 and values beyond 32 bits.
        if (!e.TryGetInt32(out int value)) { Fault(name, "must be a whole number"); return min; }
        if (value < min || value > max) Fault(name, $"must lie from {min} to {max}, not {value}");
        return value;
    }

    public bool Flag(string name, bool? fallback = null)
    {
        bool optional = fallback is not null;
        // Looks the field up itself because true and false are two separate JSON kinds, while Get
        // accepts one.
        if (!_object.TryGetProperty(name, out var e))
        {
            _asked.Add(name);
            if (!optional) Fault(name, "is required");
            return fallback ?? false;
        }
        _asked.Add(name);
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Fault(name, "must be true or false");
        return fallback ?? false;
    }

    public string Text(string name, string? fallback = null)
    {
        if (!Get(name, JsonValueKind.String, "a text", fallback is null, out var e)) return fallback ?? "";
        string value = e.GetString()!;
        // Blank text is a fault only for a required field; with a fallback, an explicit "" is
        // returned.
        if (fallback is null && value.Trim().Length == 0) Fault(name, "must not be empty");
        return value;
    }

    /// <summary>A text that must be one of the known names.</summary>
    public string Known(string name, IReadOnlyCollection<string> known, string what, string? fallback = null)
    {
        string value = Text(name, fallback);
        // Has keeps a missing field from drawing a second fault, and leaves the fallback
        // unchecked.
        if (Has(name) && !known.Contains(value)) Fault(name, $"'{value}' is not a known {what}; the known ones are {string.Join(", ", known)}");
        return value;
    }

    public T Choice<T>(string name, T? fallback = null) where T : struct, Enum
    {
        var names = Enum.GetNames<T>().Select(n => n.ToLowerInvariant()).ToArray();
        string value = Text(name, fallback?.ToString().ToLowerInvariant());
        // The names check is case-sensitive and stops TryParse accepting digits: for VehicleKind
        // "car" passes, "Car" and "0" don't.
        if (Enum.TryParse<T>(value, ignoreCase: true, out var parsed) && names.Contains(value)) return parsed;
        if (Has(name)) Fault(name, $"must be one of {string.Join(", ", names)}, not '{value}'");
        return fallback ?? default;
    }

    public Vector3 Vector(string name, float limit, Vector3? fallback = null)
    {
        if (!Get(name, JsonValueKind.Array, "a list of three numbers", fallback is null, out var e)) return fallback ?? Vector3.Zero;
        var parts = e.EnumerateArray().ToArray();
        if (parts.Length != 3 || parts.Any(p => p.ValueKind != JsonValueKind.Number))
        {
            Fault(name, "must be a list of three numbers [x, y, z]");
            return Vector3.Zero;
        }
        var v = new Vector3(parts[0].GetSingle(), parts[1].GetSingle(), parts[2].GetSingle());
        // Limits each axis, not the length: with a limit of 5, (5, 5, 5) passes.
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            Fault(name, $"must stay within {Text(limit)} of the vehicle's origin");
        return v;
    }

    public JsonFields? Object(string name, bool required = true)
    {
        // Null means absent or of the wrong kind, so callers must handle it even when required.
        if (!Get(name, JsonValueKind.Object, "an object", required, out var e)) return null;
        return new JsonFields(e, Join(name), _faults);
    }

    public IReadOnlyList<JsonFields> List(string name, int minCount, bool required = true)
    {
        if (!Get(name, JsonValueKind.Array, "a list", required, out var e)) return Array.Empty<JsonFields>();
        var items = new List<JsonFields>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index counts skipped entries too: in [{}, 5, {}] the fault names [1], two
            // readers return, and minCount is compared with 3.
            string at = $"{Join(name)}[{i++}]";
            if (item.ValueKind == JsonValueKind.Object) items.Add(new JsonFields(item, at, _faults));
            else _faults.Add(at, "must be an object");
        }
        if (i < minCount) Fault(name, $"must hold at least {minCount} entr{(minCount == 1 ? "y" : "ies")}");
        return items;
    }

    /// <summary>Reports every field of the object that no rule asked for.</summary>
    public void NoOthers()
    {
        // Run before the last read, this would report valid fields as unknown.
        foreach (var p in _object.EnumerateObject())
            if (!_asked.Contains(p.Name)) Fault(p.Name, "is not a field of this object");
    }

    private bool Get(string name, JsonValueKind kind, string what, bool required, out JsonElement e)
    {
        // Marked before any check, so a field of the wrong kind isn't also reported as unknown.
        _asked.Add(name);
        if (!_object.TryGetProperty(name, out e))
        {
            if (required) Fault(name, "is required");
            return false;
        }
        // An explicit null has its own kind, so it is a fault even for an optional field.
        if (e.ValueKind == kind) return true;
        Fault(name, $"must be {what}");
        return false;
    }

    /// <summary>
    /// The root's path is empty, giving "mass"; deeper fields read like "axles[0].radius".
    /// </summary>
    private string Join(string field) => _path.Length == 0 ? field : $"{_path}.{field}";

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The faults found in one file.</summary>
internal sealed class ContentFaults(string file)
{
    public List<ContentFault> All { get; } = new();

    public void Add(string field, string rule) => All.Add(new ContentFault(file, field, rule));
}
