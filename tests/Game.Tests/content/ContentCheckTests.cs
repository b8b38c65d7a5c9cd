/*
 * Checks how vehicle definitions are validated and loaded, from shipped JSON files through
 * ContentCheck to the templates VehicleContent builds. Broken cases are made by taking a shipped
 * file's text and passing it through Edit, a small language of changes such as "mass = -5", so
 * each case differs from a valid file only in what it names. Tests that need files on disk write
 * the edited text into a DefinitionFolder, a temporary copy that must be disposed, and load that.
 * The robustness tests walk one definition for its numeric paths and feed these back through Edit,
 * so both must keep to the same path syntax.
 */
using System.Text.Json.Nodes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.Content.Vehicles.Definitions;

namespace Vexlo.Game.Tests.content;

public class ContentCheckTests
{
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(VehicleContent.ShippedFolder, name + ".json"));

    [Fact]
    public void Every_shipped_definition_passes_the_check_and_becomes_a_template()
    {
        var files = Directory.GetFiles(VehicleContent.ShippedFolder, "*.json").Select(Path.GetFileName).ToArray();
        var content = VehicleCatalog.Content;

        Assert.Empty(content.Faults);
        // Both sides are sorted because only the set of files matters here, not the order in which
        // the folder was read.
        Assert.Equal(files.Order(), content.Report.Definitions.Select(d => d.File).Order());
        // A trailer has a definition but no template of its own, so it is left out. This
        // comparison is not sorted: templates must come in the order of their definitions.
        Assert.Equal(content.Report.Definitions.Where(d => d.Kind != VehicleKind.Trailer).Select(d => d.Name), content.Templates.Select(t => t.Name));
    }

    /// <summary>A shipped definition with one field edited, and the one fault the check must find: its field and words of its rule.</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "hatchback", "mass = \"heavy\"", "mass", "must be a number" },
        { "hatchback", "mass = -5", "mass", "must lie from 10" },
        { "hatchback", "title removed", "title", "is required" },
        { "hatchback", "colour = 1", "colour", "is not a field of this object" },
        { "hatchback", "kind = \"boat\"", "kind", "must be one of car, truck, trailer, tracked, helicopter, plane" },
        { "hatchback", "sounds.engine = \"horn\"", "sounds.engine", "'horn' is not a known sound" },
        { "hatchback", "panels[1].material = \"cardboard\"", "panels[1].material", "'cardboard' is not a known panel material" },
        { "hatchback", "axles[0].suspension = \"airbag\"", "axles[0].suspension", "must be one of wishbone, leaf, none" },
        // Swapping belt and roof once removed the hatchback's cabin and nothing noticed.
        { "hatchback", "body.belt = 1.55, body.roof = 1.0", "body", "sill < belt < roof must hold" },
        { "hatchback", "body.cabinRear = 0.5", "body", "the cabin must run" },
        { "hatchback", "axles[1].z = 1.5", "axles[1].z", "axle 'r' must sit behind axle 'f'" },
        { "hatchback", "axles[1].right = \"wheel_fr\"", "axles[1].right", "the wheel name 'wheel_fr' is already used" },
        { "hatchback", "axles[0].z = 1.8", "axles[0].z", "must lie within the body's length" },
        { "hatchback", "axles[1].springScale = 0.1", "axles[1].springScale", "sits on its bump stops" },
        { "hatchback", "centreOfMass = [0, 0.5, 1.6]", "centreOfMass", "must lie between the front and rear axles" },
        { "tracked", "body.hull = 3.5", "body.hull", "the hull must be narrower than the body with its tracks" },
        { "truck", "without its trailer's file", "trailer", "no trailer definition without faults is named 'boxtrailer'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_definition_gets_one_line_naming_its_file_field_and_rule(string vehicle, string edit, string field, string rule)
    {
        // The file is checked alone. That is what makes the truck row work: Edit returns its text
        // unchanged, and the fault comes from the trailer's file not being in the list.
        var files = new List<(string, string?)> { ($"{vehicle}.json", Edit(Shipped(vehicle), edit)) };

        var report = ContentCheck.Check(files);

        // Single also rejects follow-on faults: one slip must yield one line, not a second
        // complaint caused by the first.
        var fault = Assert.Single(report.Faults);
        Assert.Equal($"{vehicle}.json", fault.File);
        Assert.Equal(field, fault.Field);
        Assert.Contains(rule, fault.Rule);
        Assert.StartsWith($"{vehicle}.json: {field}: ", fault.ToString());
        Assert.Empty(report.Definitions);
    }

    [Fact]
    public void Text_that_is_not_json_and_two_files_of_one_name_are_faults_of_their_own_files()
    {
        // Two files hold the same definition, one is cut off in the middle, and a null text stands
        // for a file that could not be read.
        var report = ContentCheck.Check(new (string, string?)[]
        {
            ("a.json", Shipped("hatchback")), ("b.json", Shipped("hatchback")), ("c.json", "{ \"id\": "), ("d.json", null),
        });

        // The first file with a name keeps it; the later one takes the fault.
        Assert.Equal(new[] { "a.json" }, report.Definitions.Select(d => d.File));
        // The order is part of the check: faults of single files come first, then the name clash,
        // which shows only when files are compared with each other.
        Assert.Collection(report.Faults,
            f => Assert.Equal("c.json", f.File),
            f => Assert.Equal("d.json: could not be read", f.ToString()),
            f => Assert.Equal("b.json: name: 'hatchback' is already the name of a.json", f.ToString()));
        Assert.Contains("is not valid JSON", report.Faults[0].Rule);
    }

    [Fact]
    public void A_folder_with_a_bad_file_leaves_that_vehicle_out_and_builds_the_others()
    {
        using var folder = new DefinitionFolder();
        folder.Write("sportscar", Edit(Shipped("sportscar"), "body.belt = 1.55, body.roof = 1.0"));

        var content = VehicleContent.Load(folder.Path);

        // The message quotes sill, belt and roof in that order. 0.27 is the shipped sill; 0.27 <
        // 1.55 holds, but 1.55 < 1 does not.
        Assert.Equal(new[] { "sportscar.json: body: sill < belt < roof must hold, not 0.27, 1.55, 1" }, content.Faults.Select(f => f.ToString()));
        Assert.DoesNotContain(content.Templates, t => t.Name == "sportscar");
        Assert.Equal(VehicleCatalog.All.Count - 1, content.Templates.Count);
    }

    /// <summary>Applies an edit written as in the table: "a.b = json", several joined by ", ", or "x removed".</summary>
    internal static string Edit(string json, string edit)
    {
        if (edit.StartsWith("without", StringComparison.Ordinal)) return json;
        var root = JsonNode.Parse(json)!;
        foreach (var change in SplitChanges(edit))
        {
            if (change.EndsWith(" removed", StringComparison.Ordinal))
            {
                // Cuts the eight characters of " removed" off the end, so "title removed" removes
                // "title". The name is looked up on the root object alone, so a nested path cannot
                // be removed this way.
                root.AsObject().Remove(change[..^" removed".Length]);
                continue;
            }
            // Splits at the first " = ", three characters long: "mass = -5" gives the path "mass"
            // and the value "-5". The value is parsed as JSON, so a text value needs its own
            // quotes, as in "kind = \"boat\"".
            var (path, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
            var (parent, key) = Walk(root, path);
            // An int key replaces an existing array element, while a string key sets a property
            // and adds it if absent, which is how "colour = 1" brings in an unknown field.
            if (key is int index) parent[index] = JsonNode.Parse(value);
            else parent[(string)key] = JsonNode.Parse(value);
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// An array value holds ", " itself, so splitting "centreOfMass = [0, 0.5, 1.6]" would cut it
    /// into three pieces. An edit that assigns an array is therefore kept whole and cannot be
    /// joined with others. An index in the path alone, as in "axles[0].z = 1.8", does not prevent
    /// splitting.
    /// </summary>
    private static IEnumerable<string> SplitChanges(string edit) => edit.Contains('[') && edit.Contains(" = [") ? new[] { edit } : edit.Split(", ");

    /// <summary>
    /// Finds the node that holds the last step of a path, and that step as the key to assign.
    /// "axles[1].z" becomes the steps "axles", 1, "z"; the walk stops at the second axle and
    /// returns it with "z".
    /// </summary>
    private static (JsonNode Parent, object Key) Walk(JsonNode root, string path)
    {
        var steps = new List<object>();
        foreach (var part in path.Split('.'))
        {
            int bracket = part.IndexOf('[');
            if (bracket < 0) { steps.Add(part); continue; }
            steps.Add(part[..bracket]);
            // Takes what lies between the bracket and the part's last character, so a part may
            // carry one index and must end with its bracket.
            steps.Add(int.Parse(part[(bracket + 1)..^1]));
        }
        var node = root;
        // The last step is not followed because it may not exist yet; the steps before it must.
        for (int i = 0; i < steps.Count - 1; i++) node = steps[i] is int k ? node[k]! : node[(string)steps[i]]!;
        return (node, steps[^1]);
    }
}

/// <summary>A copy of the shipped definitions (or of some of them) in a folder of its own, removed afterwards.</summary>
internal sealed class DefinitionFolder : IDisposable
{
    /// <summary>
    /// With no names given the whole shipped folder is copied; otherwise just the files whose names
    /// without extension are listed.
    /// </summary>
    public DefinitionFolder(params string[] only)
    {
        // The Guid gives each instance its own folder, so tests running side by side do not
        // overwrite each other's files. System.IO.Path is written in full because the property
        // Path hides it in this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vexlo-definitions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        foreach (var file in Directory.GetFiles(VehicleContent.ShippedFolder, "*.json"))
            if (only.Length == 0 || only.Contains(System.IO.Path.GetFileNameWithoutExtension(file)))
                File.Copy(file, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(file)));
    }

    public string Path { get; }

    public void Write(string vehicle, string json) => File.WriteAllText(System.IO.Path.Combine(Path, vehicle + ".json"), json);

    public string Read(string vehicle) => File.ReadAllText(System.IO.Path.Combine(Path, vehicle + ".json"));

    /// <summary>
    /// Recursive, because deleting a folder that still holds files would otherwise throw.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

public class DefinitionRobustnessTests
{
    /// <summary>Every number of a car's definition in turn set to values a slip of the keyboard gives.</summary>
    public static TheoryData<string> Numbers()
    {
        var data = new TheoryData<string>();
        // Records paths in the form Edit reads, such as "axles[0].z". Texts, booleans and nulls
        // match no case and are passed over.
        void Walk(System.Text.Json.Nodes.JsonNode? node, string path)
        {
            switch (node)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    foreach (var (key, value) in o) if (key is not ("cameras" or "lights" or "paints")) Walk(value, path.Length == 0 ? key : $"{path}.{key}");
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    // An array of plain values counts as one field, to be replaced as a whole; an
                    // array holding objects is entered element by element.
                    if (a.All(x => x is System.Text.Json.Nodes.JsonValue)) data.Add(path);
                    else for (int i = 0; i < a.Count; i++) Walk(a[i], $"{path}[{i}]");
                    break;
                case System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number:
                    data.Add(path);
                    break;
            }
        }
        Walk(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(VehicleContent.ShippedFolder, "pickup.json"))), "");
        return data;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void No_value_of_a_field_crashes_the_check_or_the_build(string field)
    {
        using var folder = new DefinitionFolder("pickup");
        string pickup = folder.Read("pickup");
        foreach (var value in new[] { "0", "0.05", "-3", "25" })
        {
            // Chooses between an array and a single number by looking for the field's last name
            // followed by ": [" in the file's text. For "axles[0].z" that name is "z". This relies
            // on the file being written with one space after the colon.
            string edit = pickup.Contains($"\"{field.Split('.')[^1].Split('[')[0]}\": [") ? $"{field} = [{value}, {value}, {value}]" : $"{field} = {value}";
            // Edits start from the text read at the beginning, so the values do not pile up on
            // each other.
            folder.Write("pickup", ContentCheckTests.Edit(pickup, edit));

            var content = VehicleContent.Load(folder.Path);

            bool built = content.Templates.Any(t => t.Name == "pickup");
            // Exactly one of the two must hold: the pickup was built, or its file has a fault. A
            // vehicle dropped without a message fails, and so does one built in spite of a fault.
            Assert.True(built != content.Faults.Any(f => f.File == "pickup.json"), $"{edit}: built {built}, faults: {string.Join("; ", content.Faults)}");
        }
    }
}
