using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using GameColor = Vexlo.Platform.Rendering.Color;
using GameMaterial = Vexlo.Platform.Rendering.Material;
using GameMesh = Vexlo.Platform.Rendering.Mesh;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// A batch mesh to draw: each piece's place in the world, as drawn (mirrored to GL and in raylib's
/// layout, see <see cref="Convert.ToGlModel"/>) with its glow in the bottom row, and its colour.
/// A see-through batch carries no glow: its colours' alpha rides in its place.
/// </summary>
internal readonly record struct BatchDraw(GameMesh Mesh, Raylib_cs.Mesh Gpu, Matrix4x4[] Pieces, Vector4[] Colors, int PieceCount, bool SeeThrough = false)
{
    /// <summary>A piece's place in the game's world, read back from its drawn matrix.</summary>
    public Matrix4x4 PlaceOf(int piece)
    {
        var drawn = Pieces[piece];
        (drawn.M41, drawn.M42, drawn.M43) = (0, 0, 0);
        return Matrix4x4.Transpose(drawn) * Convert.MirrorZ;
    }

    /// <summary>A piece's glow, carried in its matrix.</summary>
    public Vector3 GlowOf(int piece) => new(Pieces[piece].M41, Pieces[piece].M42, Pieces[piece].M43);

    /// <summary>The drawn matrix of a piece placed at <paramref name="world"/> that glows <paramref name="glow"/>.</summary>
    public static Matrix4x4 Drawn(Matrix4x4 world, Vector3 glow)
    {
        var drawn = Convert.ToGlModel(world);
        (drawn.M41, drawn.M42, drawn.M43) = (glow.X, glow.Y, glow.Z);
        return drawn;
    }
}

/// <summary>
/// Draws the solid pieces of a vehicle as one mesh in its body's space, and its shadow as one more,
/// so a car costs two draw calls instead of one per piece. Each piece keeps its material's colours,
/// read every frame. See-through pieces (glass) are left to be drawn on their own, far to near, as
/// their blending needs. The vehicle's body is the
/// outermost rigid body above a piece. Every piece keeps its own matrix, set each frame, so wheels,
/// steering, suspension, doors and pieces that fell off move as they do on their own. A piece joins
/// once its mesh has kept its shape for a while; the frame its shape changes (a dent) or its material
/// turns see-through, it leaves, is drawn on its own, and its batch is built again without it. A piece switched
/// off is folded to nothing at once and dropped from the batch if it stays off. A piece whose mesh
/// keeps changing (a spring) waits longer each time before it joins again, and settled pieces join
/// together now and then, so a batch is not rebuilt once per piece.
/// Far away, a vehicle is drawn from coarse copies of its dense pieces, the coarser the smaller it is.
/// Loose pieces that are each a body of their own under one object (the shards of a broken pane) are
/// batched together like a vehicle's pieces, their see-through ones too: those lie apart, and share a
/// look, so the order they blend in among themselves does not show.
/// </summary>
internal sealed class VehicleBatches(MeshLod screenLod)
{
    /// <summary>
    /// A vehicle is drawn from copies merged on a grid of at most this many pixels at its distance
    /// (the screen grid, doubled at each level): about what a single dense piece's coarse copy may be.
    /// </summary>
    private const float GridPixels = 6f;
    private const int Levels = 4;
    private readonly MeshLod?[] _lods = [null, screenLod, MeshLod.ForScreen(2), MeshLod.ForScreen(4)];
    private readonly MeshLod[] _shadowLods = ShadowLods();

    /// <summary>The shadow's grid is already a few texels wide; only the smallest vehicles on screen cast a coarser one.</summary>
    private static MeshLod[] ShadowLods()
    {
        var usual = MeshLod.ForShadows(everyMesh: true);
        return [usual, usual, usual, MeshLod.ForShadows(everyMesh: true, coarser: 2)];
    }

