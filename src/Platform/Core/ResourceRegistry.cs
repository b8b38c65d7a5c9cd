namespace Vexlo.Platform.Core;

/// <summary>
/// Templates by name, such as "VexloPrefab/hatchback" or "shattered". Names are keys, never file
/// paths: an unknown name finds nothing.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Lazy<GameObject>> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _templates.Keys;

    /// <summary>Registers a template built on first use.</summary>
    public void Register(string name, Func<GameObject> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A resource needs a name.", nameof(name));
        _templates[name] = new Lazy<GameObject>(build);
    }

    public void Register(string name, GameObject template) => Register(name, () => template);

    public bool Contains(string name) => _templates.ContainsKey(name);

    /// <summary>The template of that name, or null with the reason in <paramref name="error"/>.</summary>
    public GameObject? Load(string name, out string? error)
    {
        if (_templates.TryGetValue(name, out var t))
        {
            error = null;
            return t.Value;
        }
        error = $"No resource is named '{name}'.";
        return null;
    }
}
