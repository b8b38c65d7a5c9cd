using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>A picture or a plain coloured panel; the dial and bars of the HUD are images.</summary>
public sealed class Image : UiElement
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre.</summary>
    public float Rotation { get; set; }
    /// <summary>Drawn as an ellipse filling the rectangle instead of a rectangle (dials, knobs).</summary>
    public bool Round { get; set; }
    /// <summary>Share of the image drawn from the left (bars); 1 draws all of it.</summary>
    public float FillAmount { get; set; } = 1f;
}
