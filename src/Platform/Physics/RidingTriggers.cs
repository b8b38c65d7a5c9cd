using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Finds the overlaps of the triggers riding on moving vehicles (the pieces' fall-off triggers), which
/// stay out of the solver's tree. Once a step, before the solver moves anything, each vehicle gathers
/// what is near the box around its riding triggers and tests each trigger against it by the rule the
/// solver's narrow phase applies to every other trigger: the same pairs (one body awake and one
/// moving, pieces of one vehicle never), the same overlap test at the same poses.
/// </summary>
internal sealed class RidingTriggers(PhysicsWorld world)
{
    private readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> _statics = new();
    private readonly List<BodyLink> _bodies = new();
    private readonly List<JBoundingBox> _triggerBounds = new();

    public void FindOverlaps(int step)
    {
        var links = world.BodyLinks;
        for (int i = 0; i < links.Count; i++)
        {
            var vehicle = links[i];
            // A parked vehicle is near nothing its envelope (triggers and all) could meet; whatever
            // overlaps one of its triggers from a vehicle that is not parked is found from that side.
            if (vehicle.RidingTriggerShapes.Count == 0 || vehicle.Envelope is { IsParked: true }) continue;
            _statics.Clear();
            _bodies.Clear();
            world.Rays.Ground.Gather(vehicle.RidingTriggerBounds(), step, vehicle, vehicle.TriggerGround, _statics, _bodies);
            if (_statics.Count == 0 && _bodies.Count == 0) continue;
            PlaceTriggers(vehicle);
            foreach (var (shape, bounds) in _statics)
                if (shape.RigidBody?.Tag is BodyLink ground && VehiclePairFilter.MayTouch(vehicle, ground))
                    TestAll(vehicle, shape, bounds, world.ColliderOf(shape));
            foreach (var body in _bodies)
            {
                if (!VehiclePairFilter.MayTouch(vehicle, body)) continue;
                body.Envelope?.RefreshShapeBounds();
                foreach (var shape in body.SolverShapes) TestAll(vehicle, shape, shape.WorldBoundingBox, world.ColliderOf(shape));
                foreach (var (shape, collider) in body.RidingTriggerShapes)
                {
                    shape.CalculateBoundingBox(body.Body.Data.Orientation, body.Body.Data.Position, out var bounds);
                    TestAll(vehicle, shape, bounds, collider);
                }
            }
        }
    }

    private void PlaceTriggers(BodyLink vehicle)
    {
        _triggerBounds.Clear();
        ref var data = ref vehicle.Body.Data;
        foreach (var (shape, _) in vehicle.RidingTriggerShapes)
        {
            shape.CalculateBoundingBox(data.Orientation, data.Position, out var bounds);
            _triggerBounds.Add(bounds);
        }
    }

    private void TestAll(BodyLink vehicle, RigidBodyShape other, in JBoundingBox otherBounds, Collider? otherCollider)
    {
        if (otherCollider is null || other.RigidBody is not { } otherBody) return;
        ref var a = ref vehicle.Body.Data;
        ref var b = ref otherBody.Data;
        if (!a.IsActive && !b.IsActive) return; // a resting overlap is carried on by the reporter
        if (a.MotionType != MotionType.Dynamic && b.MotionType != MotionType.Dynamic) return;
        var triggers = vehicle.RidingTriggerShapes;
        for (int i = 0; i < triggers.Count; i++)
        {
            if (JBoundingBox.Disjoint(_triggerBounds[i], otherBounds)) continue;
            var (trigger, collider) = triggers[i];
            if (Overlap(trigger, vehicle.Body, other, otherBody)) world.Contacts.RecordOverlap(collider, otherCollider);
        }
    }

    /// <summary>The narrow phase's own test, its shapes in the order it takes them (by id).</summary>
    private static bool Overlap(RigidBodyShape trigger, RigidBody triggerBody, RigidBodyShape other, RigidBody otherBody)
    {
        bool triggerFirst = trigger.ShapeId < other.ShapeId;
        var (first, second) = triggerFirst ? (trigger, other) : (other, trigger);
        ref var d1 = ref (triggerFirst ? triggerBody : otherBody).Data;
        ref var d2 = ref (triggerFirst ? otherBody : triggerBody).Data;
        return NarrowPhase.MprEpa(in first, in second, in d1.Orientation, in d2.Orientation, in d1.Position, in d2.Position,
            out _, out _, out _, out float penetration) && penetration >= 0f;
    }
}
