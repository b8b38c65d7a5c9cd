using System.Numerics;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>
/// Makes a panel mesh dense enough to dent smoothly: every triangle is split into four at its edge
/// midpoints, level after level, until no edge is longer than asked. Splitting every triangle alike
/// shares each midpoint between both triangles of an edge, so a dent opens no cracks.
/// </summary>
public static class PanelMesh
{
    /// <summary>A denser copy of the mesh (same shape, normals and texture coordinates interpolated).</summary>
    /// <remarks>Edges are measured after <paramref name="scale"/>, the object's scale, so the limit is in world units.</remarks>
    public static Mesh Subdivide(Mesh source, float maxEdge, int maxVertices, Vector3 scale)
    {
        var mesh = source.Clone();
        while (LongestEdge(mesh, scale) > maxEdge && ExpectedVertices(mesh) <= maxVertices)
            mesh = SplitOnce(mesh);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float LongestEdge(Mesh mesh, Vector3 scale)
    {
        float longest = 0f;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            longest = MathF.Max(longest, ((v[t[i]] - v[t[i + 1]]) * scale).Length());
            longest = MathF.Max(longest, ((v[t[i + 1]] - v[t[i + 2]]) * scale).Length());
            longest = MathF.Max(longest, ((v[t[i + 2]] - v[t[i]]) * scale).Length());
        }
        return longest;
    }

    // One level adds a vertex per edge; a closed mesh has 1.5 edges per triangle.
    private static int ExpectedVertices(Mesh mesh) => mesh.Vertices.Length + mesh.Triangles.Length / 2;

    private static Mesh SplitOnce(Mesh mesh)
    {
        var vertices = new List<Vector3>(mesh.Vertices);
        bool hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        bool hasUvs = mesh.Uvs.Length == mesh.Vertices.Length;
        var normals = hasNormals ? new List<Vector3>(mesh.Normals) : null;
        var uvs = hasUvs ? new List<Vector2>(mesh.Uvs) : null;
        var midpoints = new Dictionary<(int, int), int>();
        var source = mesh.Triangles;
        var triangles = new int[source.Length * 4];

        int Midpoint(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out int index)) return index;
            index = vertices.Count;
            vertices.Add((vertices[a] + vertices[b]) * 0.5f);
            normals?.Add(Values.Normalized(normals[a] + normals[b]));
            uvs?.Add((uvs[a] + uvs[b]) * 0.5f);
            midpoints[key] = index;
            return index;
        }

        int w = 0;
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            int a = source[i], b = source[i + 1], c = source[i + 2];
            int ab = Midpoint(a, b), bc = Midpoint(b, c), ca = Midpoint(c, a);
            foreach (int index in stackalloc[] { a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca })
                triangles[w++] = index;
        }

        return new Mesh
        {
            Name = mesh.Name,
            Vertices = vertices.ToArray(),
            Triangles = triangles,
            Normals = normals?.ToArray() ?? Array.Empty<Vector3>(),
            Uvs = uvs?.ToArray() ?? Array.Empty<Vector2>(),
            Bounds = mesh.Bounds,
        };
    }
}
