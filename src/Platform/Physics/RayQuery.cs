using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Ray casts through the solver's tree with our filters: triggers are skipped, and so are (as asked)
/// the ignore-ray-cast layer and one body with the bodies jointed to it. The ignored body is skipped
/// before its shapes are tested (a wheel's ray starts inside its own chassis); the rest is judged on
/// hits only. A cast allocates nothing.
/// </summary>
internal sealed class RayQuery
{
    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _passed = new();
    private int[] _stack = new int[64];
    private readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> _near = new();
    private readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> _candidates = new();

    /// <summary>A ray's box is this much wider (metres) than the ray, against rounding.</summary>
    private static readonly Vector3 RayBoundsMargin = new(1e-3f);

    /// <summary>
    /// Metres off a ray within which a box may hold what the ray cast a tenth of a millimetre aside
    /// meets (see <see cref="Aside"/>), with room to spare against rounding.
    /// </summary>
    private const float AsideReach = 1e-3f;
    private readonly GroundIndex _ground;
    private BodyLink? _nearBody;
    private int _nearStep = -1;
    private BodyLink? _ignored;
    private bool _skipIgnoreLayer;

    /// <summary>The grid of shapes the wheels' rays and the riding triggers search.</summary>
    public GroundIndex Ground => _ground;

    public RayQuery(PhysicsWorld world)
    {
        _world = world;
        _ground = new GroundIndex(world);
    }

    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, BodyLink? ignored, bool skipIgnoreLayer, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        Vector3 unit = direction / length;
        _ignored = ignored;
        _skipIgnoreLayer = skipIgnoreLayer;
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = WalkTree(origin, unit, reach, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // A ray exactly through a mesh vertex or along an edge can slip between the triangles that
        // share it; a second ray a tenth of a millimetre aside settles it. Only what the walk passed
        // near the ray can stop that one.
        if (!found) found = NearestPassed(origin + Aside(unit), unit, reach, out proxy, out normal, out lambda);
        _passed.Clear();
        _ignored = null;
        var shape = proxy as RigidBodyShape ?? (proxy as VehicleEnvelope)?.HitShape;
        if (!found || shape is null || _world.ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit(origin + unit * lambda, NormalOrBack(normal, unit), lambda, collider);
        return true;
    }

    /// <summary>
    /// The nearest accepted hit along the ray, walking the solver's tree as its own ray cast does (the
    /// same boxes, order and cut-offs, so the same hit). While it has none, it keeps every leaf whose box
    /// widened by <see cref="AsideReach"/> the ray crosses: all that the ray aside could meet.
    /// </summary>
    private bool WalkTree(JVector origin, JVector unit, float reach, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = reach;
        var tree = _world.Solver.DynamicTree;
        var nodes = tree.Nodes;
        if (tree.Root == -1) return false;
        bool found = false;
        int top = 0;
        var slabs = new SlabRay(origin, unit);
        Push(ref top, tree.Root, onRay: true);
        while (top > 0)
        {
            int entry = _stack[--top];
            bool onRay = (entry & 1) != 0;
            if (!onRay && found) continue; // a hit was found: nothing off the ray matters any more
            ref readonly var node = ref nodes[entry >> 1];
            if (node.IsLeaf)
            {
                var leaf = node.Proxy!;
                if (leaf is not IRayCastable castable || IsIgnoredBody(leaf)) continue;
                if (onRay && castable.RayCast(in origin, in unit, out JVector n, out float l) && l < lambda && Accept(leaf))
                {
                    proxy = leaf;
                    normal = n;
                    lambda = l;
                    found = true;
                }
                // A parked vehicle the ray passed at more than the ray aside's distance from each of its shapes cannot stop that one.
                if (!found && !(onRay && leaf is VehicleEnvelope { PassedNear: false })) _passed.Add(leaf);
                continue;
            }
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            slabs.Meet(left.ExpandedBox, right.ExpandedBox, lambda, out var met);
            bool onLeft = met.OnA & onRay, onRight = met.OnB & onRay;
            float enterLeft = met.EnterA, enterRight = met.EnterB;
            if (!found)
            {
                // Off the ray but within reach of the ray aside: walked for the leaves alone, under the rest.
                if (!onLeft && met.NearA) Push(ref top, node.Left, onRay: false);
                if (!onRight && met.NearB) Push(ref top, node.Right, onRay: false);
            }
            if (onLeft && onRight && enterLeft < enterRight)
            {
                Push(ref top, node.Right, onRay: true);
                Push(ref top, node.Left, onRay: true);
            }
            else if (onLeft && onRight)
            {
                Push(ref top, node.Left, onRay: true);
                Push(ref top, node.Right, onRay: true);
            }
            else if (onLeft) Push(ref top, node.Left, onRay: true);
            else if (onRight) Push(ref top, node.Right, onRay: true);
        }
        return found;
    }

    private void Push(ref int top, int node, bool onRay)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = (node << 1) | (onRay ? 1 : 0);
    }

