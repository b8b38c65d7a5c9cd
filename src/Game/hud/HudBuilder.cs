using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>The screen objects of the gauge, as built by <see cref="HudBuilder"/>.</summary>
public sealed record HudParts(GameObject Dial, GameObject Needle, Text Speed, Text Gear);

/// <summary>
/// Builds the gauge of a play scene under a canvas: a round dial at the bottom centre of the screen
/// (clear of the pedals on the right and the steering wheel on the left), its needle, the speed
/// readout and the gear readout, and wires them into the scene's hudmanager.
/// </summary>
public static class HudBuilder
{
    public const float DialSize = 190f;
    private const int DialPixels = 128;
    private static readonly Color NeedleColor = new(0.95f, 0.2f, 0.1f);

    /// <summary>Builds the gauge under the canvas; when a hudmanager is given its needle and texts are set.</summary>
    public static HudParts Build(Scene scene, Transform canvas, hudmanager? hud = null)
    {
        float x = (Canvas.ReferenceWidth - DialSize) / 2f, y = Canvas.ReferenceHeight - DialSize - 10f;
        float cx = x + DialSize / 2f, cy = y + DialSize / 2f;

        var dial = scene.CreateObject("hud_dial", canvas);
        var dialImage = dial.AddComponent<Image>();
        dialImage.Rect = new UiRect(x, y, DialSize, DialSize);
        dialImage.Texture = DialTexture();

        var needle = scene.CreateObject("hud_needle", canvas);
        var needleImage = needle.AddComponent<Image>();
        float length = DialSize * 0.8f;
        needleImage.Rect = new UiRect(cx - length / 2f, cy - 3f, length, 6f);
        needleImage.Texture = NeedleTexture();
        needleImage.Rotation = -180f;
        needle.AddComponent<DialNeedle>();
        needle.Transform.Rotation = Platform.Maths.Rotation.Euler(0f, 0f, 180f);

        var speed = AddText(scene, canvas, "hud_speed", new UiRect(cx - 60f, cy + 12f, 120f, 40f), 34);
        speed.Value = "0";
        var gear = AddText(scene, canvas, "hud_gear", new UiRect(cx - 30f, cy + 50f, 60f, 30f), 24);
        gear.Value = HudText.Neutral;

        if (hud is not null)
        {
            hud.needle = needle;
            hud.rpm = speed;
            hud.gears = gear;
        }
        return new HudParts(dial, needle, speed, gear);
    }

    private static Text AddText(Scene scene, Transform canvas, string name, UiRect rect, int size)
    {
        var text = scene.CreateObject(name, canvas).AddComponent<Text>();
        text.Rect = rect;
        text.FontSize = size;
        text.Align = TextAlign.Center;
        return text;
    }

    /// <summary>A dark disc with a light rim and ticks along its upper half (0 at the left, full scale at the right).</summary>
    private static Texture DialTexture()
    {
        const int n = DialPixels;
        var rgba = new byte[n * n * 4];
        float c = (n - 1) / 2f, outer = n / 2f - 1f;
        for (int py = 0; py < n; py++)
        for (int px = 0; px < n; px++)
        {
            float dx = px - c, dy = c - py, r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > outer) continue;
            byte shade = 25, alpha = 200;
            if (r > outer - 3f) { shade = 220; alpha = 255; }
            else if (r > outer - 14f && dy >= -2f && IsTick(MathF.Atan2(dy, dx))) { shade = 235; alpha = 255; }
            int i = (py * n + px) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
            rgba[i + 3] = alpha;
        }
        return new Texture("hud_dial", n, n, rgba);
    }

    /// <summary>Ticks every 1000 rpm: the needle turns 30 degrees per 1000 rpm from the left.</summary>
    private static bool IsTick(float angle)
    {
        float degrees = angle * 180f / MathF.PI;
        float fromTick = MathF.Abs(degrees / 30f - MathF.Round(degrees / 30f)) * 30f;
        return fromTick < 1.6f;
    }

    /// <summary>A bar whose right half is the needle: it turns about the dial's centre.</summary>
    private static Texture NeedleTexture()
    {
        const int w = 64, h = 4;
        var rgba = new byte[w * h * 4];
        for (int py = 0; py < h; py++)
        for (int px = w / 2; px < w; px++)
        {
            int i = (py * w + px) * 4;
            rgba[i] = (byte)(NeedleColor.R * 255);
            rgba[i + 1] = (byte)(NeedleColor.G * 255);
            rgba[i + 2] = (byte)(NeedleColor.B * 255);
            rgba[i + 3] = 255;
        }
        return new Texture("hud_needle", w, h, rgba);
    }
}
