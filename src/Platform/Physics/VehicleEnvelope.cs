using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// One box in the solver's tree for a whole vehicle while it is clear of everything (see
/// <see cref="EnvelopeParking"/>). A car carries a few dozen shapes (its body and a hull for every
/// riding piece); driving, each of them leaves its box in the tree every few steps and is sorted in
/// again, and that sorting was most of what a step of 200 cars cost. Parked, the shapes stay on the
/// solver body (its mass, its pose) but out of the tree, and this box stands in for them: it is
/// sorted once where the shapes were sorted thirty times. Rays through the tree are tested against
/// the parked shapes, so they see the vehicle as before. The box holds the riding triggers too: what
/// the tree holds near a parked vehicle is then near none of its triggers either.
/// </summary>
internal sealed class VehicleEnvelope : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    /// <summary>The box is this much wider (metres) than the vehicle's shapes, against rounding.</summary>
    private const float Margin = 0.05f;

    /// <summary>
    /// How long a parked body must rest before the solver may put it to sleep: never while parked. A
    /// parked body moves too fast to rest anyway; this only keeps the solver from sorting the shapes
    /// of a sleeping body when game code slows it to rest and speeds it up again every step.
    /// </summary>
    private static readonly TimeSpan ParkedDeactivationTime = TimeSpan.FromDays(365);

    private readonly PhysicsWorld _world;
    private int _quietSteps;
    private bool _sweptLastStep;
    private TimeSpan _deactivationTime;

    public VehicleEnvelope(PhysicsWorld world, BodyLink link)
    {
        _world = world;
        Link = link;
    }

    public BodyLink Link { get; }

    /// <summary>True while the vehicle's shapes are out of the solver's tree and this box stands in for them.</summary>
    public bool IsParked { get; private set; }

    /// <summary>Set by the step's overlap pass when the vehicle's shapes (or this box) overlap something they may touch.</summary>
    public bool Near { get; set; }

    /// <summary>The parked shape a ray through the tree hit last.</summary>
    public RigidBodyShape? HitShape { get; private set; }

    /// <summary>
    /// Whether the last ray passed within the ray aside's reach of one of the shapes: if not, the
    /// ray cast a tenth of a millimetre aside cannot meet them either (see <see cref="RayQuery"/>).
    /// </summary>
    public bool PassedNear { get; private set; }

    public int NodePtr { get; set; } = -1;
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => Link.Body.Velocity;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public void UpdateWorldBoundingBox(float dt = 0f) => WorldBoundingBox = BoundingBoxes.Widened(Link.ShapeBounds(), Margin);

    /// <summary>
    /// For a body that rides on none: parks the shapes once the vehicle has been clear for
    /// <paramref name="quietSteps"/> steps and may park; takes them back into the tree as soon as it
    /// comes near something or may no longer park.
    /// </summary>
    public void Update(int quietSteps, int minimumShapes)
    {
        bool may = MayPark(minimumShapes);
        if (IsParked)
        {
            if (Near || !may) Unpark();
        }
        else if (Near || !may) _quietSteps = 0;
        else if (++_quietSteps >= quietSteps) Park();
        _sweptLastStep = Link.Body.EnableCcd;
    }

    /// <summary>
    /// Only a moving, awake vehicle without swept tests parks. The solver sorts the shapes of a body
    /// that falls asleep, wakes or runs swept tests in the tree itself (and fails on shapes that are not
    /// there); a body with swept tests in the last step is still on the solver's list of them. A vehicle
    /// slowing below twice the solver's sleep threshold is back in the tree long before it could rest
    /// long enough to fall asleep, and falls asleep as it would have.
    /// </summary>
    private bool MayPark(int minimumShapes)
    {
        var body = Link.Body;
        if (Link.Component is not { IsKinematic: false } || !body.IsActive) return false;
        if (body.EnableCcd || _sweptLastStep || Link.SolverShapes.Count < minimumShapes) return false;
        var (angular, linear) = body.DeactivationThreshold;
        return body.Velocity.LengthSquared() >= 4f * linear * linear || body.AngularVelocity.LengthSquared() >= 4f * angular * angular;
    }

    /// <summary>
    /// Parks the shapes, unless something in the tree that the vehicle may touch meets the box: the
    /// step's overlap pass saw only the shapes, and a riding trigger may reach further.
    /// </summary>
    private void Park()
    {
        var tree = _world.Solver.DynamicTree;
        UpdateWorldBoundingBox();
        var probe = new Clearance(Link);
        tree.Query(ref probe, WorldBoundingBox);
        if (probe.Blocked)
        {
            _quietSteps = 0;
            return;
        }
        foreach (var shape in Link.SolverShapes) tree.RemoveProxy(shape);
        tree.AddProxy(this);
        _deactivationTime = Link.Body.DeactivationTime;
        Link.Body.DeactivationTime = ParkedDeactivationTime;
        IsParked = true;
    }

    /// <summary>Finds whether a tree entry the vehicle may touch meets its box (its own shapes aside).</summary>
    private struct Clearance(BodyLink vehicle) : ISink<IDynamicTreeProxy>
    {
        public bool Blocked { get; private set; }

        public void Add(in IDynamicTreeProxy item)
        {
            var link = EnvelopeParking.LinkOf(item);
            if (link == vehicle) return;
            if (link is null || VehiclePairFilter.MayTouch(vehicle, link)) Blocked = true;
        }
    }

    /// <summary>Puts the shapes back into the solver's tree (before anything the solver does with them there).</summary>
    public void Unpark()
    {
        _quietSteps = 0;
        if (!IsParked) return;
        IsParked = false;
        Link.Body.DeactivationTime = _deactivationTime;
        var tree = _world.Solver.DynamicTree;
        tree.RemoveProxy(this);
        bool active = Link.Body.IsActive;
        foreach (var shape in Link.SolverShapes)
        {
            shape.UpdateWorldBoundingBox();
            tree.AddProxy(shape, active);
        }
    }

    /// <summary>Parked shapes keep the bounds they had when they left the tree: searches outside it read them fresh.</summary>
    public void RefreshShapeBounds()
    {
        if (!IsParked) return;
        foreach (var shape in Link.SolverShapes) shape.UpdateWorldBoundingBox();
    }

    /// <summary>
    /// The nearest parked shape the ray meets. The ray is brought into the body's frame once, as each
    /// shape's own ray cast would bring it, and a shape is tested only where the ray crosses its box
    /// there: of a car's few dozen shapes a ray meets two or three.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = float.MaxValue;
        HitShape = null;
        var shapes = Link.SolverShapes;
        var boxes = Link.LocalShapeBounds;
        bool boxed = boxes.Count == shapes.Count;
        ref var data = ref Link.Body.Data;
        JVector localDirection = JVector.ConjugatedTransform(in direction, in data.Orientation);
        JVector localOrigin = JVector.ConjugatedTransform(origin - data.Position, in data.Orientation);
        var slabs = new RayQuery.SlabRay(localOrigin, localDirection);
        PassedNear = !boxed;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (boxed)
            {
                if (!slabs.Passes(boxes[i], lambda)) continue;
                PassedNear = true;
            }
            if (!_world.Rays.AcceptsShape(shape)) continue;
            if (shape.LocalRayCast(in localOrigin, in localDirection, out JVector n, out float l) && l < lambda)
            {
                lambda = l;
                normal = n;
                HitShape = shape;
            }
        }
        if (HitShape is null) return false;
        JVector.Transform(in normal, in data.Orientation, out normal);
        return true;
    }
}
