using System.Numerics;
using System.Runtime.InteropServices;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.linkage;

/// <summary>
/// Deforms a mesh that spans from its object's origin toward a point on another object (a coil
/// spring): slabs cut across the mesh's local z follow the point's displacement, fully at the end
/// nearest the point and not at all at the far end.
/// </summary>
public sealed class SpringSheet : Component
{
    public Transform? TargetTransform;
    public Vector3 OffsetTargetPosition;
    /// <summary>Slab thickness along the mesh's local z, 0.01 to 1.</summary>
    public float MaxZDistBetweenVertices = 0.1f;
    /// <summary>Where the target point sits in this object's frame when the mesh is undeformed.</summary>
    public Vector3 StartTargetPosition;
    public List<Vector3> Vertices = new();
    public MeshFilter? MeshFilter;
    public List<VerticesGroup> VerticesGroups = new();

    /// <summary>
    /// The target's displacement (m) the mesh may lag behind by before it is reshaped. The closest look
    /// at a spring is a wheel view, about 2 m from it with a 50° field: there one pixel of a 720-row
    /// picture spans 2.6 mm (1.7 mm at 1080 rows), so no vertex of the shown sheet is off by more than
    /// a fifth of a pixel (a third at 1080). Each shape is made from the rest shape, so the lag never
    /// grows; the replay records what was shown, so it holds there too, through any vehicle's camera.
    /// </summary>
    public const float ReshapeDistance = 0.5e-3f;

    private Mesh? _mesh;
    private bool _shaped;
    private Vector3 _shapedFor;

    // The update's flat view of the slabs: vertex indices slab by slab (each slab's in the order it
    // filed them), each vertex's rest place, and each slab's range in them.
    private int[] _order = Array.Empty<int>();
    private Vector3[] _rest = Array.Empty<Vector3>();
    private (int Start, int Count)[] _slabs = Array.Empty<(int, int)>();

    public Vector3 TargetPosition => TargetTransform!.TransformPoint(OffsetTargetPosition);

    public Vector3 TargetPositionInLocalSpace => Transform.InverseTransformPoint(TargetPosition);

    public Vector3 DiffTargetPosition => TargetPositionInLocalSpace - StartTargetPosition;

    /// <summary>Records the target's present place as the rest place (for authoring).</summary>
    public void UpdateStartPosition() =>
        StartTargetPosition = Transform.InverseTransformPoint(TargetTransform!.Position + OffsetTargetPosition);

