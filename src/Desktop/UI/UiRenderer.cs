/*
 * Paints a scene's UI elements in the order UiDrawOrder gives them. Draw first fits the reference
 * canvas to the window and stores the scale and offset, which ToScreen then uses for each
 * rectangle, so the drawing methods work in window pixels. DrawElement picks a method by element
 * type, and each multiplies the element's opacity into its colours. Images go through a cache of
 * GPU textures that this object owns and frees in Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;
using Image = Vexlo.Platform.UI.Image;
using GameColor = Vexlo.Platform.Rendering.Color;
using GameTexture = Vexlo.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace Vexlo.Desktop.UI;

/// <summary>Draws the canvases of a scene over the 3D view, scaled from the 1280×720 reference canvas to the window.</summary>
internal sealed class UiRenderer(UiFont font) : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate GPU copies. The
    /// version stored beside each copy tells TextureOf when the pixels must be uploaded again.
    /// </summary>
    private readonly Dictionary<GameTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly UiDrawOrder _order = new();
    /// <summary>
    /// Set together with the offset at the start of Draw; anything that calls ToScreen or scales a
    /// size depends on both being current. At scale 1.5 and offset (0, 60), canvas point (100, 40)
    /// lands on pixel (150, 120).
    /// </summary>
    private float _scale = 1f;
    private Vector2 _offset;

    public void Draw(Scene? scene, int width, int height)
    {
        if (scene is null) return;
        (_scale, _offset) = Canvas.Fit(width, height);
        var elements = _order.Of(scene);
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            float opacity = element.Opacity;
            if (opacity <= 0.001f) continue;
            // The scissor is opened and closed around each single element, so a list's clip cannot
            // carry over to the next element. Without a clipping list BeginClip is not called and
            // clipped stays false.
            bool clipped = element.ClippingList is { } list && BeginClip(list);
            DrawElement(element, opacity);
            if (clipped) Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Returns true so that the caller can chain it after the pattern match and remember that a
    /// scissor is open.
    /// </summary>
    private bool BeginClip(ScrollList list)
    {
        var r = ToScreen(list.CanvasRect);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        return true;
    }

    private Rectangle ToScreen(UiRect r) => new(r.X * _scale + _offset.X, r.Y * _scale + _offset.Y, r.Width * _scale, r.Height * _scale);

    private static RColor C(GameColor c, float opacity) => Convert.ToRaylib(c, opacity);

    private void DrawElement(UiElement element, float opacity)
    {
        var r = ToScreen(element.CanvasRect);
        // The guards leave out the background of windows and lists whose colour is fully
        // transparent. Element types without a case draw nothing.
        switch (element)
        {
            case Text text: DrawText(text.Value, r, text.FontSize * _scale, C(text.Color, opacity), text.Align); break;
            case Button button: DrawButton(button, r, opacity); break;
            case Image image: DrawImage(image, r, opacity); break;
            case Slider slider: DrawSlider(slider, r, opacity); break;
            case Joystick stick: DrawJoystick(stick, r, opacity); break;
            case SteeringWheel wheel: DrawWheel(wheel, r, opacity); break;
            case ToggleWindow window when window.Color.A > 0: Raylib.DrawRectangleRounded(r, 0.15f, 8, C(window.Color, opacity)); break;
            case ScrollList list when list.Color.A > 0: Raylib.DrawRectangleRec(r, C(list.Color, opacity)); break;
        }
    }

    /// <summary>Lines of text aligned within the rectangle's width and centred on its height.</summary>
    private void DrawText(string value, Rectangle r, float size, RColor color, TextAlign align)
    {
        if (string.IsNullOrEmpty(value) || size < 1f) return;
        // A one-line text (nearly every label) is drawn as it is, without splitting it anew each frame.
        string[]? lines = value.Contains('\n') ? value.Split('\n') : null;
        int count = lines?.Length ?? 1;
        float lineHeight = size * 1.15f;
        // A rectangle without height starts the text at its top. Otherwise the block is centred:
        // height 100, size 20 and two lines give a line height of 23 and a start (100 - 46) / 2 =
        // 27 below the top.
        float y = r.Height > 0 ? r.Y + (r.Height - lineHeight * count) / 2 : r.Y;
        for (int i = 0; i < count; i++)
        {
            var line = lines?[i] ?? value;
            float w = font.Measure(line, size).X;
            float x = align switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X,
            };
            // Only the drawn position is rounded to whole pixels; y itself keeps its fraction, so
            // rounding does not add up over many lines.
            font.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
    }

    private void DrawButton(Button button, Rectangle r, float opacity)
    {
        var c = button.Color;
        // Squeezes each channel towards the middle, so a held button changes visibly whether it is
        // dark or bright: red 0 becomes 0.2 and red 1 becomes 0.8, with blue slightly higher.
        if (button.IsHeld) c = c with { R = c.R * 0.6f + 0.2f, G = c.G * 0.6f + 0.2f, B = c.B * 0.6f + 0.25f };
        // Changed before any drawing, so box, outline and label fade together.
        if (!button.Interactable) opacity *= 0.5f;
        Raylib.DrawRectangleRounded(r, 0.25f, 8, C(c, opacity));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 8, MathF.Max(1f, 2f * _scale), C(new GameColor(1, 1, 1, 0.25f), opacity));
        DrawText(button.Label, r, button.FontSize * _scale, C(button.LabelColor, opacity), TextAlign.Center);
    }

    private void DrawImage(Image image, Rectangle r, float opacity)
    {
        var color = C(image.Color, opacity);
        // The fill cuts the target and the texture's source width alike, so the picture is
        // revealed from the left and not squashed: 0.25 of a 200 pixel image shows its left 50
        // pixels. Round images ignore it.
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        var dst = r with { Width = r.Width * fill };
        if (image.Texture is { } texture)
        {
            var gpu = TextureOf(texture);
            var src = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            // DrawTexturePro puts the origin point at the rectangle's position and rotates around
            // it. Passing the centre with half the size as origin turns the image about its
            // middle, and without rotation it covers dst exactly.
            var centred = new Rectangle(dst.X + dst.Width / 2, dst.Y + dst.Height / 2, dst.Width, dst.Height);
            Raylib.DrawTexturePro(gpu, src, centred, new Vector2(dst.Width / 2, dst.Height / 2), image.Rotation, color);
        }
        else if (image.Round)
            Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
        else if (image.Rotation != 0f)
            Raylib.DrawRectanglePro(new Rectangle(dst.X + dst.Width / 2, dst.Y + dst.Height / 2, dst.Width, dst.Height), new Vector2(dst.Width / 2, dst.Height / 2), image.Rotation, color);
        else
            Raylib.DrawRectangleRec(dst, color);
    }

    /// <summary>A rounded track, filled up to the value, with the knob kept inside the track's ends.</summary>
    private void DrawSlider(Slider slider, Rectangle r, float opacity)
    {
        float t = slider.NormalizedValue;
        float thickness = slider.Vertical ? r.Width : r.Height;
        // A radius, so the knob is 1.2 times as wide as the track is thick and overhangs it
        // slightly on both sides.
        float knob = thickness * 0.6f;
        Raylib.DrawRectangleRounded(r, 0.5f, 8, C(slider.TrackColor, opacity));
        Vector2 centre;
        Rectangle fill;
        if (slider.Vertical)
        {
            // Screen y grows downwards, so a rising value moves the knob up. For a track 20 wide
            // and 200 high the knob radius is 12, and the centre goes from 188 below the top at t
            // = 0 to 12 at t = 1.
            float y = r.Y + r.Height - knob - (r.Height - 2 * knob) * t;
            centre = new Vector2(r.X + r.Width / 2, y);
            fill = new Rectangle(r.X, y, r.Width, r.Y + r.Height - y);
        }
        else
        {
            float x = r.X + knob + (r.Width - 2 * knob) * t;
            centre = new Vector2(x, r.Y + r.Height / 2);
            fill = r with { Width = x - r.X };
        }
        // At zero the fill would still reach from the track's end to the knob's centre, so it is
        // left out.
        if (t > 0) Raylib.DrawRectangleRounded(fill, 0.5f, 8, C(slider.FillColor, opacity));
        Raylib.DrawCircleV(centre, knob, C(new GameColor(0.95f, 0.95f, 0.97f), opacity));
    }

    private void DrawJoystick(Joystick stick, Rectangle r, float opacity)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        Raylib.DrawCircleV(centre, radius, C(stick.BaseColor, opacity));
        Raylib.DrawRing(centre, radius - 3 * _scale, radius, 0, 360, 48, C(new GameColor(1, 1, 1, 0.3f), opacity));
        // The stick's y points up and the screen's down, hence the sign. At a deflection of 1 the
        // knob's centre is 0.6 radius out and its own radius is 0.4, so it just touches the base's
        // edge.
        var knob = centre + new Vector2(stick.Value.X, -stick.Value.Y) * radius * 0.6f;
        Raylib.DrawCircleV(knob, radius * 0.4f, C(stick.KnobColor, opacity));
    }

    /// <summary>
    /// In degrees: right, lower left and upper left while the wheel is at angle 0.
    /// </summary>
    private static readonly float[] Spokes = [90f, 210f, 330f];

    private void DrawWheel(SteeringWheel wheel, Rectangle r, float opacity)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        var color = C(wheel.Color, opacity);
        Raylib.DrawRing(centre, radius * 0.78f, radius, 0, 360, 64, color);
        Raylib.DrawCircleV(centre, radius * 0.22f, color);
        float turn = wheel.Angle * MathF.PI / 180f;
        foreach (float spoke in Spokes)
        {
            // Spokes at screen angles measured clockwise from straight up, turned with the wheel.
            float a = spoke * MathF.PI / 180f + turn;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Ends at 0.8 of the radius, just past the rim's inner edge at 0.78, so no gap shows
            // between spoke and rim.
            Raylib.DrawLineEx(centre, centre + dir * radius * 0.8f, radius * 0.16f, color);
        }
        var mark = new Vector2(MathF.Sin(turn), -MathF.Cos(turn));
        // 0.89 is the middle of the rim, between 0.78 and 1. The mark shows where the wheel's top
        // has turned to; a positive angle goes clockwise.
        Raylib.DrawCircleV(centre + mark * radius * 0.89f, radius * 0.08f, C(new GameColor(0.95f, 0.3f, 0.2f), opacity));
    }

    private unsafe Texture2D TextureOf(GameTexture texture)
    {
        if (_textures.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Gpu;
        // Reached with a known key only when its version is out of date; known then still holds
        // the old copy, which is freed before the new one replaces it.
        if (_textures.ContainsKey(texture)) Raylib.UnloadTexture(known.Gpu);
        Texture2D gpu;
        // The pixels are pinned just for the upload. The raylib image merely points at this
        // managed array, so it must not be unloaded as an image.
        fixed (byte* pixels = texture.Rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>
    /// Unloading needs the window's graphics context, so call this before the window closes.
    /// Clearing the cache makes a second call harmless. The font is passed in and is not released
    /// here.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        _textures.Clear();
    }
}
