/*
 * Draws scene texts as textured quads through raylib's low-level batch. Draw picks the texts to
 * show and brackets them with one change of culling state, DrawText lays out one text glyph by
 * glyph in the object's own plane, and Corner turns each plane coordinate into a world vertex.
 * Layout is in world units with y pointing up, measured from the object's position.
 */
using System.Numerics;
using Raylib_cs;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Draws world texts as textured glyph quads in the scene: lines run along the object's right axis,
/// letters stand along its up axis, readable to a viewer looking along its forward axis; centred on the object.
/// </summary>
internal sealed unsafe class WorldTextDrawer(UiFont font)
{
    public void Draw(ComponentRegistry<WorldText> texts, ViewCamera view)
    {
        bool any = false;
        foreach (var text in texts)
        {
            // An empty value is skipped before the culling state is touched, so a scene without
            // visible text costs no batch flush.
            if (!text.Enabled || string.IsNullOrEmpty(text.Value)) continue;
            var pos = text.Transform.Position;
            if (Vector3.Distance(pos, view.Position) > view.Far) continue;
            // Culling applies when a batch is flushed, not when vertices are queued. Geometry
            // already waiting is therefore flushed first, or it would be drawn unculled too; the
            // flush after the loop does the same for the text.
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); any = true; }
            DrawText(text, pos);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawText(WorldText text, Vector3 origin)
    {
        var f = font.Font;
        // Converts font pixels to world units, so a line's nominal height equals CharacterSize.
        float scale = text.CharacterSize / f.BaseSize;
        var right = text.Transform.Right;
        var up = text.Transform.Up;
        var color = Convert.ToRaylib(text.Color);
        var value = text.Value;
        string[]? lines = value.Contains('\n') ? value.Split('\n') : null;
        int count = lines?.Length ?? 1;
        float lineHeight = f.BaseSize * scale * 1.15f;
        // With CharacterSize 1 and two lines, lineHeight is 1.15 and top is 1.15: the second line
        // starts at 0 and the block is centred on the origin.
        float top = count * lineHeight / 2;
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int l = 0; l < count; l++)
        {
            var line = lines?[l] ?? value;
            float width = font.Measure(line, f.BaseSize).X * scale;
            float pen = -width / 2;
            float lineTop = top - l * lineHeight;
            foreach (var ch in line)
            {
                int g = Raylib.GetGlyphIndex(f, ch);
                var info = f.Glyphs[g];
                var rec = f.Recs[g];
                if (ch != ' ')
                {
                    // Glyph offsets and heights count downwards from the line's top, so they are
                    // subtracted here where y points up.
                    float x0 = pen + info.OffsetX * scale, y0 = lineTop - info.OffsetY * scale;
                    float x1 = x0 + rec.Width * scale, y1 = y0 - rec.Height * scale;
                    float u0 = rec.X / f.Texture.Width, v0 = rec.Y / f.Texture.Height;
                    float u1 = (rec.X + rec.Width) / f.Texture.Width, v1 = (rec.Y + rec.Height) / f.Texture.Height;
                    Corner(origin, right, up, x0, y0, u0, v0);
                    Corner(origin, right, up, x0, y1, u0, v1);
                    Corner(origin, right, up, x1, y1, u1, v1);
                    Corner(origin, right, up, x1, y0, u1, v0);
                }
                // A glyph without an advance moves the pen by its width. Spaces only move the pen.
                pen += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 origin, Vector3 right, Vector3 up, float x, float y, float u, float v)
    {
        var p = Convert.ToGl(origin + right * x + up * y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