    private const int FramesToSettle = 30;
    /// <summary>Settled pieces join their batch together once in this many frames, so a car whose pieces settle one by one is rebuilt once, not once a piece.</summary>
    private const int JoinEvery = 30;
    private const int LongestSettle = 3600;
    /// <summary>A piece switched off for longer than this leaves its batch; until then it is folded away, so lamps blink for free.</summary>
    private const int FramesKeptHidden = 60;
    private const int FramesKeptUnseen = 120;
    /// <summary>How far (metres) a rewritten mesh's vertices may be from the shape it was batched with: well under a pixel close up.</summary>
    private const float ShapeTolerance = 1e-3f;
    /// <summary>Batches are split to stay within 16-bit indices.</summary>
    private const int VerticesPerMesh = ushort.MaxValue;

    private readonly Dictionary<MeshRenderer, Piece> _pieces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _seen = new();
    private long _frame;

    /// <summary>This frame's screen batches, with the pixel size and distance of their vehicle, after <see cref="Finish"/>.</summary>
    public List<(BatchDraw Draw, Vector3 Center, float Radius)> Screen { get; } = new();

    /// <summary>This frame's see-through batches of loose pieces, after <see cref="Finish"/>.</summary>
    public List<(BatchDraw Draw, Vector3 Center, float Radius)> Glass { get; } = new();

    /// <summary>This frame's shadow batches, after <see cref="Finish"/>.</summary>
    public List<(BatchDraw Draw, Vector3 Center, float Radius)> Shadows { get; } = new();

    private sealed class Piece(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public Transform? Root;
        public Group? Group;
        public GameMesh? Mesh;
        public int Version, Topology;
        public Vector3[] Shape = [];
        public GameMaterial? Material;
        public bool Casts, SeeThrough;
        /// <summary>Vertex colours with some see-through: a batch draws its pieces opaque, so this one stays on its own.</summary>
        public bool SeeThroughColors;
        public Matrix4x4 World;
        public float Radius;
        public int StillFrames, Settle = FramesToSettle;
        public Batch? Batch;
        public long Seen;
    }

    /// <summary>A vehicle (<paramref name="key"/> is its outermost body's object), or loose pieces under one object (<paramref name="loose"/>).</summary>
    private sealed class Group(Transform key, bool loose)
    {
        public readonly Transform Key = key;
        public readonly bool Loose = loose;
        public readonly Batch Solid = new(shadow: false), Shadow = new(shadow: true), Glass = new(shadow: false, seeThrough: true);
        public long Seen;
    }

    /// <summary>The solid pieces of a vehicle, or its shadow casters, joined; built lazily for each detail level asked for.</summary>
    private sealed class Batch(bool shadow, bool seeThrough = false)
    {
        public readonly bool IsShadow = shadow, IsSeeThrough = seeThrough;
        public readonly List<Piece> Members = new();
        public readonly Chunks[] Detail = [new(), new(), new(), new()];
        public Chunks Full => Detail[0];

        public void Changed()
        {
            foreach (var d in Detail) d.Dirty = true;
        }
    }

    /// <summary>Joined meshes of up to <see cref="LitShader.MaxPieces"/> pieces each, and the matrices placing them.</summary>
    private sealed class Chunks
    {
        public readonly List<Chunk> Meshes = new();
        public bool Dirty = true;
    }

    private sealed class Chunk(GameMesh mesh, int first, int count)
    {
        public readonly GameMesh Mesh = mesh;
        public readonly int First = first, Count = count;
        public readonly Matrix4x4[] Pieces = new Matrix4x4[LitShader.MaxPieces];
        public readonly Vector4[] Colors = new Vector4[LitShader.MaxPieces];
    }

    public void Begin()
    {
        _frame++;
        _seen.Clear();
        Screen.Clear();
        Glass.Clear();
        Shadows.Clear();
    }

