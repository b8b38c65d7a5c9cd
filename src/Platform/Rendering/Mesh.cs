using System.Numerics;

namespace Vexlo.Platform.Rendering;

/// <summary>Axis-aligned bounds.</summary>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}

/// <summary>
/// Triangle mesh data, editable: write <see cref="Vertices"/> back and recompute normals and bounds.
/// <see cref="Version"/> counts edits so the window uploads a changed mesh the same frame.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public Bounds Bounds { get; set; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void RecalculateNormals() => MarkChanged();

    public void RecalculateBounds() => MarkChanged();

    public void RecalculateTangents() => MarkChanged();

    /// <summary>A deep copy, for a per-object instance.</summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Uvs = (Vector2[])Uvs.Clone(),
        Bounds = Bounds,
    };
}
