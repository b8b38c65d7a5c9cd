using System.Numerics;
using GameColor = Vexlo.Platform.Rendering.Color;
using GameMesh = Vexlo.Platform.Rendering.Mesh;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Coarse copies of dense meshes: panels subdivided finely enough to dent cost the software renderer
/// dearly per triangle, while the shadow map only needs their outline and a car far away only a few
/// pixels of them. Vertices are merged on a grid; a mesh that changed is drawn whole until it
/// has held still for a while, then merged again.
/// One cache keeps copies for the shadow map (outline only), another for the screen (with normals
/// and colours, and hard edges kept apart so a box still looks like a box).
/// </summary>
internal sealed class MeshLod
{
    /// <summary>Meshes with fewer triangles than this are drawn with their own.</summary>
    private const int DenseTriangles = 600;
    /// <summary>Grid spacing of shadow copies, in metres: a few shadow texels, which the blur of the shadow's edge hides.</summary>
    private const float ShadowCell = 0.16f;
    /// <summary>Grid spacing of screen copies, in metres: a few pixels at most on a mesh below <see cref="CoarseBelowPixels"/>.</summary>
    public const float ScreenCell = 0.08f;
    /// <summary>On screen, a dense mesh whose bounds cover fewer pixels than this (across) is drawn coarse: dents and detail stay full close up.</summary>
    public const float CoarseBelowPixels = 150f;

    private const int FramesKeptUnused = 120;
    /// <summary>How long a changed mesh must stay unchanged before it is merged again: a body denting frame after frame is drawn whole rather than re-merged (and re-uploaded) every frame.</summary>
    private const int FramesToSettle = 30;

    private readonly bool _shaded;
    private readonly float _cell;
    private readonly int _denseTriangles;
    private readonly Dictionary<GameMesh, Copy> _copies = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Copy
    {
        public int Version, Topology;
        public float Scale;
        public GameMesh? Coarse;
        public bool Merged;
        public long LastUsed, ChangedAt;
    }
    private readonly Dictionary<(int, int, int), int> _cells = new();
    private readonly Dictionary<(int Cell, int Side), int> _corners = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<int> _positionOf = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _source = new();
    private readonly List<int> _triangles = new();
    /// <summary>Which merged vertex each source vertex became; grown, never shrunk, as meshes are merged one after another.</summary>
    private int[] _map = [];

    private MeshLod(float cell, bool shaded, int denseTriangles) => (_cell, _shaded, _denseTriangles) = (cell, shaded, denseTriangles);

    /// <summary>
    /// Copies for the shadow map: outline only; of every mesh, not only dense ones, when
    /// <paramref name="everyMesh"/> (a whole vehicle's shadow at once), on a grid <paramref name="coarser"/> times the usual.
    /// </summary>
    public static MeshLod ForShadows(bool everyMesh = false, int coarser = 1) => new(ShadowCell * coarser, shaded: false, everyMesh ? 0 : DenseTriangles);

    /// <summary>
    /// Copies drawn lit on screen: normals and colours kept. <paramref name="coarser"/> times the usual
    /// grid, for a whole vehicle far away: then every mesh is merged, not only dense ones.
    /// </summary>
    public static MeshLod ForScreen(int coarser = 1) => new(ScreenCell * coarser, shaded: true, coarser > 1 ? 0 : DenseTriangles);

    /// <summary>The mesh to draw on screen at that size (pixels across its bounds): a coarse copy of a small dense mesh, or the mesh itself.</summary>
    public GameMesh AtSize(GameMesh mesh, float scale, float pixels) => pixels < CoarseBelowPixels ? For(mesh, scale) : mesh;

