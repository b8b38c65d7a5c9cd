using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The shared materials of vehicle parts. Panes use the material named "glass", which breaks.</summary>
public static class VehicleMaterials
{
    public static readonly Material Glass = new("glass", new Color(0.35f, 0.5f, 0.6f, 0.45f));
    /// <summary>White, so the wheel mesh's own tyre and rim colours show.</summary>
    public static readonly Material Wheel = new("wheel", Color.White);
    public static readonly Material Chrome = new("chrome", new Color(0.7f, 0.72f, 0.75f));
    public static readonly Material Plastic = new("plastic", new Color(0.12f, 0.12f, 0.13f));
    public static readonly Material Metal = new("metal", new Color(0.35f, 0.36f, 0.38f));
    public static readonly Material Interior = new("interior", new Color(0.18f, 0.16f, 0.15f));
    public static readonly Material BrakeLight = new("brakelight", new Color(0.9f, 0.05f, 0.05f)) { Emission = new Color(0.8f, 0.05f, 0.05f) };
    public static readonly Material TailLight = new("taillight", new Color(0.5f, 0.05f, 0.05f));
    public static readonly Material ReverseLight = new("reverselight", new Color(1f, 1f, 0.95f)) { Emission = new Color(0.9f, 0.9f, 0.85f) };
    public static readonly Material HeadlightGlow = new("headlightglow", new Color(1f, 0.97f, 0.8f)) { Emission = new Color(1f, 0.95f, 0.75f) };
    public static readonly Material Dashboard = new("dashboard", new Color(0.1f, 0.1f, 0.11f)) { Emission = new Color(0.05f, 0.12f, 0.2f) };
    public static readonly Material Track = new("track", new Color(0.15f, 0.14f, 0.13f));
    public static readonly Material Rotor = new("rotorblade", new Color(0.15f, 0.15f, 0.16f));

    /// <summary>The material name a definition gives a panel that takes the body's paint.</summary>
    public const string PaintName = "paint";

    /// <summary>The shared materials by name, as definition files name them.</summary>
    public static readonly IReadOnlyDictionary<string, Material> ByName = new[]
    {
        Glass, Wheel, Chrome, Plastic, Metal, Interior, BrakeLight, TailLight, ReverseLight, HeadlightGlow, Dashboard, Track, Rotor,
    }.ToDictionary(m => m.Name);

    /// <summary>What a panel may be made of: the body paint or one of the shared materials.</summary>
    public static readonly IReadOnlyCollection<string> PanelMaterials = ByName.Keys.Prepend(PaintName).ToArray();

    /// <summary>A body paint.</summary>
    public static Material Paint(string name, float r, float g, float b) => new("paint_" + name, new Color(r, g, b));
}
