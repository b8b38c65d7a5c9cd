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

    public static VehicleContent Load(string folder)
    {
        var texts = ReadTexts(folder);
        var report = ContentCheck.Check(texts.Select(t => (t.Key, t.Value)).ToArray());
        if (!Directory.Exists(folder)) report = report with { Faults = report.Faults.Prepend(new ContentFault(folder, "", "the folder of vehicle definitions is missing")).ToArray() };
        var faults = report.Faults.ToList();
        var templates = new List<GameObject>();
        foreach (var definition in report.Definitions)
            if (Build(definition, report, faults) is { } template) templates.Add(template);
        return new VehicleContent(folder, report, templates, faults, texts);
    }

    /// <summary>The definition a template was built from.</summary>
    public VehicleDefinition? DefinitionOf(GameObject template) => Report.Definitions.FirstOrDefault(d => d.Name == template.Name && !d.IsTrailer());

    /// <summary>True when a file of the folder was added, removed or changed since this content was read.</summary>
    public bool FolderChanged()
    {
        var now = ReadTexts(Folder);
        return now.Count != _texts.Count || now.Any(t => !_texts.TryGetValue(t.Key, out var old) || old != t.Value);
    }

    /// <summary>
    /// The folder read again, keeping the templates of definitions that did not change, so the ones
    /// that did are the only new objects. A type whose file now has faults keeps its last good template.
    /// </summary>
    public VehicleContent Reload()
    {
        var fresh = Load(Folder);
        var templates = fresh.Templates.Select(t =>
            DefinitionOf(t.Name) is { } old && fresh.DefinitionOf(t.Name) is { } now && Same(old, now, fresh) && Templates.FirstOrDefault(o => o.Name == t.Name) is { } kept ? kept : t).ToList();
        var faulty = fresh.Faults.Select(f => f.File).ToHashSet();
        foreach (var old in Templates)
            if (templates.All(t => t.Name != old.Name) && DefinitionOf(old.Name) is { } d && faulty.Contains(d.File))
                templates.Add(old);
        var definitions = fresh.Report.Definitions.Concat(Report.Definitions.Where(d => faulty.Contains(d.File) && fresh.Report.Definitions.All(n => n.Name != d.Name))).ToArray();
        return new VehicleContent(Folder, fresh.Report with { Definitions = definitions }, templates.OrderBy(t => DefinitionOf(t.Name)?.Id ?? fresh.DefinitionOf(t.Name)?.Id ?? 0).ToArray(), fresh.Faults, fresh._texts);
    }

    private bool Same(VehicleDefinition old, VehicleDefinition now, VehicleContent fresh) =>
        _texts.GetValueOrDefault(old.File) == fresh._texts.GetValueOrDefault(now.File)
        && (old.Trailer is null || _texts.GetValueOrDefault(Report.TrailerOf(old)?.File ?? "") == fresh._texts.GetValueOrDefault(fresh.Report.TrailerOf(now)?.File ?? ""));

    private VehicleDefinition? DefinitionOf(string name) => Report.Definitions.FirstOrDefault(d => d.Name == name && !d.IsTrailer());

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

internal static class DefinitionKinds
{
    public static bool IsTrailer(this VehicleDefinition d) => d.Kind == VehicleKind.Trailer;
}
