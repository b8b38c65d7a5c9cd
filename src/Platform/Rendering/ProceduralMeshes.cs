using System.Numerics;

namespace Vexlo.Platform.Rendering;

/// <summary>
/// The game's shapes, built in code: boxes (plain, subdivided, rounded), wheels, cylinders, spheres,
/// cones, height-field terrain and road strips. Every call returns a new mesh the caller owns.
/// Sizes are in metres, centred on the origin unless said otherwise.
/// </summary>
public static class ProceduralMeshes
{
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] CubeFaces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    public static Mesh Box(Vector3 size) => SubdividedBox(size, 1);

    /// <summary>A box whose faces are grids of cells, so it can be dented.</summary>
    public static Mesh SubdividedBox(Vector3 size, int cellsPerSide)
    {
        cellsPerSide = Math.Max(1, cellsPerSide);
        var b = new MeshBuilder();
        var half = size * 0.5f;
        foreach (var (n, u, v) in CubeFaces)
        {
            var origin = (n - u - v) * half;
            b.AddGrid(origin, u * size, v * size, cellsPerSide, cellsPerSide, n, Color.White);
        }
        return b.Build("box");
    }

    /// <summary>
    /// A box with edges rounded by <paramref name="radius"/>, with <paramref name="cellsPerSide"/>
    /// cells on every face: dense and smooth enough to dent.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int cellsPerSide = 12)
    {
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0.001f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var b = new MeshBuilder();
        foreach (var (n, u, v) in CubeFaces)
        {
            int first = b.AddGrid((n - u - v) * half, u * size, v * size, cellsPerSide, cellsPerSide, n, Color.White);
            for (int i = first; i < b.VertexCount; i++)
            {
                var p = b.Position(i);
                var core = Vector3.Clamp(p, -inner, inner);
                var dir = p - core;
                dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                b.SetPosition(i, core + dir * radius, dir);
            }
        }
        return b.Build("rounded box");
    }

    /// <summary>A capped cylinder along Y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2) },
            segments, Color.White, "cylinder");

    /// <summary>A cone along Y with its base at −height/2 and apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(0, height / 2) },
            segments, Color.White, "cone");

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), -MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings), Color.White);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s;
                int c = a + segments + 1;
                var facing = b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1);
                if (r > 0) b.AddTriangle(a, a + 1, c + 1, facing);
                if (r < rings - 1) b.AddTriangle(a, c + 1, c, facing);
            }
        return b.Build("sphere");
    }

    /// <summary>
    /// A wheel turning about X: a dark tyre (tread and sidewalls) round a light dished rim with
    /// spokes. Colours are per vertex, so one material (white) shows both. Kept lean in vertices,
    /// as a scene holds many wheels.
    /// </summary>
    public static Mesh Wheel(float radius, float width, int segments = 18)
    {
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        var rim = new Color(0.72f, 0.73f, 0.76f);
        float rimR = radius * 0.62f, hw = width / 2, dish = width * 0.18f;
        var tyreProfile = new[]
        {
            new Vector2(rimR, -hw), new Vector2(radius * 0.93f, -hw), new Vector2(radius, -hw * 0.6f),
            new Vector2(radius, hw * 0.6f), new Vector2(radius * 0.93f, hw), new Vector2(rimR, hw),
        };
        var b = new MeshBuilder();
        AddLathe(b, tyreProfile, segments, tyre, aboutX: true, smooth: true);
        var rimProfile = new[] { new Vector2(rimR, hw - dish * 0.3f), new Vector2(rimR * 0.35f, hw - dish), new Vector2(0, hw - dish * 0.6f) };
        AddLathe(b, rimProfile, segments, rim, aboutX: true, smooth: true);
        AddLathe(b, Mirror(rimProfile), segments, rim, aboutX: true, smooth: true);
        AddSpokes(b, rimR, hw - dish * 0.55f, rim);
        AddSpokes(b, rimR, -(hw - dish * 0.55f), rim);
        return b.Build("wheel");
    }

    /// <summary>The profile mirrored across the wheel's middle, reversed so the solid stays on its left.</summary>
    private static Vector2[] Mirror(Vector2[] profile) => profile.Select(p => new Vector2(p.X, -p.Y)).Reverse().ToArray();

    private static void AddSpokes(MeshBuilder b, float rimR, float x, Color color)
    {
        const int spokes = 5;
        float w = rimR * 0.16f, t = 0.012f, side = MathF.Sign(x);
        for (int k = 0; k < spokes; k++)
        {
            float a = 2 * MathF.PI * k / spokes;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var across = new Vector3(0, -MathF.Sin(a), MathF.Cos(a)) * w;
            var face = new Vector3(x + side * t, 0, 0);
            var n = new Vector3(side, 0, 0);
            int p0 = b.AddVertex(face + dir * rimR * 0.2f - across, n, Vector2.Zero, color);
            int p1 = b.AddVertex(face + dir * rimR * 0.98f - across * 0.6f, n, Vector2.Zero, color);
            int p2 = b.AddVertex(face + dir * rimR * 0.98f + across * 0.6f, n, Vector2.Zero, color);
            int p3 = b.AddVertex(face + dir * rimR * 0.2f + across, n, Vector2.Zero, color);
            b.AddQuad(p0, p1, p2, p3, n);
        }
    }

    private static Mesh Lathe(Vector2[] profile, int segments, Color color, string name)
    {
        var b = new MeshBuilder();
        AddLathe(b, profile, segments, color, aboutX: false, smooth: false);
        return b.Build(name);
    }

    /// <summary>
    /// Spins a profile of (radius, height) points round Y (or X). The profile runs so that the solid
    /// lies on its left, which makes each segment's outward side (Δh, −Δr). Smooth profiles share
    /// their rings between segments (fewer vertices, normals averaged at the joints); otherwise each
    /// segment keeps its own edges (the sharp rim of a cylinder's cap).
    /// </summary>
    private static void AddLathe(MeshBuilder b, Vector2[] profile, int segments, Color color, bool aboutX, bool smooth)
    {
        Vector3 Place(float r, float h, float angle) => aboutX
            ? new Vector3(h, r * MathF.Cos(angle), r * MathF.Sin(angle))
            : new Vector3(r * MathF.Cos(angle), h, r * MathF.Sin(angle));
        Vector2 Side(int seg)
        {
            var along = profile[seg + 1] - profile[seg];
            return Vector2.Normalize(new Vector2(along.Y, -along.X));
        }
        int segs = profile.Length - 1;
        // Each ring: a profile point with the normal it has for the segment(s) it belongs to.
        var rings = new List<(Vector2 Point, Vector2 Normal)>();
        for (int p = 0; p < segs; p++)
        {
            var side = Side(p);
            if (smooth)
            {
                if (p == 0) rings.Add((profile[0], side));
                var next = p + 1 < segs ? Vector2.Normalize(side + Side(p + 1)) : side;
                rings.Add((profile[p + 1], next));
            }
            else
            {
                rings.Add((profile[p], side));
                rings.Add((profile[p + 1], side));
            }
        }
        int first = b.VertexCount;
        foreach (var (point, normal) in rings)
            for (int s = 0; s <= segments; s++)
            {
                float angle = 2 * MathF.PI * s / segments;
                b.AddVertex(Place(point.X, point.Y, angle), Place(normal.X, normal.Y, angle), new Vector2(s / (float)segments, point.Y), color);
            }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rings.Count; r += smooth ? 1 : 2)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s;
                int c = a + stride;
                b.AddQuad(a, c, c + 1, a + 1);
            }
    }

    /// <summary>
    /// Terrain over a grid of cells × cells squares of <paramref name="cellSize"/>, centred on the
    /// origin, with the height of each grid point from <paramref name="height"/>(x, z) in metres.
    /// </summary>
    public static Mesh HeightField(int cells, float cellSize, Func<float, float, float> height, Color? color = null)
    {
        var b = new MeshBuilder();
        float size = cells * cellSize;
        int first = b.AddGrid(new Vector3(-size / 2, 0, -size / 2), Vector3.UnitX * size, Vector3.UnitZ * size, cells, cells, Vector3.UnitY, color ?? Color.White);
        for (int i = first; i < b.VertexCount; i++)
        {
            var p = b.Position(i);
            b.SetPosition(i, new Vector3(p.X, height(p.X, p.Z), p.Z), Vector3.UnitY);
        }
        var mesh = b.Build("terrain");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A flat road of <paramref name="width"/> along a polyline of centre points (at least two),
    /// lifted a little above them so it does not flicker against the ground; U runs across, V along in metres.
    /// </summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> centre, float width, float lift = 0.02f)
    {
        if (centre.Count < 2) throw new ArgumentException("A road needs at least two centre points.", nameof(centre));
        var b = new MeshBuilder();
        float travelled = 0;
        for (int i = 0; i < centre.Count; i++)
        {
            var prev = centre[Math.Max(0, i - 1)];
            var next = centre[Math.Min(centre.Count - 1, i + 1)];
            var dir = next - prev;
            dir.Y = 0;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var right = new Vector3(dir.Z, 0, -dir.X) * (width / 2);
            if (i > 0) travelled += Vector3.Distance(centre[i], centre[i - 1]);
            var up = new Vector3(0, lift, 0);
            b.AddVertex(centre[i] - right + up, Vector3.UnitY, new Vector2(0, travelled), Color.White);
            b.AddVertex(centre[i] + right + up, Vector3.UnitY, new Vector2(1, travelled), Color.White);
            if (i > 0)
            {
                int a = (i - 1) * 2;
                b.AddQuad(a, a + 1, a + 3, a + 2, Vector3.UnitY);
            }
        }
        return b.Build("road");
    }
}