    /// <summary>
    /// Offers a piece drawn this frame at <paramref name="world"/> (bounding radius <paramref name="radius"/>);
    /// true when its vehicle's batch draws it, false when it must be drawn on its own.
    /// </summary>
    public bool Take(MeshRenderer renderer, GameMesh mesh, GameMaterial material, bool casts, Matrix4x4 world, float radius)
    {
        if (!_pieces.TryGetValue(renderer, out var piece)) _pieces[renderer] = piece = new Piece(renderer);
        piece.Seen = _frame;
        var group = GroupOf(piece);
        if (group is null) return Leave(piece);
        (piece.World, piece.Radius) = (world, radius);
        piece.Material = material;
        bool seeThrough = material.IsTransparent;
        // A see-through batch has no room for a glow.
        bool same = ReferenceEquals(piece.Mesh, mesh) && SameShape(piece, mesh) && piece.Casts == casts && piece.SeeThrough == seeThrough
            && (!seeThrough || material.Emission == GameColor.Black);
        if (same && piece.Batch is not null) return true;
        if (!same)
        {
            if (piece.Batch is not null) piece.Settle = Math.Min(piece.Settle * 4, LongestSettle);
            Leave(piece);
            (piece.Mesh, piece.Casts, piece.SeeThrough) = (mesh, casts, seeThrough);
            KeepShape(piece, mesh);
            return false;
        }
        // A vehicle's glass is drawn pane by pane, far to near: panes of one car are seen through each other.
        if (seeThrough ? !group.Loose : piece.SeeThroughColors) return false;
        if (++piece.StillFrames < piece.Settle || (_frame + group.Key.GameObject.InstanceId) % JoinEvery != 0) return false;
        Join(piece, group);
        return true;
    }

    /// <summary>
    /// Whether the mesh still has the shape the piece was batched with: unchanged, or rewritten within
    /// <see cref="ShapeTolerance"/> everywhere (a spring of a parked car, redrawn every frame the same).
    /// </summary>
    private static bool SameShape(Piece piece, GameMesh mesh)
    {
        if (piece.Version == mesh.Version) return true;
        if (piece.Topology != mesh.TopologyVersion || piece.Shape.Length != mesh.Vertices.Length) return false;
        var now = mesh.Vertices;
        for (int i = 0; i < now.Length; i++)
        {
            var d = Vector3.Abs(now[i] - piece.Shape[i]);
            if (d.X > ShapeTolerance || d.Y > ShapeTolerance || d.Z > ShapeTolerance) return false;
        }
        piece.Version = mesh.Version;
        return true;
    }

    private static void KeepShape(Piece piece, GameMesh mesh)
    {
        var now = mesh.Vertices;
        if (piece.Shape.Length != now.Length) piece.Shape = new Vector3[now.Length];
        now.CopyTo(piece.Shape, 0);
        (piece.Version, piece.Topology) = (mesh.Version, mesh.TopologyVersion);
        piece.SeeThroughColors = Array.Exists(mesh.Colors, c => c.A < 1f);
    }

    /// <summary>Folds away or drops pieces not drawn this frame, rebuilds what changed, and lists the batches to draw.</summary>
    /// <param name="pixelsAcross">How many pixels a sphere of that centre and radius spans on screen.</param>
    /// <param name="gpu">The GPU copy of a mesh.</param>
    public void Finish(Func<Vector3, float, float> pixelsAcross, Func<GameMesh, Raylib_cs.Mesh?> gpu)
    {
        foreach (var group in _seen)
        {
            DropHidden(group.Solid);
            DropHidden(group.Glass);
            var (center, radius) = Bounds(group.Solid, group.Key);
            int level = DetailAt(2 * radius / pixelsAcross(center, radius));
            Place(group.Solid, group.Solid.Detail[level], _lods[level], center, radius, gpu, Screen);
            Place(group.Shadow, group.Shadow.Detail[level], _shadowLods[level], center, radius, gpu, Shadows);
            if (group.Glass.Members.Count == 0) continue;
            (center, radius) = Bounds(group.Glass, group.Key);
            Place(group.Glass, group.Glass.Full, null, center, radius, gpu, Glass);
        }
        _shadowLods[0].EndFrame();
        _shadowLods[^1].EndFrame();
        _lods[2]!.EndFrame();
        _lods[3]!.EndFrame();
        if (_frame % 30 == 0) Prune();
    }

