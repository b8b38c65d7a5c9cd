using System.Numerics;
using Raylib_cs;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The font of every text: a sans-serif font of the system rasterised at a large size and filtered
/// smoothly, so it reads at any size; raylib's built-in font where the system has none.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

    /// <summary>Printable ASCII and Latin-1 (accents, the degree sign), plus the dashes and quotes of typography.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2212, 0x00D7 }).Distinct().ToArray();

    private readonly bool _owned;

    public UiFont()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, 64, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            _owned = true;
            DrawShapesFromAtlas();
            return;
        }
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>Side of the solid white square looked for in the atlas: solid at the first mip levels too, so thin lines stay solid.</summary>
    private const int SolidSide = 8;

    /// <summary>
    /// Points the shapes' texture (buttons, rings, the sky's gradient) at a solid white square inside a
    /// glyph of the atlas, as raylib does with its own font: shapes and texts then share one texture,
    /// so a button's box and its label do not switch textures, and the controls take fewer draw calls.
    /// Shapes look the same (white times their colour). Kept as raylib's white pixel when no glyph has
    /// such a square.
    /// </summary>
    private unsafe void DrawShapesFromAtlas()
    {
        var image = Raylib.LoadImageFromTexture(Font.Texture);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            if (SolidSquare(pixels, image.Width, image.Height) is { } corner)
                Raylib.SetShapesTexture(Font.Texture, new Rectangle(corner.X + SolidSide / 2 - 1, corner.Y + SolidSide / 2 - 1, 2, 2));
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe Vector2? SolidSquare(Raylib_cs.Color* pixels, int width, int height)
    {
        // Solid white pixels in a row ending at each x, then squares of rows that all reach SolidSide there.
        var run = new int[width];
        var tall = new int[width];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                bool solid = p.A == 255 && p.R == 255 && p.G == 255 && p.B == 255;
                run[x] = solid ? (x > 0 ? run[x - 1] : 0) + 1 : 0;
                tall[x] = run[x] >= SolidSide ? tall[x] + 1 : 0;
                if (tall[x] >= SolidSide) return new Vector2(x - SolidSide + 1, y - SolidSide + 1);
            }
        }
        return null;
    }

    private float Spacing(float size) => _owned ? 0f : size / 10f;

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), color);

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Dispose()
    {
        if (!_owned) return;
        // Back to raylib's white pixel before the atlas goes.
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadFont(Font);
    }
}
