using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>The root of a set of controls drawn over the 3D view; switch its object off to hide them.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Drawing order among canvases; higher draws on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// How the reference canvas fits a window: one scale for both axes (so round controls stay round)
    /// and the offset that centres it.
    /// </summary>
    public static (float Scale, Vector2 Offset) Fit(int screenWidth, int screenHeight)
    {
        float scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        if (!(scale > 0f)) scale = 1f;
        var offset = new Vector2((screenWidth - ReferenceWidth * scale) / 2, (screenHeight - ReferenceHeight * scale) / 2);
        return (scale, offset);
    }

    /// <summary>A window pixel position in canvas reference pixels.</summary>
    public static Vector2 ToCanvas(Vector2 screen, int screenWidth, int screenHeight)
    {
        var (scale, offset) = Fit(screenWidth, screenHeight);
        return (screen - offset) / scale;
    }
}
