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

    private static long s_changes;
    private Color _color;
    private Color _emission = Color.Black;

    /// <summary>Counts changes of any material's colour or emission, over all materials (they are shared, and rarely change).</summary>
    public static long Changes => Interlocked.Read(ref s_changes);

    public string Name { get; set; }

    public Color Color
    {
        get => _color;
        set { _color = value; Interlocked.Increment(ref s_changes); }
    }

    public Color Emission
    {
        get => _emission;
        set { _emission = value; Interlocked.Increment(ref s_changes); }
    }

    public bool IsTransparent => Color.A < 1f;
}
