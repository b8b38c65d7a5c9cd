using System.Numerics;

namespace Vexlo.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles for a mesh. Triangles are given with the side they face, and wound
/// to suit, so shape code never has to think about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    public Vector3 Position(int index) => _vertices[index];

    public void SetPosition(int index, Vector3 position, Vector3 normal)
    {
        _vertices[index] = position;
        _normals[index] = normal;
    }

    /// <summary>Adds a triangle whose front faces along <paramref name="facing"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 facing)
    {
        var n = Mesh.FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>Adds a quad a-b-c-d (in order round its edge) facing along <paramref name="facing"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 facing)
    {
        AddTriangle(a, b, c, facing);
        AddTriangle(a, c, d, facing);
    }

    /// <summary>Adds a quad facing the way its vertices' normals point.</summary>
    public void AddQuad(int a, int b, int c, int d) =>
        AddQuad(a, b, c, d, _normals[a] + _normals[b] + _normals[c] + _normals[d]);

    /// <summary>
    /// A grid of (cellsU+1)×(cellsV+1) vertices over origin + u·su + v·sv, facing along the normal;
    /// returns the index of its first vertex (row-major in v, then u).
    /// </summary>
    public int AddGrid(Vector3 origin, Vector3 sideU, Vector3 sideV, int cellsU, int cellsV, Vector3 normal, Color color)
    {
        int first = VertexCount;
        for (int j = 0; j <= cellsV; j++)
            for (int i = 0; i <= cellsU; i++)
            {
                float u = i / (float)cellsU, v = j / (float)cellsV;
                AddVertex(origin + sideU * u + sideV * v, normal, new Vector2(u, v), color);
            }
        for (int j = 0; j < cellsV; j++)
            for (int i = 0; i < cellsU; i++)
            {
                int a = first + j * (cellsU + 1) + i;
                AddQuad(a, a + 1, a + cellsU + 2, a + cellsU + 1, normal);
            }
        return first;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _vertices.ToArray(),
            Triangles = _triangles.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Colors = _colors.All(c => c == Color.White) ? Array.Empty<Color>() : _colors.ToArray(),
        };
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }
}
