using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// The physics of one scene: gravity, the step, ray casts. Backed by Jitter2. Bodies, colliders,
/// wheels and joints join when their components are enabled and leave when disabled or destroyed;
/// shape changes are gathered and applied at the start of the next step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>The solver's own step is kept at or below this; longer game steps are sub-stepped.</summary>
    public const float MaxSolverStep = 1f / 60f;

    /// <summary>
    /// Bodies meet at this closing speed (m/s) and above with swept tests. Slower ones settle by plain
    /// contacts: a swept contact stops short of the touch, so a box set down by it would hover and
    /// land again and again, reporting a new collision each time.
    /// </summary>
    public const float SweptSpeed = 6f;

    /// <summary>
    /// A vehicle (a body on wheels or carrying pieces) uses swept tests only above this speed (m/s),
    /// where it would meet a wall 10 to 30 cm deep without them. Below it they cost more than they
    /// catch: a car cruising with swept tests against the ground takes half as long again to step.
    /// </summary>
    public const float SweptVehicleSpeed = 20f;

    private readonly List<BodyLink> _bodies = new();
    private readonly Dictionary<GameObject, BodyLink> _statics = new();
    private readonly List<GameObject> _emptyStatics = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _bindBatch = new(); // kept: traffic switching its parts near and far binds colliders all the time
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Joint> _joints = new();
    private readonly List<BodyLink> _forced = new();
    private readonly ContactReporter _contacts;
    private readonly RayQuery _rays;
    private readonly RidingTriggers _ridingTriggers;
    private readonly EnvelopeParking _parking;
    /// <summary>The pull of gravity at the Earth's surface (m/s²), the world's gravity until a scene sets another.</summary>
    public const float StandardGravity = 9.81f;

    private Vector3 _gravity = new(0, -StandardGravity, 0);
    private bool _dirty;
    private bool _orderDirty;
    private bool _disposed;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Solver = new World();
        Solver.Gravity = _gravity;
        // The regular solve order follows the solver's pair hash table, which differs from process to
        // process: the same crash would end differently on every run.
        Solver.SolveMode = SolveMode.Deterministic;
        Solver.CcdVelocityThreshold = SweptSpeed;
        Solver.CcdIterations = 1; // the first blow is the one that matters; more passes cost as much again each
        Solver.NarrowPhaseFilter = new TriggerAwareFilter(this, Solver.NarrowPhaseFilter);
        Solver.BroadPhaseFilter = new VehiclePairFilter();
        Solver.PreSubStep += ApplySubStepForces;
        Solver.PostSubStep += MeasureJointLoads;
        _contacts = new ContactReporter(this);
        _rays = new RayQuery(this);
        _ridingTriggers = new RidingTriggers(this);
        _parking = new EnvelopeParking(this);
        FillSolverPools();
    }

    /// <summary>
    /// Contact pairs (arbiters) the solver keeps ready from the start. It makes a pair for each two
    /// shapes that meet and pools it when they part, so its pool and the list under it grew in the
    /// middle of play: whenever more pairs lived at once than ever before, and again as they parted
    /// (120 glass shards expiring together doubled the list up to 2 KB).
    /// </summary>
    private const int ReadyArbiters = 512;

    /// <summary>
    /// Islands (groups of bodies in touch) the solver keeps ready from the start: a group that comes
    /// apart takes a new one from its pool, as when a shard lying on another expires.
    /// </summary>
    private const int ReadyIslands = 64;

    /// <summary>
    /// Fills the solver's pools before any step: pairs are made and removed again, and bodies join and
    /// leave (each takes an island and gives it back). Made and removed before anything joins, they
    /// never meet anything.
    /// </summary>
    private void FillSolverPools()
    {
        var made = new Arbiter[ReadyArbiters];
        var still = Solver.NullBody;
        for (int i = 0; i < made.Length; i++) Solver.GetOrCreateArbiter((ulong)i, (ulong)i, still, still, out made[i]);
        foreach (var arbiter in made) Solver.Remove(arbiter);
        var bodies = new RigidBody[ReadyIslands];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Solver.CreateRigidBody();
        foreach (var body in bodies) Solver.Remove(body);
    }

    public Scene Scene { get; }

    internal World Solver { get; }

    /// <summary>Counts changes of which body each collider and wheel belongs to; wheels re-resolve their body when it moves on.</summary>
    internal int StructureVersion { get; private set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_disposed) return;
            Solver.Gravity = value;
            foreach (var link in _bodies) link.WakeUp(); // a sleeping body must feel the new pull
        }
    }

    /// <summary>
    /// When not 0, each body builds its colliders' shapes in an order shuffled by this seed, and so the
    /// solver meets their contacts in another order. Tests use it to show that a result does not hang
    /// on the solve order. Set it before the bodies join.
    /// </summary>
    public int SolveOrderSeed { get; set; }

    /// <summary>
    /// Whether vehicles clear of everything stand in the solver's tree as one box (see
    /// <see cref="VehicleEnvelope"/>). Tests switch it off to show that it changes nothing they do.
    /// </summary>
    internal bool ParkVehicles { get; set; } = true;

    /// <summary>Steps run so far.</summary>
    internal int StepCount { get; private set; }

    /// <summary>Seconds the last step spent inside the solver alone (for the benchmark's bare figure).</summary>
    public double LastSolverSeconds { get; private set; }

    /// <summary>Contact manifolds the solver worked on in the last step, and trigger overlaps it reported (for the benchmark).</summary>
    public int LastStepContacts => _disposed ? 0 : Solver.RawData.ActiveContacts.Length;
    public int LastStepOverlaps => _contacts.OverlapCount;

    /// <summary>Advances the bodies by one fixed step and delivers collision and trigger callbacks.</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        StepCount++;
        Flush();
        foreach (var link in _bodies) link.BeforeStep(dt);
        foreach (var link in _statics.Values) link.BeforeStep(dt);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Simulate(dt);
        for (int i = 0; i < _joints.Count; i++) _joints[i].BeforeStep();
        foreach (var link in _bodies) link.ClearContactLoad();

        Solver.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / MaxSolverStep - 1e-3f));
        _contacts.BeginStep();
        _parking.Update(); // nothing may move a parked vehicle's shapes in the tree after it
        _ridingTriggers.FindOverlaps(StepCount); // at the poses the solver's narrow phase tests, before it moves anything
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Solver.Step(dt, false);
        LastSolverSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var link in _forced) link.ClearForces();
        _forced.Clear();

        foreach (var link in _bodies) link.AfterStep(dt);
        foreach (var link in _bodies) link.RecordPoseVersion();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].AfterSolverStep(dt);
        // Contacts first: the loads they put through riding pieces decide which joints break.
        _contacts.Collect();
        for (int i = 0; i < _joints.Count; i++) _joints[i].CheckLoad(dt);
        _contacts.Deliver();
    }

    // Forces act through the step, so each sub-step gets its share (joints and contacts then feel them steadily).
    private void ApplySubStepForces(TimeStep step)
    {
        float h = step.SubstepDt;
        for (int i = 0; i < _forced.Count; i++) _forced[i].ApplyPendingForces(h);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].ApplyForces(h);
    }

    private void MeasureJointLoads(TimeStep step)
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].AccumulateLoad();
    }

    internal void QueueForces(BodyLink link) => _forced.Add(link);

    /// <summary>The first non-trigger collider on the default ray-cast layers hit along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, null, out hit);

    /// <summary>
    /// As the plain ray cast, but past one body and the bodies jointed to it: for a vehicle probing its
    /// surroundings from inside its own colliders.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignored, out RaycastHit hit)
    {
        hit = default;
        if (_disposed) return false;
        Flush();
        return _rays.Cast(origin, direction, maxDistance, ignored?.Link?.Carrier, skipIgnoreLayer: true, out hit);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Solver.Dispose();
    }

    // ---- registration (called by the components) -----------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Link is not null) return;
        var link = new BodyLink(this, rb.Transform, rb);
        rb.Link = link;
        _bodies.Add(link);
        _orderDirty = true;
        StructureVersion++;
        foreach (var collider in rb.GameObject.GetComponentsInChildren<Collider>()) QueueOwner(collider);
        MarkDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Link is not { } link) return;
        link.EnsureShapesInTree();
        rb.RememberMotion(link.Velocity, link.AngularVelocity);
        _forced.Remove(link);
        rb.Link = null;
        if (_disposed) return;
        foreach (var joint in _joints) joint.OnBodyLeaving(link);
        foreach (var collider in link.Colliders)
        {
            collider.Owner = null;
            QueueOwner(collider);
        }
        link.Colliders.Clear();
        link.ForgetShapes();
        RetireSolverBody(link.Body);
        _bodies.Remove(link);
        StructureVersion++;
        MarkDirty();
    }

    internal void AddCollider(Collider collider)
    {
        if (_disposed) return;
        QueueOwner(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        _pendingColliders.Remove(collider);
        if (collider.Owner is { } owner)
        {
            owner.Colliders.Remove(collider);
            owner.MarkShapesDirty();
            collider.Owner = null;
        }
        if (!_disposed) _contacts.EndAll(collider);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (!_disposed && !_wheels.Contains(wheel)) _wheels.Add(wheel);
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    internal void AddJoint(Joint joint)
    {
        if (_disposed || _joints.Contains(joint)) return;
        _joints.Add(joint);
        MarkDirty();
    }

    internal void RemoveJoint(Joint joint)
    {
        joint.Unbind();
        _joints.Remove(joint);
    }

    /// <summary>An object moved to another parent: its colliders may belong to another body now.</summary>
    internal void OnHierarchyChanged(GameObject root)
    {
        if (_disposed) return;
        foreach (var collider in root.GetComponentsInChildren<Collider>())
            if (collider.Owner is not null || _pendingColliders.Contains(collider)) QueueOwner(collider);
        _orderDirty = true;
        StructureVersion++;
        MarkDirty();
    }

    private void QueueOwner(Collider collider)
    {
        if (!_pendingColliders.Contains(collider)) _pendingColliders.Add(collider);
        MarkDirty();
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A piece started or stopped riding on another body: wheels and filters look again.</summary>
    internal void OnStructureChanged()
    {
        _orderDirty = true;
        StructureVersion++;
        MarkDirty();
    }

    /// <summary>Applies the gathered changes: collider owners, shapes, masses, joints.</summary>
    internal void Flush()
    {
        if (!_dirty || _disposed) return;
        _dirty = false;
        if (_pendingColliders.Count > 0)
        {
            _bindBatch.AddRange(_pendingColliders);
            foreach (var collider in _bindBatch) Bind(collider);
            _bindBatch.Clear();
            _pendingColliders.Clear();
            StructureVersion++;
        }
        if (_orderDirty)
        {
            _orderDirty = false;
            _bodies.Sort((a, b) => DepthOf(a.Frame).CompareTo(DepthOf(b.Frame)));
            foreach (var link in _bodies) link.RefreshVehicleRoot();
        }
        // Pieces take their seats on their vehicles first, so that each vehicle builds its shapes once.
        foreach (var joint in _joints) joint.TryRide();
        foreach (var link in _bodies)
            if (link.ShapesDirty) link.RebuildShapes();
        foreach (var (obj, link) in _statics)
        {
            if (link.Colliders.Count == 0) _emptyStatics.Add(obj);
            else if (link.ShapesDirty) link.RebuildShapes();
        }
        foreach (var obj in _emptyStatics)
        {
            var link = _statics[obj];
            link.ForgetShapes();
            Solver.Remove(link.Body);
            _statics.Remove(obj);
        }
        _emptyStatics.Clear();
        foreach (var joint in _joints) joint.TryBind();
    }

    private void Bind(Collider collider)
    {
        if (collider.IsDestroyed || !collider.IsActiveAndEnabled) return;
        var owner = OwnerFor(collider);
        if (collider.Owner is { } old && old != owner)
        {
            old.Colliders.Remove(collider);
            old.MarkShapesDirty();
        }
        if (!owner.Colliders.Contains(collider)) owner.Colliders.Add(collider);
        collider.Owner = owner;
        owner.MarkShapesDirty();
    }

    private BodyLink OwnerFor(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() is { Link: { } link }) return link;
        var obj = collider.GameObject;
        if (!_statics.TryGetValue(obj, out var staticLink))
        {
            staticLink = new BodyLink(this, obj.Transform, null);
            _statics.Add(obj, staticLink);
        }
        return staticLink;
    }

    /// <summary>
    /// Solver bodies of moving bodies that left the world, emptied, stopped and asleep, for the next
    /// to join. A solver body and the lists it keeps of its shapes, contacts and joints are made once:
    /// debris that comes and goes all the time (glass shards that expire a few seconds after a crash)
    /// then makes no garbage for it.
    /// </summary>
    private readonly Queue<RigidBody> _spareBodies = new(MaxSpareBodies);

    /// <summary>Spare solver bodies kept at most: a few broken panes' worth of shards.</summary>
    private const int MaxSpareBodies = 256;

    /// <summary>A solver body for a moving body that joins: a spare one, woken, or a new one.</summary>
    internal RigidBody RentSolverBody()
    {
        // Only one the solver has put to sleep since (a step after it left) wakes as a new body would.
        if (!_spareBodies.TryPeek(out var body) || body.IsActive) return Solver.CreateRigidBody();
        _spareBodies.Dequeue();
        body.SetActivationState(true);
        return body;
    }

    /// <summary>
    /// A body's solver body leaves: a dynamic one is kept empty, still and asleep, unless a joint still
    /// holds on to it or enough are kept already; any other leaves the solver.
    /// </summary>
    private void RetireSolverBody(RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic || body.Constraints.Count > 0 || _spareBodies.Count >= MaxSpareBodies)
        {
            Solver.Remove(body);
            return;
        }
        // One at a time: taking them all at once makes a set of their ids on every call.
        while (body.Shapes.Count > 0) body.RemoveShape(body.Shapes[^1], MassInertiaUpdateMode.Preserve);
        body.EnableCcd = false;
        body.AffectedByGravity = false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.Tag = null;
        body.SetActivationState(false);
        _spareBodies.Enqueue(body);
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    // ---- shape lookup ------------------------------------------------------------------------

    internal void RememberShape(RigidBodyShape shape, Collider collider) => _shapeOwners[shape.ShapeId] = collider;

    internal void ForgetShape(RigidBodyShape shape) => _shapeOwners.Remove(shape.ShapeId);

    internal Collider? ColliderOf(RigidBodyShape shape) => _shapeOwners.GetValueOrDefault(shape.ShapeId);

    internal Collider? ColliderOf(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    internal ContactReporter Contacts => _contacts;

    internal RayQuery Rays => _rays;

    internal List<BodyLink> BodyLinks => _bodies;

    internal Dictionary<GameObject, BodyLink>.ValueCollection StaticLinks => _statics.Values;
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
