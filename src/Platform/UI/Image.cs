using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>A picture or a plain coloured panel; the dial and bars of the HUD are images.</summary>
public sealed class Image : UiElement
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre.</summary>
    public float Rotation { get; set; }
}
