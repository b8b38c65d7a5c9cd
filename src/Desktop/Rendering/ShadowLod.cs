using System.Numerics;
using GameMesh = Vexlo.Platform.Rendering.Mesh;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Coarse copies of dense meshes for the shadow map: panels subdivided finely enough to dent cost
/// the software renderer dearly per triangle, while their shadow only needs the outline. Vertices are
/// merged on a grid finer than a shadow texel's reach; a copy is rebuilt when its mesh changes.
/// </summary>
internal sealed class ShadowLod
{
    /// <summary>Meshes with fewer triangles than this cast with their own.</summary>
    private const int DenseTriangles = 600;
    /// <summary>Grid spacing in metres: a few shadow texels, well inside what the lit shader's offset hides.</summary>
    private const float Cell = 0.08f;

    private const int FramesKeptUnused = 120;

    private readonly Dictionary<GameMesh, Copy> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> _stale = new();
    private long _frame;

    private sealed class Copy
    {
        public int Version, Topology;
        public float Scale;
        public GameMesh Coarse = null!;
        public long LastUsed;
    }
    private readonly Dictionary<(int, int, int), int> _cells = new();
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();

    /// <summary>The mesh to cast with: a coarse copy of a dense mesh, or the mesh itself.</summary>
    public GameMesh For(GameMesh mesh, float scale)
    {
        if (mesh.Triangles.Length / 3 < DenseTriangles) return mesh;
        if (!_copies.TryGetValue(mesh, out var c))
        {
            c = new Copy { Version = mesh.Version - 1 };
            _copies[mesh] = c;
        }
        c.LastUsed = _frame;
        if (c.Version != mesh.Version || c.Topology != mesh.TopologyVersion || c.Scale != scale)
        {
            c.Coarse = Build(mesh, Cell / MathF.Max(scale, 1e-4f)) ?? mesh;
            (c.Version, c.Topology, c.Scale) = (mesh.Version, mesh.TopologyVersion, scale);
        }
        return c.Coarse;
    }

    /// <summary>Forgets the copies of meshes not cast lately; call once a frame.</summary>
    public void EndFrame()
    {
        if (++_frame % 30 != 0) return;
        _stale.Clear();
        foreach (var (mesh, c) in _copies)
            if (_frame - c.LastUsed > FramesKeptUnused) _stale.Add(mesh);
        foreach (var mesh in _stale) _copies.Remove(mesh);
    }

    private GameMesh? Build(GameMesh mesh, float cell)
    {
        _cells.Clear();
        _vertices.Clear();
        _triangles.Clear();
        var v = mesh.Vertices;
        var map = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Floor(v[i].X / cell), (int)MathF.Floor(v[i].Y / cell), (int)MathF.Floor(v[i].Z / cell));
            if (!_cells.TryGetValue(key, out int index))
            {
                index = _vertices.Count;
                _cells[key] = index;
                _vertices.Add(v[i]);
            }
            map[i] = index;
        }
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = map[t[i]], b = map[t[i + 1]], c = map[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }
        // Not worth a second copy when merging saved little.
        if (_triangles.Count > t.Length * 0.7f || _triangles.Count < 3) return null;
        return new GameMesh { Name = mesh.Name + " (shadow)", Vertices = _vertices.ToArray(), Triangles = _triangles.ToArray(), Normals = new Vector3[_vertices.Count] };
    }
}
