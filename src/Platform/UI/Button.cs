using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>A button: fires on click, and reports press and release for hold controls (pedals).</summary>
public sealed class Button : UiElement
{
    public string Label { get; set; } = "";
    public int FontSize { get; set; } = 22;
    public Color Color { get; set; } = new(0.15f, 0.15f, 0.18f, 0.8f);
    public Color LabelColor { get; set; } = Color.White;
    public bool Interactable { get; set; } = true;
    public bool IsHeld { get; internal set; }

    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public override bool TakesPointer => Interactable;

    /// <summary>What a tap does: press, release, click.</summary>
    public void Click()
    {
        Press();
        Release();
        Clicked?.Invoke();
    }

    public void Press()
    {
        IsHeld = true;
        Pressed?.Invoke();
    }

    public void Release()
    {
        IsHeld = false;
        Released?.Invoke();
    }

    internal override void PointerDown(Vector2 at) => Press();

    /// <summary>Letting go over the button clicks it; sliding off first only releases it.</summary>
    internal override void PointerUp(Vector2 at, bool inside)
    {
        Release();
        if (inside) Clicked?.Invoke();
    }
}
