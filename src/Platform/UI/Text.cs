using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A screen text label; several lines split at '\n'. It is placed at its rectangle, aligned within its width.</summary>
public sealed class Text : UiElement
{
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
}
