namespace Vexlo.Platform.UI;

/// <summary>A horizontal or vertical slider with a value between its bounds.</summary>
public sealed class Slider : UiElement
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Vertical { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;
}
