using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The meshes of the visible running gear: arms, rods, coil and leaf springs, beams.</summary>
public static class LinkageShapes
{
    public static readonly Material Steel = new("suspensionsteel", new Color(0.22f, 0.23f, 0.25f));
    public static readonly Material Spring = new("springsteel", new Color(0.75f, 0.18f, 0.1f));
    public static readonly Material Damper = new("damper", new Color(0.85f, 0.7f, 0.1f));

    /// <summary>A square bar of the given half-thickness from a to b.</summary>
    public static ShapeBuilder Bar(this ShapeBuilder shape, Vector3 a, Vector3 b, float half)
    {
        Vector3 along = Vector3.Normalize(b - a);
        Vector3 helper = MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(helper, along)) * half;
        Vector3 v = Vector3.Normalize(Vector3.Cross(along, u)) * half;
        return shape.Hexahedron(new[]
        {
            a + u + v, a - u + v, a - u - v, a + u - v,
            b + u + v, b - u + v, b - u - v, b + u - v,
        });
    }

    /// <summary>A wishbone along +X: two legs from the pivot (spread along z) meeting at the outer joint.</summary>
    public static Mesh Wishbone(string name, float length, float spread, float half, bool seat)
    {
        var shape = new ShapeBuilder()
            .Bar(new Vector3(0, 0, spread), new Vector3(length, 0, 0), half)
            .Bar(new Vector3(0, 0, -spread), new Vector3(length, 0, 0), half)
            .Bar(new Vector3(0, 0, -spread * 1.2f), new Vector3(0, 0, spread * 1.2f), half * 1.3f);
        if (seat) shape.Box(new Vector3(length * 0.55f, half * 1.5f, 0), new Vector3(0.12f, half, 0.12f));
        return shape.Build(name);
    }

    /// <summary>An upright from <paramref name="bottom"/> to <paramref name="top"/> with a stub axle toward the wheel and an optional steering arm.</summary>
    public static Mesh Upright(string name, float bottom, float top, float outward, Vector3? steerArm)
    {
        var shape = new ShapeBuilder()
            .Box(new Vector3(0, (bottom + top) * 0.5f, 0), new Vector3(0.05f, top - bottom, 0.07f))
            .Bar(Vector3.Zero, new Vector3(outward, 0, 0), 0.03f);
        if (steerArm is { } arm) shape.Bar(Vector3.Zero, arm, 0.018f);
        return shape.Build(name);
    }

    /// <summary>A round rod along +Y from 0 to <paramref name="length"/>.</summary>
    public static Mesh Rod(string name, float length, float radius) =>
        new ShapeBuilder().Cylinder(new Vector3(0, length * 0.5f, 0), radius, length, 1, 8).Build(name);

    /// <summary>A damper along +Y: a thin rod in its upper part and a thicker body below.</summary>
    public static Mesh DamperShape(string name, float length) => new ShapeBuilder()
        .Cylinder(new Vector3(0, length * 0.25f, 0), 0.012f, length * 0.5f, 1, 8)
        .Cylinder(new Vector3(0, length * 0.72f, 0), 0.028f, length * 0.56f, 1, 10)
        .Build(name);

    /// <summary>A coil spring along +Z from 0 to <paramref name="length"/>: a square wire wound in rings cut along its length.</summary>
    public static Mesh Coil(string name, float length, float radius, float wire, int turns, int perTurn = 12)
    {
        int points = turns * perTurn + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < points; i++)
        {
            float t = MathF.Tau * i / perTurn;
            var centre = new Vector3(MathF.Cos(t) * radius, MathF.Sin(t) * radius, length * i / (points - 1));
            var radial = new Vector3(MathF.Cos(t), MathF.Sin(t), 0);
            foreach (var (dr, dz) in new[] { (1f, 0f), (0f, 1f), (-1f, 0f), (0f, -1f) })
            {
                var normal = radial * dr + Vector3.UnitZ * dz;
                vertices.Add(centre + normal * wire);
                normals.Add(normal);
            }
        }
        for (int i = 0; i + 1 < points; i++)
            for (int k = 0; k < 4; k++)
            {
                int a = i * 4 + k, b = i * 4 + (k + 1) % 4, c = a + 4, d = b + 4;
                Face(vertices, normals, triangles, a, b, d);
                Face(vertices, normals, triangles, a, d, c);
            }
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
        mesh.Uvs = new Vector2[mesh.Vertices.Length];
        mesh.Bounds = BoundsOf(mesh.Vertices);
        return mesh;
    }

    /// <summary>A leaf-spring pack along z, arched upward in the middle, cut into short segments so it can bend.</summary>
    public static Mesh Leaf(string name, float length, float arch, int segments = 12)
    {
        var shape = new ShapeBuilder();
        for (int leaf = 0; leaf < 3; leaf++)
        {
            float reach = length * (1f - leaf * 0.22f) * 0.5f;
            for (int i = 0; i < segments; i++)
            {
                float z0 = -reach + 2f * reach * i / segments, z1 = -reach + 2f * reach * (i + 1) / segments;
                shape.Bar(new Vector3(0, ArchY(z0) - leaf * 0.018f, z0), new Vector3(0, ArchY(z1) - leaf * 0.018f, z1), 0.009f);
            }
        }
        return shape.Build(name);

        float ArchY(float z) => arch * (1f - (2f * z / length) * (2f * z / length));
    }

    /// <summary>A beam axle along X, with a differential in the middle when it is driven.</summary>
    public static Mesh Beam(string name, float length, float radius, bool differential)
    {
        var shape = new ShapeBuilder().Cylinder(Vector3.Zero, radius, length, 0, 10);
        if (differential) shape.Cylinder(new Vector3(0, 0, 0.02f), radius * 2.6f, radius * 3f, 0, 14)
            .Cylinder(new Vector3(0, 0, radius * 2.4f), radius * 0.9f, radius * 2f, 2, 10);
        return shape.Build(name);
    }

    /// <summary>A propeller shaft along +Z with a joint yoke at each end, so its spin shows.</summary>
    public static Mesh Shaft(string name, float length) => new ShapeBuilder()
        .Cylinder(new Vector3(0, 0, length * 0.5f), 0.03f, length, 2, 8)
        .Box(new Vector3(0, 0, 0.03f), new Vector3(0.14f, 0.03f, 0.04f))
        .Box(new Vector3(0, 0, length - 0.03f), new Vector3(0.03f, 0.14f, 0.04f))
        .Build(name);

    /// <summary>A brake drum about X.</summary>
    public static Mesh Drum(string name, float radius) =>
        new ShapeBuilder().Cylinder(Vector3.Zero, radius, 0.12f, 0, 12)
            .Box(Vector3.Zero, new Vector3(0.14f, radius * 2.1f, 0.04f))
            .Build(name);

    /// <summary>The box around a mesh's vertices in its own frame.</summary>
    public static Bounds BoundsOf(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static void Face(List<Vector3> v, List<Vector3> n, List<int> triangles, int a, int b, int c)
    {
        var normal = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var outward = n[a] + n[b] + n[c];
        if (Vector3.Dot(normal, outward) >= 0) triangles.AddRange(new[] { a, b, c });
        else triangles.AddRange(new[] { a, c, b });
    }
}
