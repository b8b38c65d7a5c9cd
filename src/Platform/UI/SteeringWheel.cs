namespace Vexlo.Platform.UI;

/// <summary>An on-screen steering wheel turned by dragging; its value runs from −1 (full left) to 1 (full right).</summary>
public sealed class SteeringWheel : UiElement
{
    /// <summary>Wheel rotation in degrees at full lock.</summary>
    public float MaxAngle { get; set; } = 200f;
    public float Value { get; set; }
}
