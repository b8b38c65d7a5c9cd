namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>One fault of a definition file: which file, which field, which rule it breaks.</summary>
public sealed record ContentFault(string File, string Field, string Rule)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Rule}" : $"{File}: {Field}: {Rule}";
}
