using System.Globalization;
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>The strength of gravity from a slider, for this session (it is not stored).</summary>
public sealed class gravitysetting : Component
{
    public const float Standard = -9.81f;
    /// <summary>The slider's range: from three times Earth's pull down to none. Gravity never pulls upward.</summary>
    public const float Strongest = -30f;
    public const float None = 0f;

    public Text? display;
    public Slider? gravslider;

    /// <summary>World gravity := (0, value, 0), the value kept within the slider's range.</summary>
    public void setgrvity(float value)
    {
        if (Runtime is null) return;
        float g = float.IsFinite(value) ? Math.Clamp(value, Strongest, None) : Standard;
        Runtime.Gravity = new Vector3(0f, g, 0f);
        if (display is not null) display.Value = Label(g);
    }

    public void reset()
    {
        if (Runtime is null) return;
        Runtime.Gravity = new Vector3(0f, Standard, 0f);
        if (gravslider is not null) gravslider.Value = Standard;
        if (display is not null) display.Value = Label(Standard);
    }

    /// <summary>The value in general number format (at most 7 significant digits) followed by " G".</summary>
    public static string Label(float value) => value.ToString("G7", CultureInfo.InvariantCulture) + " G";
}
