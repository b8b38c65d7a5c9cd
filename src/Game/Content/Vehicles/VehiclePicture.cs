/*
 * Turns a tree of game objects into an RGBA texture with a small software rasteriser. Render
 * builds view axes, and Collect walks the tree, shading each triangle and storing it in view
 * coordinates, where X and Y span the picture and Z grows away from the viewer. Fit then derives
 * one scale and offset from the whole list, so collecting must finish before Fill draws anything.
 * The Fill calls share one colour array and one depth array, which let triangles arrive in any
 * order.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Draws a vehicle template into a small picture for the vehicle list: a three-quarter view from the
/// front right, flat-shaded, with a depth buffer, on a clear background. Only the parts every copy
/// shows are drawn (the "disables" child is left out).
/// </summary>
public static class VehiclePicture
{
    public const int Width = 256;
    public const int Height = 144;

    /// <summary>
    /// Must not point straight up or down, since Render crosses it with the Y axis and a zero
    /// result cannot be normalised.
    /// </summary>
    private static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(1f, 0.45f, 0.85f));
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.5f, 1f, 0.6f));

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Color Color);

    public static Texture Render(GameObject root)
    {
        var forward = -ViewFrom;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var tris = new List<Tri>();
        Collect(root, root, tris, right, up, forward);

        var rgba = new byte[Width * Height * 4];
        var depth = new float[Width * Height];
        Array.Fill(depth, float.MaxValue);
        // Fit needs at least one triangle to find bounds; with none, the zeroed array yields a
        // fully transparent picture.
        if (tris.Count > 0)
        {
            var (scale, offset) = Fit(tris);
            foreach (var t in tris) Fill(t, scale, offset, rgba, depth);
        }
        return new Texture(root.Name + "_picture", Width, Height, rgba);
    }

    private static void Collect(GameObject root, GameObject o, List<Tri> tris, Vector3 right, Vector3 up, Vector3 forward)
    {
        // Returning here drops the whole subtree. An inactive root therefore gives an empty
        // picture, and a "disables" object deeper than the root's direct children is still drawn.
        if (!o.ActiveSelf || (o != root && o.Name == VehicleParts.Disables && o.Transform.Parent == root.Transform)) return;
        if (o.GetComponent<MeshFilter>()?.Mesh is { } mesh && o.GetComponent<MeshRenderer>()?.Material is { } material)
        {
            var t = o.Transform;
            var rootFrame = root.Transform;
            for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
            {
                // Going through world space into the root's frame makes the picture independent of
                // where the template stands.
                var a = rootFrame.InverseTransformPoint(t.TransformPoint(mesh.Vertices[mesh.Triangles[i]]));
                var b = rootFrame.InverseTransformPoint(t.TransformPoint(mesh.Vertices[mesh.Triangles[i + 1]]));
                var c = rootFrame.InverseTransformPoint(t.TransformPoint(mesh.Vertices[mesh.Triangles[i + 2]]));
                var n = Vector3.Cross(b - a, c - a);
                // A sliver has no usable normal, and normalising a zero vector would give NaN
                // colours.
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // The absolute value lights both faces alike, so winding does not matter;
                // brightness runs from 0.4 to 1.
                float light = 0.4f + 0.6f * MathF.Abs(Vector3.Dot(n, Light));
                var m = material.Color;
                if (mesh.Colors.Length == mesh.Vertices.Length)
                {
                    var vc = mesh.Colors[mesh.Triangles[i]];
                    m = new Color(m.R * vc.R, m.G * vc.G, m.B * vc.B, m.A);
                }
                var e = material.Emission;
                var color = new Color(Math.Min(1, m.R * light + e.R), Math.Min(1, m.G * light + e.G), Math.Min(1, m.B * light + e.B));
                // Glass is drawn opaque but dimmed and tinted blue: a lit red of 0.35 becomes
                // 0.275. It hides what lies behind it.
                if (material.IsTransparent) color = new Color(color.R * 0.5f + 0.1f, color.G * 0.5f + 0.12f, color.B * 0.5f + 0.18f);
                Vector3 P(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
                tris.Add(new Tri(P(a), P(b), P(c), color));
            }
        }
        foreach (var child in o.Transform.Children) Collect(root, child.GameObject, tris, right, up, forward);
    }

    private static (float Scale, Vector2 Offset) Fit(List<Tri> tris)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        // The floor avoids dividing by zero when the shape is flat in one direction.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        // The smaller ratio fits both axes with 6 pixels spare per side: a 4 by 1.5 shape gets
        // min(244/4, 132/1.5) = 61.
        float scale = MathF.Min((Width - 12) / size.X, (Height - 12) / size.Y);
        var centre = (min + max) / 2f;
        // Y is added because Fill subtracts it, rows counting downwards; the centre lands on (128,
        // 72).
        return (scale, new Vector2(Width / 2f - centre.X * scale, Height / 2f + centre.Y * scale));
    }

    private static void Fill(Tri t, float scale, Vector2 offset, byte[] rgba, float[] depth)
    {
        Vector3 S(Vector3 p) => new(offset.X + p.X * scale, offset.Y - p.Y * scale, p.Z);
        var a = S(t.A);
        var b = S(t.B);
        var c = S(t.C);
        // Twice the signed area. Dividing by it below keeps inside weights positive for either
        // winding.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * Width + x;
                // Nearer means smaller Z; on a tie the triangle drawn first stays.
                if (z >= depth[i]) continue;
                depth[i] = z;
                rgba[i * 4] = (byte)(t.Color.R * 255);
                rgba[i * 4 + 1] = (byte)(t.Color.G * 255);
                rgba[i * 4 + 2] = (byte)(t.Color.B * 255);
                rgba[i * 4 + 3] = 255;
            }
    }
}
