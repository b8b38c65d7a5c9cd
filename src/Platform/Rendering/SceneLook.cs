using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>
/// The sky, ambient light and fog of a scene; put one on any object. Without one the window uses
/// these defaults: a blue sky, soft ambient light and light haze.
/// </summary>
public sealed class SceneLook : Component
{
    public static readonly SceneLook Default = new();

    public Color SkyTop { get; set; } = new(0.30f, 0.52f, 0.85f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.94f);
    /// <summary>Ambient light from above and from below (the hemisphere light).</summary>
    public Color AmbientSky { get; set; } = new(0.42f, 0.48f, 0.58f);
    public Color AmbientGround { get; set; } = new(0.24f, 0.22f, 0.20f);
    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.90f);
    /// <summary>Fog thickness per metre; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0035f;
}
