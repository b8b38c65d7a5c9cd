using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>
/// An on-screen stick: its value is a 2-vector within the unit circle (x right, y up), zero when
/// released. The knob follows the pointer within the rectangle's inscribed circle.
/// </summary>
public sealed class Joystick : UiElement
{
    public Vector2 Value { get; set; }
    public Color BaseColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.5f);
    public Color KnobColor { get; set; } = new(0.9f, 0.9f, 0.95f, 0.85f);
    public bool IsHeld { get; private set; }

    public override bool TakesPointer => true;

    internal override void PointerDown(Vector2 at)
    {
        IsHeld = true;
        PointerDrag(at);
    }

    internal override void PointerDrag(Vector2 at)
    {
        var r = CanvasRect;
        float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2);
        var v = (at - r.Center) / radius;
        v.Y = -v.Y;
        Value = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    internal override void PointerUp(Vector2 at, bool inside)
    {
        IsHeld = false;
        Value = Vector2.Zero;
    }
}
