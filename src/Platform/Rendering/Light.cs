using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>The sun: light shining along its object's forward axis; the window uses the first one it finds.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public bool CastShadows { get; set; } = true;
}
