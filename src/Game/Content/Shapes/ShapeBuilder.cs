using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Shapes;

/// <summary>
/// Solids for vehicles and scenery, gathered as flat-shaded faces into one mesh through the
/// engine's mesh builder, which winds every triangle to face outward.
/// </summary>
public sealed class ShapeBuilder
{
    private readonly MeshBuilder _mesh = new();

    /// <summary>A flat polygon (convex, corners in order around it) facing <paramref name="outward"/>.</summary>
    public ShapeBuilder Polygon(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3) return this;
        var normal = NewellNormal(corners);
        if (normal.LengthSquared() < 1e-12f) return this;
        if (Vector3.Dot(normal, outward) < 0) normal = -normal;
        var (u, v) = PlaneAxes(normal);
        int start = _mesh.VertexCount;
        foreach (var c in corners) _mesh.AddVertex(c, normal, new Vector2(Vector3.Dot(c, u), Vector3.Dot(c, v)), Color.White);
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            if (Mesh.FaceNormal(corners[0], corners[i], corners[i + 1]).LengthSquared() < 1e-14f) continue;
            _mesh.AddTriangle(start, start + i, start + i + 1, normal);
        }
        return this;
    }

    public ShapeBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => Polygon(new[] { a, b, c, d }, outward);

    /// <summary>A six-sided solid from its corners: bottom four then top four, each ring in the same order.</summary>
    public ShapeBuilder Hexahedron(ReadOnlySpan<Vector3> c)
    {
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p;
        centre /= 8f;
        ReadOnlySpan<int> faces = stackalloc int[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7 };
        for (int f = 0; f < faces.Length; f += 4)
        {
            Vector3 a = c[faces[f]], b = c[faces[f + 1]], d = c[faces[f + 2]], e = c[faces[f + 3]];
            Quad(a, b, d, e, (a + b + d + e) / 4f - centre);
        }
        return this;
    }

    /// <summary>A flat ring about the Z axis (a steering-wheel rim): radius to the middle of the rim, rim thickness, depth along Z.</summary>
    public ShapeBuilder Ring(Vector3 centre, float radius, float thickness, float depth, int segments = 16)
    {
        float inner = radius - thickness / 2f, outer = radius + thickness / 2f, z = depth / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 in0 = new(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0), out0 = new(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0);
            Vector3 in1 = new(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0), out1 = new(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0);
            Vector3 front = new(0, 0, z);
            c[0] = centre + in0 - front; c[1] = centre + out0 - front; c[2] = centre + out1 - front; c[3] = centre + in1 - front;
            c[4] = centre + in0 + front; c[5] = centre + out0 + front; c[6] = centre + out1 + front; c[7] = centre + in1 + front;
            Hexahedron(c);
        }
        return this;
    }

    public ShapeBuilder Box(Vector3 centre, Vector3 size)
    {
        var h = size / 2f;
        return Block(centre.X - h.X, centre.X + h.X, centre.Y - h.Y, centre.Y + h.Y, centre.Z - h.Z, centre.Z + h.Z);
    }

    /// <summary>An axis-aligned box between the given planes.</summary>
    public ShapeBuilder Block(float x0, float x1, float y0, float y1, float z0, float z1) => Hexahedron(new[]
    {
        new Vector3(x0, y0, z0), new Vector3(x1, y0, z0), new Vector3(x1, y0, z1), new Vector3(x0, y0, z1),
        new Vector3(x0, y1, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), new Vector3(x0, y1, z1),
    });

    /// <summary>
    /// A solid between x0 and x1 whose side profile (z, y) runs from <paramref name="rear"/> to the front:
    /// each profile entry is (z, bottom y, top y). Cabins, bonnets, ramps and fuselages are made this way.
    /// </summary>
    public ShapeBuilder Profile(float x0, float x1, ReadOnlySpan<Vector3> rear)
    {
        for (int i = 0; i + 1 < rear.Length; i++)
        {
            var p = rear[i];
            var q = rear[i + 1];
            Hexahedron(new[]
            {
                new Vector3(x0, p.Y, p.X), new Vector3(x1, p.Y, p.X), new Vector3(x1, q.Y, q.X), new Vector3(x0, q.Y, q.X),
                new Vector3(x0, p.Z, p.X), new Vector3(x1, p.Z, p.X), new Vector3(x1, q.Z, q.X), new Vector3(x0, q.Z, q.X),
            });
        }
        return this;
    }

    /// <summary>
    /// A side panel from z0 to z1 and y0 to y1, x0 to x1 thick, with a round arch cut out of its lower
    /// edge above a wheel at (archZ, archY) of radius archRadius.
    /// </summary>
    public ShapeBuilder ArchPanel(float x0, float x1, float y0, float y1, float z0, float z1, float archZ, float archY, float archRadius, int columns = 12)
    {
        var profile = new Vector3[columns + 1];
        for (int i = 0; i <= columns; i++)
        {
            float z = z0 + (z1 - z0) * i / columns;
            float dz = z - archZ;
            float bottom = y0;
            if (MathF.Abs(dz) < archRadius) bottom = MathF.Max(y0, archY + MathF.Sqrt(archRadius * archRadius - dz * dz));
            profile[i] = new Vector3(z, MathF.Min(bottom, y1 - 0.02f), y1);
        }
        return Profile(x0, x1, profile);
    }

    /// <summary>A cylinder about the X, Y or Z axis (0, 1, 2) through its centre.</summary>
    public ShapeBuilder Cylinder(Vector3 centre, float radius, float length, int axis, int segments = 16)
    {
        Vector3 along = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        Vector3 a = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
        Vector3 b = Vector3.Cross(along, a);
        var front = new Vector3[segments];
        var back = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = MathF.Tau * i / segments;
            var r = (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
            front[i] = centre + along * (length / 2) + r;
            back[i] = centre - along * (length / 2) + r;
        }
        Polygon(front, along);
        Polygon(back, -along);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var mid = (front[i] + front[j]) / 2f - centre;
            Quad(back[i], back[j], front[j], front[i], mid - along * Vector3.Dot(mid, along));
        }
        return this;
    }

    public Mesh Build(string name) => _mesh.Build(name);

    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> corners)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % corners.Length];
            n += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
    }

    private static (Vector3 U, Vector3 V) PlaneAxes(Vector3 normal)
    {
        var helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, normal));
        return (u, Vector3.Cross(normal, u));
    }
}