    /// <summary>The coarsest level whose grid spans at most <see cref="GridPixels"/> at that many metres a pixel.</summary>
    private static int DetailAt(float metresPerPixel)
    {
        int level = 0;
        for (float cell = MeshLod.ScreenCell; level < Levels - 1 && cell <= GridPixels * metresPerPixel; cell *= 2) level++;
        return level;
    }

    private void DropHidden(Batch batch)
    {
        var members = batch.Members;
        for (int i = members.Count - 1; i >= 0; i--)
            if (_frame - members[i].Seen > FramesKeptHidden) Leave(members[i]);
    }

    /// <summary>A sphere around the batch's pieces drawn this frame; a point at its group's object when none is.</summary>
    private (Vector3 Center, float Radius) Bounds(Batch batch, Transform key)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in batch.Members)
        {
            if (p.Seen != _frame) continue;
            var c = Vector3.Transform(p.Mesh!.Bounds.Center, p.World);
            min = Vector3.Min(min, c - new Vector3(p.Radius));
            max = Vector3.Max(max, c + new Vector3(p.Radius));
        }
        return min.X > max.X ? (key.Position, 0f) : ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private void Place(Batch batch, Chunks chunks, MeshLod? lod, Vector3 center, float radius, Func<GameMesh, Raylib_cs.Mesh?> gpu, List<(BatchDraw, Vector3, float)> into)
    {
        if (batch.Members.Count == 0) return;
        if (chunks.Dirty) Build(batch, chunks, lod);
        foreach (var chunk in chunks.Meshes)
        {
            for (int k = 0; k < chunk.Count; k++)
            {
                var p = batch.Members[chunk.First + k];
                var material = p.Material!;
                var glow = batch.IsSeeThrough ? Vector3.Zero : Convert.Rgb(material.Emission);
                // Switched off this frame: folded to a point until it is back or leaves.
                chunk.Pieces[k] = p.Seen == _frame ? BatchDraw.Drawn(p.World, glow) : default;
                var c = material.Color;
                chunk.Colors[k] = new Vector4(c.R, c.G, c.B, c.A);
            }
            if (gpu(chunk.Mesh) is { } uploaded)
                into.Add((new BatchDraw(chunk.Mesh, uploaded, chunk.Pieces, chunk.Colors, chunk.Count, batch.IsSeeThrough), center, radius));
        }
    }

    private Group? GroupOf(Piece piece)
    {
        var root = piece.Renderer.Transform.Root;
        if (piece.Group is not { } group || !ReferenceEquals(root, piece.Root) || group.Key.GameObject.IsDestroyed)
        {
            Leave(piece);
            piece.Root = root;
            piece.Group = null;
            Transform? outermost = null;
            for (var t = piece.Renderer.Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Rigidbody>() is not null) outermost = t;
            if (outermost is null) return null;
            // A body of its own under an object with none: one of a handful of loose pieces.
            bool loose = ReferenceEquals(outermost, piece.Renderer.Transform) && !ReferenceEquals(root, outermost);
            var key = loose ? root : outermost;
            if (!_groups.TryGetValue(key, out group)) _groups[key] = group = new Group(key, loose);
            piece.Group = group;
        }
        if (group.Seen == _frame) return group;
        group.Seen = _frame;
        _seen.Add(group);
        return group;
    }

    private static void Join(Piece piece, Group group)
    {
        var batch = piece.SeeThrough ? group.Glass : group.Solid;
        Add(batch, piece);
        piece.Batch = batch;
        if (piece.Casts) Add(group.Shadow, piece);
    }

    private static void Add(Batch batch, Piece piece)
    {
        batch.Members.Add(piece);
        batch.Changed();
    }

    private static bool Leave(Piece piece)
    {
        piece.StillFrames = 0;
        if (piece.Batch is not { } batch) return false;
        Remove(batch, piece);
        if (piece.Casts && piece.Group is { } group) Remove(group.Shadow, piece);
        piece.Batch = null;
        return false;
    }

    private static void Remove(Batch batch, Piece piece)
    {
        if (batch.Members.Remove(piece)) batch.Changed();
    }

    /// <summary>Forgets pieces and vehicles not drawn lately (removed while walking: a dictionary allows it, and a list of them would grow with every lineup of shards that expires).</summary>
    private void Prune()
    {
        foreach (var (renderer, piece) in _pieces)
        {
            if (_frame - piece.Seen <= FramesKeptUnseen) continue;
            Leave(piece);
            _pieces.Remove(renderer);
        }
        foreach (var (key, group) in _groups)
            if (_frame - group.Seen > FramesKeptUnseen) _groups.Remove(key);
    }

    /// <summary>The members' meshes joined, each vertex tagged with its piece's index; fresh meshes, as the old ones' GPU copies are freed once unused.</summary>
    private static void Build(Batch batch, Chunks chunks, MeshLod? lod)
    {
        chunks.Dirty = false;
        chunks.Meshes.Clear();
        bool shaded = !batch.IsShadow;
        int first = 0;
        while (first < batch.Members.Count)
        {
            int end = first, vertices = 0, indices = 0;
            bool colors = false;
            for (; end < batch.Members.Count && end - first < LitShader.MaxPieces; end++)
            {
                var mesh = MeshOf(batch.Members[end], lod);
                if (end > first && vertices + mesh.Vertices.Length > VerticesPerMesh) break;
                vertices += mesh.Vertices.Length;
                indices += mesh.Triangles.Length;
                colors |= shaded && mesh.Colors.Length == mesh.Vertices.Length;
            }
            var joined = Joined(batch, first, end, vertices, indices, colors, shaded, lod);
            chunks.Meshes.Add(new Chunk(joined, first, end - first));
            first = end;
        }
    }

    /// <summary>A member's mesh at that detail; it has held still since it joined, so its coarse copy need not wait.</summary>
    private static GameMesh MeshOf(Piece piece, MeshLod? lod) =>
        lod is null ? piece.Mesh! : lod.For(piece.Mesh!, MaxScale(piece.Renderer.Transform.LossyScale), settled: true);

    private static GameMesh Joined(Batch batch, int first, int end, int vertexCount, int indexCount, bool withColors, bool shaded, MeshLod? lod)
    {
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var c = withColors ? new GameColor[vertexCount] : Array.Empty<GameColor>();
        var tris = new int[indexCount];
        int vo = 0, io = 0;
        for (int k = first; k < end; k++)
        {
            var mesh = MeshOf(batch.Members[k], lod);
            if (shaded && mesh.Normals.Length != mesh.Vertices.Length) mesh.RecalculateNormals();
            var src = mesh.Vertices;
            Array.Copy(src, 0, v, vo, src.Length);
            if (shaded) Array.Copy(mesh.Normals, 0, n, vo, src.Length);
            Array.Fill(uv, new Vector2(k - first, 0), vo, src.Length);
            if (withColors)
            {
                if (mesh.Colors.Length == src.Length) Array.Copy(mesh.Colors, 0, c, vo, src.Length);
                else Array.Fill(c, GameColor.White, vo, src.Length);
            }
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i++) tris[io + i] = vo + t[i];
            vo += src.Length;
            io += t.Length;
        }
        var joined = new GameMesh { Name = shaded ? "vehicle batch" : "shadow batch", Vertices = v, Triangles = tris, Normals = n, Uvs = uv, Colors = c };
        return joined;
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
