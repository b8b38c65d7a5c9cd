using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The vehicle types of one folder of definition files: the content check's report and a template
/// built from every definition that passed it, in id order. A definition that cannot be built is
/// reported like any other fault and left out.
/// </summary>
public sealed class VehicleContent
{
    /// <summary>Where the game's definition files are copied beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Vehicles", "Data");

    private readonly Dictionary<string, string?> _texts;

    private VehicleContent(string folder, ContentReport report, IReadOnlyList<GameObject> templates, IReadOnlyList<ContentFault> faults, Dictionary<string, string?> texts)
    {
        Folder = folder;
        Report = report;
        Templates = templates;
        Faults = faults;
        _texts = texts;
    }

    public string Folder { get; }
    public ContentReport Report { get; }
    /// <summary>One template per listed vehicle type (not trailers), in id order.</summary>
    public IReadOnlyList<GameObject> Templates { get; }
    /// <summary>Every fault of the check and of building, one per broken rule.</summary>
    public IReadOnlyList<ContentFault> Faults { get; }

    public static VehicleContent Load(string folder) => Read(folder, previous: null);

    /// <summary>
    /// The folder read again. Definitions whose files did not change keep their templates, so the
    /// types that changed are the only new objects; a type whose file now has faults keeps its last
    /// good definition and template, so vehicles in play drive on as they were.
    /// </summary>
    public VehicleContent Reload() => Read(Folder, this);

    /// <summary>True when a file of the folder was added, removed or changed since this content was read.</summary>
    public bool FolderChanged()
    {
        var now = ReadTexts(Folder);
        return now.Count != _texts.Count || now.Any(t => !_texts.TryGetValue(t.Key, out var old) || old != t.Value);
    }

    private static VehicleContent Read(string folder, VehicleContent? previous)
    {
        var texts = ReadTexts(folder);
        var report = ContentCheck.Check(texts.Select(t => (t.Key, t.Value)).ToArray());
        var faults = report.Faults.ToList();
        if (!Directory.Exists(folder)) faults.Insert(0, new ContentFault(folder, "", "the folder of vehicle definitions is missing"));

        var definitions = report.Definitions.ToList();
        var built = new List<(VehicleDefinition Definition, GameObject Template)>();
        foreach (var d in report.Definitions.Where(d => d.Kind != VehicleKind.Trailer))
            if ((previous?.Unchanged(d, report, texts) ?? Build(d, report, faults)) is { } template) built.Add((d, template));
        if (previous is not null)
        {
            var faulty = faults.Select(f => f.File).ToHashSet();
            foreach (var (old, template) in previous.Built())
                if (faulty.Contains(old.File) && built.All(b => b.Definition.Name != old.Name))
                {
                    built.Add((old, template));
                    definitions.Add(old);
                }
        }
        var ordered = built.OrderBy(b => b.Definition.Id).ThenBy(b => b.Definition.File, StringComparer.Ordinal).ToArray();
        return new VehicleContent(folder, report with { Definitions = definitions }, ordered.Select(b => b.Template).ToArray(), faults, texts);
    }

    /// <summary>The template of this content for a definition whose file (and trailer's file) reads as it did.</summary>
    private GameObject? Unchanged(VehicleDefinition d, ContentReport report, Dictionary<string, string?> texts)
    {
        bool Same(string? file) => file is null || (_texts.TryGetValue(file, out var was) && texts.TryGetValue(file, out var now) && was == now);
        if (!Same(d.File) || !Same(report.TrailerOf(d)?.File)) return null;
        return Built().FirstOrDefault(b => b.Definition.Name == d.Name).Template;
    }

    private IEnumerable<(VehicleDefinition Definition, GameObject Template)> Built() =>
        Templates.Select(t => (Report.Definitions.First(d => d.Name == t.Name && d.Kind != VehicleKind.Trailer), t));

    /// <summary>The template of a definition; a builder that fails on it is a fault of the file, never a crash.</summary>
    private static GameObject? Build(VehicleDefinition d, ContentReport report, List<ContentFault> faults)
    {
        try
        {
            return d.Kind switch
            {
                VehicleKind.Car => CarTemplates.Build(d),
                VehicleKind.Truck => HeavyTemplates.Truck(d, report.TrailerOf(d)),
                VehicleKind.Tracked => HeavyTemplates.Tracked(d),
                VehicleKind.Helicopter => AircraftTemplates.Helicopter(d),
                VehicleKind.Plane => AircraftTemplates.Plane(d),
                _ => null,
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or ArithmeticException or NullReferenceException)
        {
            faults.Add(new ContentFault(d.File, "", $"the vehicle could not be built from it: {e.Message}"));
            return null;
        }
    }

    private static Dictionary<string, string?> ReadTexts(string folder)
    {
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return texts;
        foreach (var path in Directory.GetFiles(folder, ContentCheck.Pattern).OrderBy(p => p, StringComparer.Ordinal))
        {
            try
            {
                texts[Path.GetFileName(path)] = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                texts[Path.GetFileName(path)] = null;
            }
        }
        return texts;
    }
}