    /// <summary>The nearest accepted hit of the ray among the leaves the walk passed near it.</summary>
    private bool NearestPassed(JVector origin, JVector unit, float reach, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = reach;
        foreach (var leaf in _passed)
        {
            if (((IRayCastable)leaf).RayCast(in origin, in unit, out JVector n, out float l) && l < lambda && Accept(leaf))
            {
                proxy = leaf;
                normal = n;
                lambda = l;
            }
        }
        return proxy is not null;
    }

    /// <summary>
    /// Whether a ray may meet what a box holds within <paramref name="reach"/>, or pass within
    /// <see cref="AsideReach"/> of it: the box is widened by that much.
    /// </summary>
    internal static bool MayMeet(in JBoundingBox box, in JVector origin, in JVector direction, float reach) =>
        MayMeet(box.Min, box.Max, origin, direction, reach);

    private static bool MayMeet(in JVector min, in JVector max, in JVector origin, in JVector direction, float reach)
    {
        var widen = new JVector(AsideReach);
        return Enters(min - widen, max + widen, origin, direction, out float enter) && !(enter > reach);
    }

    /// <summary>
    /// Whether the ray enters the box, and where (0 from inside): the solver tree's own test, step for
    /// step and so to the last bit, here where the walk can have it without a call per axis.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters(in JVector min, in JVector max, in JVector origin, in JVector direction, out float enter)
    {
        enter = 0f;
        float exit = float.MaxValue;
        return Enters1D(origin.X, direction.X, min.X, max.X, ref enter, ref exit)
            && Enters1D(origin.Y, direction.Y, min.Y, max.Y, ref enter, ref exit)
            && Enters1D(origin.Z, direction.Z, min.Z, max.Z, ref enter, ref exit);
    }

