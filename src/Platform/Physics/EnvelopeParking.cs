using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Once a step, before the solver runs: finds which vehicles are near something and parks or takes
/// back their shapes (see <see cref="VehicleEnvelope"/>). The solver's narrow phase tests only pairs
/// whose boxes overlap; a vehicle whose shapes overlap nothing they may touch can make no contact in
/// the coming step, so its shapes may leave the tree. Its envelope holds them all, and as soon as the
/// envelope overlaps something the shapes are back before the narrow phase looks: no contact is lost
/// or comes a step late.
/// </summary>
internal sealed class EnvelopeParking
{
    /// <summary>
    /// Steps a vehicle stays clear before its shapes leave the tree (a fifth of a second at the default
    /// step): one that brushes past things now and then is not sorted out of and into the tree each time.
    /// </summary>
    private const int QuietSteps = 10;

    /// <summary>A body of fewer shapes gains nothing from one box in their stead.</summary>
    private const int MinimumShapes = 4;

    private readonly PhysicsWorld _world;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _markNear;

    public EnvelopeParking(PhysicsWorld world)
    {
        _world = world;
        _markNear = MarkNear;
    }

    public void Update()
    {
        var links = _world.BodyLinks;
        bool any = false;
        foreach (var link in links)
        {
            if (link.IsRiding || link.Envelope is not { } envelope) continue;
            envelope.Near = false;
            any = true;
        }
        if (!any || !_world.ParkVehicles) return;
        _world.Solver.DynamicTree.EnumerateOverlaps(_markNear);
        foreach (var link in links)
            if (!link.IsRiding) link.Envelope?.Update(QuietSteps, MinimumShapes);
    }

    private static void MarkNear(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var linkA = LinkOf(a);
        var linkB = LinkOf(b);
        if (linkA is not null && linkB is not null && !VehiclePairFilter.MayTouch(linkA, linkB)) return;
        if (linkA?.Envelope is { } envelopeA) envelopeA.Near = true;
        if (linkB?.Envelope is { } envelopeB) envelopeB.Near = true;
    }

    /// <summary>The body a tree entry stands for: a shape's, or a parked vehicle's.</summary>
    public static BodyLink? LinkOf(IDynamicTreeProxy proxy) => proxy switch
    {
        RigidBodyShape { RigidBody.Tag: BodyLink link } => link,
        VehicleEnvelope envelope => envelope.Link,
        _ => null,
    };
}