    /// <summary>
    /// The mesh to draw: a coarse copy of a dense mesh, or the mesh itself. A mesh that changed is
    /// merged once it has held still for a while, or at once when the caller knows it has (<paramref name="settled"/>).
    /// </summary>
    public GameMesh For(GameMesh mesh, float scale, bool settled = false)
    {
        if (mesh.Triangles.Length / 3 < _denseTriangles) return mesh;
        if (!_copies.TryGetValue(mesh, out var c))
        {
            c = new Copy { Version = mesh.Version - 1 };
            _copies[mesh] = c;
        }
        c.LastUsed = _frame;
        if (c.Version != mesh.Version || c.Topology != mesh.TopologyVersion || c.Scale != scale)
        {
            // A mesh seen for the first time is merged at once; one that changed waits to settle.
            c.ChangedAt = c.Coarse is null ? long.MinValue / 2 : _frame;
            (c.Version, c.Topology, c.Scale) = (mesh.Version, mesh.TopologyVersion, scale);
            (c.Coarse, c.Merged) = (mesh, false);
        }
        if (!c.Merged && (settled || _frame - c.ChangedAt >= FramesToSettle))
        {
            c.Coarse = Build(mesh, _cell / MathF.Max(scale, 1e-4f)) ?? mesh;
            c.Merged = true;
        }
        return c.Coarse!;
    }

    /// <summary>Forgets the copies of meshes not drawn lately; call once a frame.</summary>
    public void EndFrame()
    {
        if (++_frame % 30 != 0) return;
        foreach (var (mesh, c) in _copies)
            if (_frame - c.LastUsed > FramesKeptUnused) _copies.Remove(mesh);
    }

    private GameMesh? Build(GameMesh mesh, float cell)
    {
        _cells.Clear();
        _corners.Clear();
        _positions.Clear();
        _positionOf.Clear();
        _normals.Clear();
        _source.Clear();
        _triangles.Clear();
        var v = mesh.Vertices;
        if (_shaded && mesh.Normals.Length != v.Length) mesh.RecalculateNormals();
        var n = mesh.Normals;
        if (_map.Length < v.Length) _map = new int[v.Length];
        var map = _map;
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Floor(v[i].X / cell), (int)MathF.Floor(v[i].Y / cell), (int)MathF.Floor(v[i].Z / cell));
            if (!_cells.TryGetValue(key, out int position))
            {
                position = _positions.Count;
                _cells[key] = position;
                _positions.Add(v[i]);
            }
            // Every vertex of a cell moves to the same place, so nothing cracks open; on screen the
            // vertices facing different ways keep their own normal, so hard edges stay hard.
            var corner = (position, _shaded ? Side(n[i]) : 0);
            if (!_corners.TryGetValue(corner, out int index))
            {
                index = _positionOf.Count;
                _corners[corner] = index;
                _positionOf.Add(position);
                _normals.Add(Vector3.Zero);
                _source.Add(i);
            }
            if (_shaded) _normals[index] += n[i];
            map[i] = index;
        }
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = map[t[i]], b = map[t[i + 1]], c = map[t[i + 2]];
            if (_positionOf[a] == _positionOf[b] || _positionOf[b] == _positionOf[c] || _positionOf[a] == _positionOf[c]) continue;
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }
        // Not worth a second copy when merging saved little.
        if (_triangles.Count > t.Length * 0.7f || _triangles.Count < 3) return null;
        return Copied(mesh);
    }

    private GameMesh Copied(GameMesh mesh)
    {
        int count = _positionOf.Count;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = _positions[_positionOf[i]];
            if (_shaded) normals[i] = _normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(_normals[i]) : mesh.Normals[_source[i]];
        }
        var copy = new GameMesh { Name = mesh.Name + " (coarse)", Vertices = vertices, Triangles = _triangles.ToArray(), Normals = normals };
        if (_shaded && mesh.Colors.Length == mesh.Vertices.Length)
        {
            var colors = new GameColor[count];
            for (int i = 0; i < count; i++) colors[i] = mesh.Colors[_source[i]];
            copy.Colors = colors;
        }
        return copy;
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    private static int Side(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 1 : 2;
        if (a.Y >= a.Z) return n.Y >= 0 ? 3 : 4;
        return n.Z >= 0 ? 5 : 6;
    }
}