    /// <summary>
    /// A ray as the tree walk meets boxes, all three axes at once: where it enters a box, to the last
    /// bit as <see cref="Enters"/> has it, and whether it passes within <see cref="AsideReach"/> of one.
    /// The walk asks both of every box it comes to (two children of each node on a ray some fifty
    /// metres long), and a division per axis and side was most of what the radar's rays cost.
    /// </summary>
    internal readonly struct SlabRay
    {
        private readonly JVector _origin, _direction;
        private readonly Vector128<float> _laneOrigin, _laneDirection, _laneWiden;
        private readonly Vector256<float> _pairOrigin, _pairDirection, _pairWiden;

        /// <summary>
        /// A ray along an axis plane keeps the one-axis-at-a-time test (its sideways lanes test the
        /// origin against the box instead), as do machines without vector lanes; pairs of boxes are
        /// tested side by side where the lanes are wide enough for two.
        /// </summary>
        private readonly bool _byLanes, _byPairs;

        public SlabRay(in JVector origin, in JVector direction)
        {
            _origin = origin;
            _direction = direction;
            _byLanes = Vector128.IsHardwareAccelerated && AlongNoAxisPlane(direction);
            _laneOrigin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
            _laneDirection = Vector128.Create(direction.X, direction.Y, direction.Z, 1f);
            // Widening a box by w moves where the ray enters and leaves it by w / |d| along each axis.
            _laneWiden = (Vector128.Create(AsideReach) / Vector128.Abs(_laneDirection)) & SpaceMask;
            _byPairs = _byLanes && Vector256.IsHardwareAccelerated;
            _pairOrigin = Vector256.Create(_laneOrigin, _laneOrigin);
            _pairDirection = Vector256.Create(_laneDirection, _laneDirection);
            _pairWiden = Vector256.Create(_laneWiden, _laneWiden);
        }

        /// <summary>
        /// Whether the ray enters each of two boxes no further than <paramref name="reach"/> (and where),
        /// and whether it passes that near within <see cref="AsideReach"/> of each: the two children
        /// of a node in the walk, side by side in one pair of lanes. The second answer is rounded
        /// differently from <see cref="MayMeet(in JVector, in JVector, in JVector, in JVector, float)"/>:
        /// it only needs to hold all the ray aside (a tenth of that away) may meet.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Meet(in TreeBox a, in TreeBox b, float reach, out Met met)
        {
            if (!_byPairs)
            {
                met.OnA = RayQuery.Enters(a.Min, a.Max, _origin, _direction, out met.EnterA) && !(met.EnterA > reach);
                met.OnB = RayQuery.Enters(b.Min, b.Max, _origin, _direction, out met.EnterB) && !(met.EnterB > reach);
                met.NearA = MayMeet(a.Min, a.Max, _origin, _direction, reach);
                met.NearB = MayMeet(b.Min, b.Max, _origin, _direction, reach);
                return;
            }
            var t1 = (Vector256.Create(a.VectorMin, b.VectorMin) - _pairOrigin) / _pairDirection;
            var t2 = (Vector256.Create(a.VectorMax, b.VectorMax) - _pairOrigin) / _pairDirection;
            // The fourth lane of each holds no axis: entered at 0, never left (the sequential test's start values).
            var entry = Vector256.MinNative(t1, t2) & PairSpaceMask;
            var leave = Vector256.ConditionalSelect(PairSpaceMask, Vector256.MaxNative(t1, t2), PairNeverLeft);
            var enter = Largest(entry);
            var limit = Vector256.Create(reach);
            uint on = (~(Vector256.GreaterThan(enter, Smallest(leave)) | Vector256.GreaterThan(enter, limit))).ExtractMostSignificantBits();
            var wide = Largest(entry - _pairWiden);
            uint near = (~(Vector256.GreaterThan(wide, Smallest(leave + _pairWiden)) | Vector256.GreaterThan(wide, limit))).ExtractMostSignificantBits();
            met.EnterA = enter.ToScalar();
            met.EnterB = enter.GetUpper().ToScalar();
            met.OnA = (on & 1) != 0;
            met.OnB = (on & 0x10) != 0;
            met.NearA = (near & 1) != 0;
            met.NearB = (near & 0x10) != 0;
        }

        /// <summary>What <see cref="Meet"/> finds of two boxes.</summary>
        public struct Met
        {
            public bool OnA, OnB, NearA, NearB;
            public float EnterA, EnterB;
        }

        /// <summary>Each half's largest lane, in all four lanes of that half.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Largest(Vector256<float> v)
        {
            v = Vector256.MaxNative(v, Vector256.Shuffle(v, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
            return Vector256.MaxNative(v, Vector256.Shuffle(v, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Smallest(Vector256<float> v)
        {
            v = Vector256.MinNative(v, Vector256.Shuffle(v, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
            return Vector256.MinNative(v, Vector256.Shuffle(v, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        }

        private static readonly Vector256<float> PairSpaceMask = Vector256.Create(-1, -1, -1, 0, -1, -1, -1, 0).AsSingle();
        private static readonly Vector256<float> PairNeverLeft = Vector256.Create(float.MaxValue);

        /// <summary>Whether the ray passes within <see cref="AsideReach"/> of the box no further than <paramref name="reach"/>.</summary>
        public bool Passes(in JBoundingBox box, float reach)
        {
            if (!_byLanes) return MayMeet(box.Min, box.Max, _origin, _direction, reach);
            Crossings(Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f), Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f), out var entry, out var leave);
            return Passes(entry, leave, reach);
        }

        private bool Passes(Vector128<float> entry, Vector128<float> leave, float reach)
        {
            float enterWide = Largest(entry - _laneWiden);
            return !(enterWide > Smallest(leave + _laneWiden)) && !(enterWide > reach);
        }

        /// <summary>Where the ray enters and leaves the box's slab along each axis.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Crossings(Vector128<float> min, Vector128<float> max, out Vector128<float> entry, out Vector128<float> leave)
        {
            var t1 = (min - _laneOrigin) / _laneDirection;
            var t2 = (max - _laneOrigin) / _laneDirection;
            // The fourth lane holds no axis: entered at 0, never left (the sequential test's start values).
            entry = Vector128.MinNative(t1, t2) & SpaceMask;
            leave = Vector128.ConditionalSelect(SpaceMask, Vector128.MaxNative(t1, t2), NeverLeft);
        }

        private static bool AlongNoAxisPlane(in JVector d) =>
            !(d.X * d.X < FlatSquared) && !(d.Y * d.Y < FlatSquared) && !(d.Z * d.Z < FlatSquared);

        private static readonly Vector128<float> SpaceMask = Vector128.Create(-1, -1, -1, 0).AsSingle();
        private static readonly Vector128<float> NeverLeft = Vector128.Create(float.MaxValue);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Largest(Vector128<float> v)
        {
            v = Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Smallest(Vector128<float> v)
        {
            v = Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }
    }

    /// <summary>A ray's direction along an axis whose square is under this runs flat across that axis: it meets a slab where it starts or never.</summary>
    private const float FlatSquared = 1e-24f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters1D(float start, float direction, float min, float max, ref float enter, ref float exit)
    {
        if (direction * direction < FlatSquared) return start >= min && start <= max;
        float near = (min - start) / direction, far = (max - start) / direction;
        if (near > far) (near, far) = (far, near);
        if (near > exit || far < enter) return false;
        if (near > enter) enter = near;
        if (far < exit) exit = far;
        return true;
    }

    /// <summary>
    /// A wheel's ray: the shapes around all of a body's wheels are gathered once per body and step (see
    /// <see cref="GroundIndex"/>), and each wheel's ray is then tested against those few shapes.
    /// </summary>
    public bool CastFromBody(BodyLink body, int step, Vector3 origin, Vector3 unit, float length, out RaycastHit hit)
    {
        if (body != _nearBody || step != _nearStep) GatherNear(body, step);
        if (NearestNear(origin, unit, length, out hit)) return true;
        return NearestNear(origin + Aside(unit), unit, length, out hit);
    }

    private void GatherNear(BodyLink body, int step)
    {
        _nearBody = body;
        _nearStep = step;
        _near.Clear();
        _ignored = body;
        _skipIgnoreLayer = false;
        _ground.Gather(body.WheelReach(), step, body, body.WheelGround, _candidates);
        // Nor do the wheels stand on what cannot touch their body: the vehicle's own loose debris falls
        // through it, and a wheel that stood on a piece falling past it dropped the car with it.
        foreach (var candidate in _candidates)
            if (Accept(candidate.Shape) && (candidate.Shape.RigidBody?.Tag is not BodyLink other || VehiclePairFilter.MayTouch(body, other)))
                _near.Add(candidate);
        _candidates.Clear();
        _ignored = null;
    }

    /// <summary>A static body's shapes changed or it moved: the wheels' index files it again.</summary>
    public void StaticChanged(BodyLink link) => _ground.StaticChanged(link);

    private bool NearestNear(Vector3 origin, Vector3 unit, float length, out RaycastHit hit)
    {
        hit = default;
        float best = length;
        RigidBodyShape? nearest = null;
        JVector bestNormal = default;
        JVector o = origin, d = unit;
        // Each wheel's ray meets only the shapes under that wheel: the rest are passed on their bounds.
        var reach = new JBoundingBox(Vector3.Min(origin, origin + unit * length) - RayBoundsMargin, Vector3.Max(origin, origin + unit * length) + RayBoundsMargin);
        foreach (var (shape, bounds) in _near)
        {
            if (JBoundingBox.Disjoint(bounds, reach)) continue;
            if (shape.RayCast(in o, in d, out JVector normal, out float lambda) && lambda <= best)
            {
                best = lambda;
                nearest = shape;
                bestNormal = normal;
            }
        }
        if (nearest is null || _world.ColliderOf(nearest) is not { } collider) return false;
        hit = new RaycastHit(origin + unit * best, NormalOrBack(bestNormal, unit), best, collider);
        return true;
    }

    /// <summary>A tenth of a millimetre off the ray, askew so that it leaves grid-aligned edges and diagonals alike.</summary>
    internal static Vector3 Aside(Vector3 unit)
    {
        Vector3 first = Vector3.Normalize(Vector3.Cross(unit, MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        Vector3 second = Vector3.Cross(unit, first);
        return first * 1e-4f + second * 0.37e-4f;
    }

    /// <summary>A ray that starts inside a shape hits it at once with no defined normal: it faces back along the ray.</summary>
    private static Vector3 NormalOrBack(Vector3 n, Vector3 unit) =>
        float.IsFinite(n.X + n.Y + n.Z) && n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -unit;

    // Before the shape test, and cheap: the caster's own body would otherwise be hit from inside.
    private bool IsIgnoredBody(IDynamicTreeProxy proxy) =>
        _ignored is { } ignored && EnvelopeParking.LinkOf(proxy) is { } link && (link == ignored || ignored.Jointed.Contains(link));

    /// <summary>Whether the ray under way may stop at this shape (a parked vehicle asks it of each of its shapes).</summary>
    public bool AcceptsShape(RigidBodyShape shape) => Accept(shape);

    private bool Accept(IDynamicTreeProxy proxy)
    {
        // A parked vehicle's cast stops only at a shape this ray accepts (it asks each of them here).
        if (proxy is VehicleEnvelope envelope) return envelope.HitShape is not null;
        if (proxy is not RigidBodyShape shape || _world.ColliderOf(shape) is not { } collider) return false;
        if (collider.IsTrigger || !collider.IsActiveAndEnabled) return false;
        if (_skipIgnoreLayer && collider.GameObject.Layer == GameObject.IgnoreRaycastLayer) return false;
        return !IsIgnoredBody(proxy);
    }
}
