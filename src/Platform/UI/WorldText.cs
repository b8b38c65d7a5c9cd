using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>
/// A text placed in the world at its object (dashboards), read from in front: it faces along the
/// object's forward axis, its lines run along the object's right axis and are centred on the object.
/// </summary>
public sealed class WorldText : Component
{
    public string Value { get; set; } = "";
    /// <summary>Letter height in metres.</summary>
    public float CharacterSize { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Shown when live.</summary>
    public bool Shown => IsActiveAndEnabled;
}
