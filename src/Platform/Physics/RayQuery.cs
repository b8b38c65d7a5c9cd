using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Ray casts through the solver's tree with our filters: triggers are skipped, and so are (as asked)
/// the ignore-ray-cast layer and one body with the bodies jointed to it. The ignored body is skipped
/// before its shapes are tested (a wheel's ray starts inside its own chassis); the rest is judged on
/// hits only. The delegates are made once, so a cast allocates nothing.
/// </summary>
internal sealed class RayQuery
{
    private readonly PhysicsWorld _world;
    private readonly DynamicTree.RayCastFilterPre _skipIgnoredBody;
    private readonly DynamicTree.RayCastFilterPost _accept;
    private readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> _near = new();
    private readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> _candidates = new();

    /// <summary>A ray's box is this much wider (metres) than the ray, against rounding.</summary>
    private static readonly Vector3 RayBoundsMargin = new(1e-3f);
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
        _skipIgnoredBody = proxy => !IsIgnoredBody(proxy);
        _accept = result => result.Entity is { } entity && Accept(entity);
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
        var tree = _world.Solver.DynamicTree;
        bool found = tree.RayCast(origin, unit, reach, ignored is null ? null : _skipIgnoredBody, _accept, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // A ray exactly through a mesh vertex or along an edge can slip between the triangles that
        // share it; a second ray a tenth of a millimetre aside settles it.
        if (!found) found = tree.RayCast(origin + Aside(unit), unit, reach, ignored is null ? null : _skipIgnoredBody, _accept, out proxy, out normal, out lambda);
        _ignored = null;
        var shape = proxy as RigidBodyShape ?? (proxy as VehicleEnvelope)?.HitShape;
        if (!found || shape is null || _world.ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit(origin + unit * lambda, NormalOrBack(normal, unit), lambda, collider);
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
        foreach (var candidate in _candidates)
            if (Accept(candidate.Shape)) _near.Add(candidate);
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
    private static Vector3 Aside(Vector3 unit)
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
        if (proxy is VehicleEnvelope { HitShape: { } hit }) return !IsIgnoredBody(proxy) && Accept(hit);
        if (proxy is not RigidBodyShape shape || _world.ColliderOf(shape) is not { } collider) return false;
        if (collider.IsTrigger || !collider.IsActiveAndEnabled) return false;
        if (_skipIgnoreLayer && collider.GameObject.Layer == GameObject.IgnoreRaycastLayer) return false;
        return !IsIgnoredBody(proxy);
    }
}
