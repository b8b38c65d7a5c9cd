namespace Vexlo.Platform.Rendering;

/// <summary>Colour in 0..1 per channel.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
}

/// <summary>A surface look: a name (the game looks for "glass") and a colour; alpha below 1 is see-through.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Color Emission { get; set; } = Color.Black;
    public bool IsTransparent => Color.A < 1f;
}
