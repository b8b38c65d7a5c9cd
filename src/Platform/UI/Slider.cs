using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>A horizontal or vertical slider with a value between its bounds; dragging sets it.</summary>
public sealed class Slider : UiElement
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Vertical { get; set; }
    public bool WholeNumbers { get; set; }
    public Color TrackColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.7f);
    public Color FillColor { get; set; } = new(0.25f, 0.6f, 0.95f, 0.9f);

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Where the value sits between the bounds, 0..1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public event Action<float>? ValueChanged;

    public override bool TakesPointer => true;

    internal override void PointerDown(Vector2 at) => PointerDrag(at);

    internal override void PointerDrag(Vector2 at)
    {
        var r = CanvasRect;
        // Vertical sliders grow upward, as the throttle levers do.
        float t = Vertical ? 1f - (at.Y - r.Y) / MathF.Max(1f, r.Height) : (at.X - r.X) / MathF.Max(1f, r.Width);
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }
}
