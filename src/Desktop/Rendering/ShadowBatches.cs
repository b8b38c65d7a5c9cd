using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using GameMesh = Vexlo.Platform.Rendering.Mesh;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Joins the shadow casters riding on one body (a car's panels, doors, seats) into one mesh in the
/// body's space, so the shadow pass draws a car in one call instead of one per part. A part joins
/// its body's batch once it has held still on the body for a while (same mesh version, same pose on
/// the body); a part that moves, dents or breaks off is drawn on its own at once, and the batch is
/// built again from the parts that stay still.
/// </summary>
internal sealed class ShadowBatches
{
    private const int FramesKeptUnseen = 60;
    /// <summary>How long a part must hold still before it joins the batch: parts that twitch now and then (a leaf spring) stay out instead of rebuilding it.</summary>
    private const int FramesToSettle = 30;

    private readonly Dictionary<Rigidbody, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _stale = new();
    private readonly Func<Component, Matrix4x4> _worldOf;
    private long _frame;

    /// <param name="worldOf">Where a body is drawn this frame.</param>
    public ShadowBatches(Func<Component, Matrix4x4> worldOf) => _worldOf = worldOf;

    private readonly record struct Part(MeshRenderer Renderer, GameMesh Mesh, int Version, Matrix4x4 OnBody, Matrix4x4 World, int StillFrames = 0);

    private sealed class Group
    {
        public readonly List<Part> Parts = new();
        public readonly Dictionary<MeshRenderer, Part> Previous = new(ReferenceEqualityComparer.Instance);
        public readonly List<Part> Still = new();
        public readonly List<Part> Batched = new();
        public GameMesh? Batch;
        public Matrix4x4 BodyWorld;
        public long Seen;
    }

    /// <summary>Starts a frame's collection.</summary>
    public void Begin()
    {
        _frame++;
        foreach (var g in _groups.Values)
        {
            g.Previous.Clear();
            foreach (var p in g.Parts) g.Previous[p.Renderer] = p;
            g.Parts.Clear();
        }
    }

    /// <summary>Takes a caster; false when it rides on no body (draw it on its own).</summary>
    public bool Add(MeshRenderer renderer, GameMesh mesh, Matrix4x4 world)
    {
        var body = renderer.GetComponentInParent<Rigidbody>();
        if (body is null) return false;
        if (!_groups.TryGetValue(body, out var g))
        {
            g = new Group();
            _groups[body] = g;
        }
        if (g.Seen != _frame) g.BodyWorld = _worldOf(body);
        g.Seen = _frame;
        g.Parts.Add(new Part(renderer, mesh, mesh.Version, PoseOnBody(renderer.Transform, body.Transform), world));
        return true;
    }

    /// <summary>The meshes to draw into the shadow map this frame, with their world matrices.</summary>
    public IEnumerable<(GameMesh Mesh, Matrix4x4 World)> Finish()
    {
        foreach (var g in _groups.Values)
        {
            if (g.Seen != _frame) continue;
            g.Still.Clear();
            for (int i = 0; i < g.Parts.Count; i++)
            {
                var p = g.Parts[i];
                int still = g.Previous.TryGetValue(p.Renderer, out var before) && Same(p, before) ? before.StillFrames + 1 : 0;
                g.Parts[i] = p = p with { StillFrames = Math.Min(still, FramesToSettle) };
                if (still >= FramesToSettle) g.Still.Add(p);
            }
            if (g.Still.Count < 2) g.Still.Clear();
            if (!SameParts(g.Still, g.Batched)) Build(g);
            if (g.Batch is not null) yield return (g.Batch, g.BodyWorld);
            foreach (var p in g.Parts)
                if (g.Batch is null || p.StillFrames < FramesToSettle) yield return (p.Mesh, p.World);
        }
        if (_frame % 30 == 0) Prune();
    }

    private void Prune()
    {
        _stale.Clear();
        foreach (var (body, g) in _groups)
            if (_frame - g.Seen > FramesKeptUnseen) _stale.Add(body);
        foreach (var body in _stale) _groups.Remove(body);
    }

    /// <summary>The part's pose in its body's space, from the local poses in between (exact while they do not change).</summary>
    private static Matrix4x4 PoseOnBody(Transform part, Transform body)
    {
        var m = Matrix4x4.Identity;
        for (var t = part; t is not null && t != body; t = t.Parent)
            m *= WorldMatrix.Compose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return m;
    }

    private static bool Same(Part a, Part b) => a.Renderer == b.Renderer && a.Mesh == b.Mesh && a.Version == b.Version && a.OnBody == b.OnBody;

    private static bool SameParts(List<Part> a, List<Part> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!Same(a[i], b[i])) return false;
        return true;
    }

    private static void Build(Group g)
    {
        g.Batched.Clear();
        g.Batched.AddRange(g.Still);
        g.Batch = null;
        if (g.Still.Count == 0) return;
        int vertices = 0, indices = 0;
        foreach (var p in g.Still)
        {
            vertices += p.Mesh.Vertices.Length;
            indices += p.Mesh.Triangles.Length;
        }
        var v = new Vector3[vertices];
        var tris = new int[indices];
        int vo = 0, io = 0;
        foreach (var p in g.Still)
        {
            var src = p.Mesh.Vertices;
            for (int i = 0; i < src.Length; i++) v[vo + i] = Vector3.Transform(src[i], p.OnBody);
            var t = p.Mesh.Triangles;
            for (int i = 0; i < t.Length; i++) tris[io + i] = vo + t[i];
            vo += src.Length;
            io += t.Length;
        }
        // A fresh mesh each time: the old one's GPU copy is freed once it goes unused.
        g.Batch = new GameMesh { Name = "shadow batch", Vertices = v, Triangles = tris, Normals = new Vector3[vertices] };
    }
}
