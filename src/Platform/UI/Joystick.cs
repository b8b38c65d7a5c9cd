using System.Numerics;

namespace Vexlo.Platform.UI;

/// <summary>An on-screen stick: its value is a 2-vector within the unit circle, zero when released.</summary>
public sealed class Joystick : UiElement
{
    public Vector2 Value { get; set; }
}
