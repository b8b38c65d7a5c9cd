using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>
/// An on-screen steering wheel turned by dragging round its centre; its value runs from −1 (full
/// left) to 1 (full right). Let go, it turns back to the centre at <see cref="ReturnSpeed"/>.
/// </summary>
public sealed class SteeringWheel : UiElement
{
    private float _lastPointerAngle;

    /// <summary>Wheel rotation in degrees at full lock.</summary>
    public float MaxAngle { get; set; } = 200f;
    public float Value { get; set; }
    /// <summary>Degrees a second the released wheel turns back.</summary>
    public float ReturnSpeed { get; set; } = 400f;
    public Color Color { get; set; } = new(0.15f, 0.15f, 0.18f, 0.85f);
    public bool IsHeld { get; private set; }

    /// <summary>The wheel's turn in degrees, clockwise on screen.</summary>
    public float Angle => Value * MaxAngle;

    public override bool TakesPointer => true;

    internal override void PointerDown(Vector2 at)
    {
        IsHeld = true;
        _lastPointerAngle = PointerAngle(at);
    }

    internal override void PointerDrag(Vector2 at)
    {
        float a = PointerAngle(at);
        float delta = a - _lastPointerAngle;
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        _lastPointerAngle = a;
        Value = Math.Clamp((Angle + delta) / MaxAngle, -1f, 1f);
    }

    internal override void PointerUp(Vector2 at, bool inside) => IsHeld = false;

    protected override void OnFrame()
    {
        if (IsHeld || Value == 0f || Runtime is null) return;
        float step = ReturnSpeed * Runtime.Time.RealDeltaTime / MaxAngle;
        Value = MathF.Abs(Value) <= step ? 0f : Value - MathF.Sign(Value) * step;
    }

    /// <summary>Screen angle of the pointer about the centre, clockwise from straight up, in degrees.</summary>
    private float PointerAngle(Vector2 at)
    {
        var d = at - CanvasRect.Center;
        return MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
    }
}