    protected override void OnStarted()
    {
        MeshFilter = GetComponent<MeshFilter>();
        if (MeshFilter?.Mesh is null || TargetTransform is null) return;
        if (!(MaxZDistBetweenVertices >= 0f))
        {
            // Slabs of negative thickness never take in a vertex: the grouping would cut forever.
            Runtime?.Log.Error($"spring sheet '{GameObject.Path}': MaxZDistBetweenVertices {MaxZDistBetweenVertices} is below 0; the sheet stays as modelled");
            return;
        }
        _mesh = MeshFilter.Mesh.Clone();
        MeshFilter.Mesh = _mesh;
        InitGroupingVertices();
        FileVertices();
        Flatten();
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(TargetTransform) || _mesh is null) return;
        // The shape depends on the target's displacement alone: one that moved by less than what shows
        // on screen leaves it as it is, which spares a resting or cruising car the rebuild.
        Vector3 displacement = DiffTargetPosition;
        if (_shaped && Vector3.DistanceSquared(displacement, _shapedFor) < ReshapeDistance * ReshapeDistance) return;
        Reshape(displacement);
    }

    protected override void OnCollisionBegin(Collision collision) => TargetTransform = null;

    public void InitGroupingVertices()
    {
        VerticesGroups.Clear();
        Vertices.Clear();
        Vertices.AddRange(_mesh!.Vertices);
        // OrderBy is a stable sort: equal z keep their index order.
        var remaining = Vertices.OrderBy(v => v.Z).ToList();
        int first = 0;
        while (first < remaining.Count)
        {
            float limit = remaining[first].Z + MaxZDistBetweenVertices;
            int end = first;
            while (end < remaining.Count && (remaining[end].Z < limit || Values.NearlyEqual(remaining[end].Z, limit))) end++;
            // Sorted by z, the slab is a run, and every exact copy of a member lies inside it.
            VerticesGroups.Add(new VerticesGroup(remaining.GetRange(first, end - first)));
            first = end;
        }
        CalculateProcentDeformation();
    }

    public void CalculateProcentDeformation()
    {
        Vector3 target = TargetPositionInLocalSpace;
        float farthest = 0f;
        foreach (var g in VerticesGroups)
        {
            g.DistanceToTargetPoint = Vector3.Distance(g.StartCenterPoint, target);
            farthest = MathF.Max(farthest, g.DistanceToTargetPoint);
        }
        // When every slab sits on the target point, all of them follow it fully.
        foreach (var g in VerticesGroups)
            g.ProcentDeformstion = farthest > 0f ? 1f - Values.Clamp(g.DistanceToTargetPoint / farthest, -1f, 1f) : 1f;
    }

    /// <summary>Files every vertex under the slab whose centre is nearest; the first wins a tie.</summary>
    private void FileVertices()
    {
        var vertices = _mesh!.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            VerticesGroup nearest = VerticesGroups[0];
            float best = Vector3.DistanceSquared(vertices[i], nearest.StartCenterPoint);
            for (int k = 1; k < VerticesGroups.Count; k++)
            {
                float d = Vector3.DistanceSquared(vertices[i], VerticesGroups[k].StartCenterPoint);
                if (d < best) { best = d; nearest = VerticesGroups[k]; }
            }
            nearest.AddVertex(i, vertices[i]);
        }
    }

    public void UpdateMesh() => Reshape(DiffTargetPosition);

    /// <summary>
    /// Shapes the sheet for the target's displacement from rest, starting from the rest shape, and
    /// remembers the displacement it shows, from which the next frames measure the target's moves.
    /// Its normals and tangents follow the new shape when something reads them (a sheet far out of
    /// sight, or in a game with no window, never works them out).
    /// </summary>
    private void Reshape(Vector3 displacement)
    {
        _shaped = true;
        _shapedFor = displacement;
        var mesh = _mesh!;
        if (mesh.Vertices.Length != Vertices.Count) mesh.Vertices = new Vector3[Vertices.Count];
        var vertices = CollectionsMarshal.AsSpan(Vertices);
        var shown = mesh.Vertices.AsSpan();
        var slabs = _slabs;
        for (int k = 0; k < slabs.Length; k++)
        {
            var g = VerticesGroups[k];
            var (start, count) = slabs[k];
            Vector3 shift = displacement * g.ProcentDeformstion;
            Vector3 sum = Vector3.Zero;
            var rest = _rest.AsSpan(start, count);
            var order = _order.AsSpan(start, count);
            for (int j = 0; j < rest.Length; j++)
            {
                Vector3 p = rest[j] + shift;
                shown[order[j]] = p;
                sum += p;
            }
            g.CurrentCenterPoint = count > 0 ? sum / count : Vector3.Zero;
        }
        // Every vertex belongs to a slab: the working copy is the shown shape, copied in one go.
        shown.CopyTo(vertices);
        mesh.RecalculateShadingWhenRead();
    }

    /// <summary>Lays the slabs out flat for the update, in their order, each vertex at its rest place.</summary>
    private void Flatten()
    {
        int total = 0;
        foreach (var g in VerticesGroups) total += g.Offsets.Count;
        _order = new int[total];
        _rest = new Vector3[total];
        _slabs = new (int, int)[VerticesGroups.Count];
        int at = 0;
        for (int k = 0; k < VerticesGroups.Count; k++)
        {
            var g = VerticesGroups[k];
            _slabs[k] = (at, g.Offsets.Count);
            foreach (var (index, offset) in g.Offsets)
            {
                _order[at] = index;
                _rest[at] = g.StartCenterPoint + offset;
                at++;
            }
        }
    }

    /// <summary>One slab of the sheet: its vertices' rest offsets from its centre and its weight.</summary>
    public sealed class VerticesGroup
    {
        private readonly Dictionary<int, Vector3> _offsets = new();

        public VerticesGroup(IReadOnlyList<Vector3> slab)
        {
            Vector3 sum = Vector3.Zero;
            foreach (var v in slab) sum += v;
            StartCenterPoint = slab.Count > 0 ? sum / slab.Count : Vector3.Zero;
        }

        public IReadOnlyDictionary<int, Vector3> VerticesCenterOffset => _offsets;

        /// <summary>The same map, enumerated without boxing.</summary>
        internal Dictionary<int, Vector3> Offsets => _offsets;
        public Vector3 StartCenterPoint { get; }
        public Vector3 CurrentCenterPoint { get; set; }
        public float DistanceToTargetPoint { get; set; }
        public float ProcentDeformstion { get; set; }

        /// <summary>Files a vertex under this slab; an index already filed stays as it was.</summary>
        public void AddVertex(int index, Vector3 vertex) => _offsets.TryAdd(index, vertex - StartCenterPoint);
    }
}
