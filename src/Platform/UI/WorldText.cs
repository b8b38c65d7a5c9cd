using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>A text placed in the world at its object (dashboards), facing along the object's forward axis.</summary>
public sealed class WorldText : Component
{
    public string Value { get; set; } = "";
    /// <summary>Letter height in metres.</summary>
    public float CharacterSize { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
}
