using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Ray casts through the solver's tree with our filters: triggers are skipped, and so are (as asked)
/// the ignore-ray-cast layer and one body with the bodies jointed to it. The filter delegates are
/// made once, so a cast allocates nothing.
/// </summary>
internal sealed class RayQuery
{
    private readonly PhysicsWorld _world;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private BodyLink? _ignored;
    private bool _skipIgnoreLayer;

    public RayQuery(PhysicsWorld world)
    {
        _world = world;
        _pre = Accept;
        _post = static _ => true;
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
        bool found = tree.RayCast(origin, unit, reach, _pre, _post, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found)
        {
            // A ray exactly through a mesh vertex or along an edge can slip between the triangles
            // that share it; a second ray a tenth of a millimetre aside settles it.
            Vector3 aside = Vector3.Cross(unit, MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
            Vector3 nudged = origin + Vector3.Normalize(aside) * 1e-4f;
            found = tree.RayCast(nudged, unit, reach, _pre, _post, out proxy, out normal, out lambda);
        }
        _ignored = null;
        if (!found || proxy is not RigidBodyShape shape || _world.ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit(origin + unit * lambda, Vector3.Normalize(normal), lambda, collider);
        return true;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || _world.ColliderOf(shape) is not { } collider) return false;
        if (collider.IsTrigger || !collider.IsActiveAndEnabled) return false;
        if (_skipIgnoreLayer && collider.GameObject.Layer == GameObject.IgnoreRaycastLayer) return false;
        if (_ignored is { } ignored && shape.RigidBody?.Tag is BodyLink link && (link == ignored || ignored.Jointed.Contains(link))) return false;
        return true;
    }
}
