using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Narrow-phase hook: a pair with a trigger in it is recorded as an overlap and never solved;
/// every other pair goes on to the solver's own filter (which smooths internal mesh edges).
/// </summary>
internal sealed class TriggerAwareFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = world.ColliderOf(shapeA);
        var b = world.ColliderOf(shapeB);
        if (a is null || b is null) return false; // shapes of a collider that just left
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0f) world.Contacts.RecordOverlap(a, b);
            return false;
        }
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}

/// <summary>
/// Broad-phase hook: two bodies of one vehicle never collide with each other, nor do two bodies held
/// together by a joint. Pieces of a vehicle therefore neither push nor overlap each other's triggers.
/// </summary>
internal sealed class VehiclePairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is VehicleEnvelope || proxyB is VehicleEnvelope) return false; // it stands in for shapes, and touches nothing itself
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not BodyLink a || sb.RigidBody?.Tag is not BodyLink b) return true;
        return MayTouch(a, b);
    }

    /// <summary>Whether shapes of these two solver bodies may collide or overlap.</summary>
    public static bool MayTouch(BodyLink a, BodyLink b)
    {
        if (a.VehicleRoot is { } vehicle && vehicle == b.VehicleRoot) return false;
        if (a.Jointed.Count == 0 || b.Jointed.Count == 0) return true;
        return !a.Jointed.Contains(b);
    }
}
