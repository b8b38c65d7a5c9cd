using System.Numerics;

namespace Vexlo.Platform.Rendering;

/// <summary>Axis-aligned bounds.</summary>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}

/// <summary>
/// Triangle mesh data, editable: write <see cref="Vertices"/> back and recompute normals and bounds.
/// Triangles wind clockwise seen from their front (the side the normal points to).
/// <see cref="Version"/> counts edits so the window uploads a changed mesh the same frame.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    // Shading asked for but not yet worked out: done when first read (see RecalculateShadingWhenRead).
    private bool _normalsDue, _tangentsDue;

    public string Name { get; set; } = "";

    /// <summary>Vertex positions; assigning an array marks the mesh changed.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; MarkChanged(); }
    }

    /// <summary>Three vertex indices per triangle; assigning marks the mesh changed.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value; TopologyVersion++; MarkChanged(); }
    }

    /// <summary>Vertex normals; assigning an array marks the mesh changed.</summary>
    public Vector3[] Normals
    {
        get
        {
            if (_normalsDue) ComputeNormals();
            return _normals;
        }
        set { _normals = value; _normalsDue = false; MarkChanged(); }
    }

    /// <summary>Tangent directions with the bitangent sign in W.</summary>
    public Vector4[] Tangents
    {
        get
        {
            if (_tangentsDue) ComputeTangents();
            return _tangents;
        }
        set { _tangents = value; _tangentsDue = false; }
    }
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();

    /// <summary>
    /// Per-vertex tint multiplied with the material colour (tyre and rim of one wheel mesh); empty is
    /// white. Assigning an array marks the mesh changed.
    /// </summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    public Bounds Bounds { get; set; }

    /// <summary>Counts every change of the data; the window re-uploads when it differs from what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Counts changes of the triangle list or vertex count, which need a fresh upload.</summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    // The objects showing this mesh: an edit stamps them (and what carries them) as changed.
    private Core.Transform? _shownOn;
    private List<Core.Transform>? _alsoShownOn;

    internal void Hold(Core.Transform on)
    {
        if (_shownOn is null) _shownOn = on;
        else (_alsoShownOn ??= new()).Add(on);
    }

    internal void Release(Core.Transform on)
    {
        if (ReferenceEquals(_shownOn, on)) _shownOn = null;
        else _alsoShownOn?.Remove(on);
    }

    /// <summary>Marks the mesh changed, and stamps the objects showing it.</summary>
    public void MarkChanged()
    {
        Version++;
        _shownOn?.MarkContentChanged();
        if (_alsoShownOn is { } more)
            foreach (var on in more) on.MarkContentChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        ComputeNormals();
        MarkChanged();
    }

    /// <summary>
    /// Marks the mesh changed and has its normals and then its tangents recomputed when they are next
    /// read, from the shape it has then, instead of now: a mesh reshaped every frame (a spring) pays
    /// for its shading only on the frames something draws it, and the game draws no tangents at all.
    /// Assigning normals or tangents, or recomputing them, ends the wait for them.
    /// </summary>
    public void RecalculateShadingWhenRead()
    {
        _normalsDue = _tangentsDue = true;
        MarkChanged();
    }

    private void ComputeNormals()
    {
        _normalsDue = false;
        var normals = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(normals);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
    }

    /// <summary>Normal of a clockwise-front triangle, scaled by twice its area.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; MarkChanged(); return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
        MarkChanged();
    }

    /// <summary>Tangents along the texture's U direction, orthogonal to the normals.</summary>
    public void RecalculateTangents()
    {
        ComputeTangents(); // with the normals first where the mesh has none for its vertices
        MarkChanged();
    }

    private void ComputeTangents()
    {
        _tangentsDue = false;
        if (Normals.Length != _vertices.Length) ComputeNormals();
        int count = _vertices.Length;
        var tan = Scratch(ref s_tangentSums, count);
        var bit = Scratch(ref s_bitangentSums, count);
        bool hasUv = Uvs.Length == _vertices.Length;
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = hasUv ? Uvs[b] - Uvs[a] : new Vector2(1, 0), d2 = hasUv ? Uvs[c] - Uvs[a] : new Vector2(0, 1);
            float det = d1.X * d2.Y - d2.X * d1.Y;
            float r = MathF.Abs(det) > 1e-12f ? 1f / det : 1f;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        var normals = _normals;
        var tangents = _tangents.Length == count ? _tangents : new Vector4[count];
        for (int i = 0; i < tangents.Length; i++)
        {
            var n = normals[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (t.LengthSquared() < 1e-12f) t = TangentAcross(n);
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        _tangents = tangents;
    }

    /// <summary>
    /// The tangent direction (not normalised) a vertex takes where the texture gives none: across the
    /// normal from the X axis, or from the Y axis for a normal that lies near X.
    /// </summary>
    private static Vector3 TangentAcross(Vector3 normal) =>
        MathF.Abs(normal.X) < 0.9f ? Vector3.Cross(normal, Vector3.UnitX) : Vector3.Cross(normal, Vector3.UnitY);

    // Tangents recomputed again and again (a drawn spring's) reuse their sums: kept per thread, not per call.
    [ThreadStatic] private static Vector3[]? s_tangentSums, s_bitangentSums;

    private static Vector3[] Scratch(ref Vector3[]? buffer, int count)
    {
        if (buffer is null || buffer.Length < count) buffer = new Vector3[Math.Max(count, (buffer?.Length ?? 0) * 2)];
        Array.Clear(buffer, 0, count);
        return buffer;
    }

    /// <summary>A deep copy, for a per-object instance.</summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Tangents = (Vector4[])Tangents.Clone(),
        Uvs = (Vector2[])Uvs.Clone(),
        Colors = (Color[])Colors.Clone(),
        Bounds = Bounds,
    };
}
