namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>What the content check found: the definitions fit to build, and one fault per broken rule.</summary>
public sealed record ContentReport(IReadOnlyList<VehicleDefinition> Definitions, IReadOnlyList<ContentFault> Faults)
{
    /// <summary>The trailer definition a truck tows.</summary>
    public VehicleDefinition? TrailerOf(VehicleDefinition truck) =>
        truck.Trailer is { } name ? Definitions.FirstOrDefault(d => d.Kind == VehicleKind.Trailer && d.Name == name) : null;
}

/// <summary>
/// Checks every definition file before play: its schema, its body plan and the names it shares with
/// the other files. A file with a fault is left out; the others go on.
/// </summary>
public static class ContentCheck
{
    public const string Pattern = "*.json";

    /// <summary>Checks definitions given as (file name, text); a null text is a file that could not be read.</summary>
    public static ContentReport Check(IReadOnlyList<(string File, string? Json)> files)
    {
        var faults = new List<ContentFault>();
        var read = new List<VehicleDefinition>();
        foreach (var (file, json) in files)
        {
            if (json is null)
            {
                faults.Add(new ContentFault(file, "", "could not be read"));
                continue;
            }
            int before = faults.Count;
            if (DefinitionReader.Read(file, json, faults) is not { } definition) continue;
            BodyPlanCheck.Check(definition, faults);
            if (faults.Count == before) read.Add(definition);
        }

        var kept = new List<VehicleDefinition>();
        foreach (var d in read)
        {
            int before = faults.Count;
            if (read.First(o => o.Name == d.Name) != d)
                faults.Add(new ContentFault(d.File, "name", $"'{d.Name}' is already the name of {read.First(o => o.Name == d.Name).File}"));
            if (d.Trailer is { } trailer && !read.Any(o => o.Kind == VehicleKind.Trailer && o.Name == trailer))
                faults.Add(new ContentFault(d.File, "trailer", $"no trailer definition without faults is named '{trailer}'"));
            if (faults.Count == before) kept.Add(d);
        }
        return new ContentReport(kept.OrderBy(d => d.Id).ThenBy(d => d.File, StringComparer.Ordinal).ToArray(), faults);
    }
}
