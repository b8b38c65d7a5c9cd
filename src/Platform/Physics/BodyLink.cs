using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// One solver body and what maps onto it: the rigid body component (none for a static collider's
/// object), the object whose pose it drives, the colliders that shape it. The solver body sits at
/// the centre of mass, turned like the object.
/// </summary>
internal sealed class BodyLink
{
    private readonly PhysicsWorld _world;
    private readonly List<RigidBodyShape> _shapes = new();
    private Vector3 _comOffset;             // centre of mass from the object's origin, in the object's unscaled frame
    private Matrix4x4 _inverseInertiaLocal = Matrix4x4.Identity;
    private Vector3 _linearAcceleration;   // forces (already divided by the mass) gathered for the next step
    private Vector3 _torque;
    private Vector3 _angularAcceleration;
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    private long _syncedPoseVersion = -1;

    public BodyLink(PhysicsWorld world, Transform frame, Rigidbody? component)
    {
        _world = world;
        Frame = frame;
        Component = component;
        Body = component is null ? world.Solver.CreateRigidBody() : world.RentSolverBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f); // drag is ours: the factor (1 − drag·Δt) per step
        Body.MotionType = component is null ? MotionType.Static : MotionType.Dynamic;
        if (component is not null) Envelope = new VehicleEnvelope(world, this);
        ApplyMotionSettings();
        PushPoseFromTransform();
        if (component is not null)
        {
            Body.Velocity = component.StoredVelocity;
            Body.AngularVelocity = component.StoredAngularVelocity;
        }
    }

    public RigidBody Body { get; }
    public Transform Frame { get; }
    public Rigidbody? Component { get; }
    public bool IsStatic => Component is null;
    public List<Collider> Colliders { get; } = new();

    /// <summary>The box that stands in the solver's tree for a moving body's shapes while it is clear of everything (none for a static body).</summary>
    public VehicleEnvelope? Envelope { get; }

    /// <summary>Before anything the solver does with this body's shapes in its tree (move, remove, sweep them): they go back in.</summary>
    public void EnsureShapesInTree() => Envelope?.Unpark();

    /// <summary>Bodies held to this one by a live joint: they never collide with it, and its wheels see through them.</summary>
    public List<BodyLink> Jointed { get; } = new();

    /// <summary>Wheels that ride on this body.</summary>
    public List<WheelCollider> Wheels { get; } = new();

    public int WheelCount => Wheels.Count;

    /// <summary>The box that holds every wheel's suspension ray, for gathering the ground under them at once.</summary>
    public JBoundingBox WheelReach()
    {
        var box = new JBoundingBox(JVector.MaxValue, JVector.MinValue);
        foreach (var wheel in Wheels)
        {
            wheel.RayOf(out Vector3 top, out Vector3 bottom);
            JBoundingBox.AddPointInPlace(ref box, top);
            JBoundingBox.AddPointInPlace(ref box, bottom);
        }
        return BoundingBoxes.Widened(box, 0.01f);
    }

    /// <summary>The solver shapes on this body (none while it rides on another).</summary>
    public List<RigidBodyShape> SolverShapes => _shapes;

    /// <summary>
    /// The trigger shapes of the pieces riding on this moving body, with their colliders. They make no
    /// solver contacts, so they stay out of the solver's tree (where each of them would be sorted again
    /// whenever the car moved out of its box); <see cref="RidingTriggers"/> finds what they overlap.
    /// </summary>
    public List<(RigidBodyShape Shape, Collider Collider)> RidingTriggerShapes => _ridingTriggers;

    private readonly List<(RigidBodyShape Shape, Collider Collider)> _ridingTriggers = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> _nextRidingTriggers = new();

    /// <summary>
    /// The box around all of the solver shapes and riding triggers where the body stands now (see
    /// <see cref="GroundIndex"/>).
    /// </summary>
    public JBoundingBox ShapeBounds() => Placed(_localBounds);

    /// <summary>The box around the riding triggers alone where the body stands now.</summary>
    public JBoundingBox RidingTriggerBounds() => Placed(_localTriggerBounds);

    private JBoundingBox Placed(in JBoundingBox local)
    {
        ref var data = ref Body.Data;
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(data.Orientation), out var turned);
        JVector centre = data.Position + JVector.Transform((local.Min + local.Max) * 0.5f, data.Orientation);
        JVector half = JVector.Transform((local.Max - local.Min) * 0.5f, turned);
        return new JBoundingBox(centre - half, centre + half);
    }

    private JBoundingBox _localBounds, _localTriggerBounds; // in the body's frame

    private readonly List<JBoundingBox> _localShapeBounds = new();

    /// <summary>Each solver shape's box in the body's frame, in the order of <see cref="SolverShapes"/> (a ray through a parked vehicle tests them first).</summary>
    public List<JBoundingBox> LocalShapeBounds => _localShapeBounds;

    private void MeasureLocalBounds()
    {
        _localTriggerBounds = new JBoundingBox(JVector.MaxValue, JVector.MinValue);
        foreach (var (shape, _) in _ridingTriggers) AddLocalBounds(shape, ref _localTriggerBounds);
        _localBounds = _localTriggerBounds;
        _localShapeBounds.Clear();
        foreach (var shape in _shapes) _localShapeBounds.Add(AddLocalBounds(shape, ref _localBounds));
    }

    private static JBoundingBox AddLocalBounds(RigidBodyShape shape, ref JBoundingBox bounds)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        JBoundingBox.CreateMerged(bounds, box, out bounds);
        return box;
    }

    /// <summary>The statics the ground index kept around this body's wheels and around its riding triggers.</summary>
    public GroundIndex.NearbyStatics WheelGround => _wheelGround ??= new();
    public GroundIndex.NearbyStatics TriggerGround => _triggerGround ??= new();
    private GroundIndex.NearbyStatics? _wheelGround, _triggerGround;

    /// <summary>The wheels' ground index: a static body's filing version and how many entries it filed.</summary>
    public int GroundVersion;
    public int GroundEntries;

    public bool ShapesDirty { get; private set; } = true;
    public int Depth { get; private set; }
    public Vector3 AutoCenterOfMass { get; private set; }
    public Vector3 InertiaDiagonal { get; private set; }
    public float Mass => Component?.Mass ?? 0f;

    /// <summary>Motion before the last step, for the relative velocity of contacts that began in it.</summary>
    public Vector3 VelocityBeforeStep { get; private set; }
    public Vector3 AngularVelocityBeforeStep { get; private set; }

    /// <summary>World centre of mass; a riding piece's own centre on its host.</summary>
    public Vector3 Position => Host is { } host ? host.Frame.Position + Vector3.Transform(_rideCentre, host.Frame.Rotation) : Body.Position;

    /// <summary>A riding piece moves with its host: the host's velocity at the piece's centre.</summary>
    public Vector3 Velocity => Host is { } host ? host.PointVelocity(Position) : Body.Velocity;
    public Vector3 AngularVelocity => Host?.AngularVelocity ?? (Vector3)Body.AngularVelocity;

    /// <summary>True while the solver skips the body (or the body its piece rides on) as resting.</summary>
    public bool IsResting => !Carrier.Body.IsActive;

    private Vector3 _rideCentre; // a riding piece's centre of mass from its host's origin, along the host's axes

    public void MarkShapesDirty()
    {
        if (Host is { } host)
        {
            host.MarkShapesDirty();
            return;
        }
        if (ShapesDirty) return;
        ShapesDirty = true;
        _world.MarkDirty();
    }

    public void MoveCenterOfMass() => MarkShapesDirty();

    // A riding piece has no motion of its own to set: it moves with its vehicle.
    public void SetVelocity(Vector3 v)
    {
        if (IsRiding) return;
        Body.Velocity = v;
        if (v != Vector3.Zero) WakeUp();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (IsRiding) return;
        Body.AngularVelocity = w;
        if (w != Vector3.Zero) WakeUp();
    }

    public void WakeUp()
    {
        if (Host is { } host) host.WakeUp();
        else if (!Body.IsActive && !IsStatic) Body.SetActivationState(true);
    }

    public void ApplyMotionSettings()
    {
        if (Component is not { } rb || IsRiding) return;
        EnsureShapesInTree();
        Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
    }

    // ---- forces -------------------------------------------------------------------------------

    /// <summary>Set while forces wait for the next step; the world then spreads them over its sub-steps.</summary>
    public bool HasPendingForces { get; private set; }

    private void QueueForces()
    {
        if (HasPendingForces) return;
        HasPendingForces = true;
        _world.QueueForces(this);
    }

    /// <summary>A force on a riding piece pushes its host at the piece's centre.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (Host is { } host)
        {
            // What would speed up the piece alone is a push of its own mass on the whole.
            var (push, as_) = mode switch
            {
                ForceMode.Acceleration => (force * Mass, ForceMode.Force),
                ForceMode.VelocityChange => (force * Mass, ForceMode.Impulse),
                _ => (force, mode),
            };
            host.AddForce(push, as_);
            host.AddTorque(Vector3.Cross(Position - host.Position, push), as_);
            return;
        }
        if (!IsDynamic) return;
        EnsureMassProperties();
        switch (mode)
        {
            case ForceMode.Force: _linearAcceleration += force / SolverMass; QueueForces(); break;
            case ForceMode.Acceleration: _linearAcceleration += force; QueueForces(); break;
            case ForceMode.Impulse: Body.Velocity = (Vector3)Body.Velocity + force / SolverMass; break;
            case ForceMode.VelocityChange: Body.Velocity = (Vector3)Body.Velocity + force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (Host is { } host)
        {
            host.AddTorque(torque, mode);
            return;
        }
        if (!IsDynamic) return;
        EnsureMassProperties();
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; QueueForces(); break;
            case ForceMode.Acceleration: _angularAcceleration += torque; QueueForces(); break;
            case ForceMode.Impulse: Body.AngularVelocity = (Vector3)Body.AngularVelocity + ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: Body.AngularVelocity = (Vector3)Body.AngularVelocity + torque; break;
        }
        WakeUp();
    }

    /// <summary>A body that has just joined (or changed its shapes) gets its real inertia before an impulse meets it.</summary>
    private void EnsureMassProperties()
    {
        if (ShapesDirty) _world.Flush();
    }

    /// <summary>An impulse at a world point, applied now (used by wheels, once the step's tyre forces are known).</summary>
    public void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (Host is { } host)
        {
            host.ApplyImpulseAt(impulse, worldPoint);
            return;
        }
        // Straight into the solver's data: the property setters would also touch the body's sleep state.
        ref var data = ref Body.Data;
        Vector3 arm = worldPoint - (Vector3)data.Position;
        data.Velocity += (JVector)(impulse / SolverMass);
        data.AngularVelocity += (JVector)ApplyInverseInertia(Vector3.Cross(arm, impulse));
    }

    /// <summary>
    /// The mass an impulse along <paramref name="direction"/> (a unit vector) at a world point meets:
    /// the body's mass, less where the push also turns the body about its centre.
    /// </summary>
    public float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (Host is { } host) return host.EffectiveMass(worldPoint, direction);
        if (!IsDynamic || SolverMass <= 0f) return 0f;
        Vector3 arm = Vector3.Cross(worldPoint - (Vector3)Body.Position, direction);
        float inverse = 1f / SolverMass + Vector3.Dot(arm, ApplyInverseInertia(arm));
        return inverse > 0f ? 1f / inverse : 0f;
    }

    public Vector3 PointVelocity(Vector3 worldPoint) => Host is { } host
        ? host.PointVelocity(worldPoint)
        : (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);

    private bool IsDynamic => Component is { IsKinematic: false };

    private Vector3 ApplyInverseInertia(Vector3 worldVector)
    {
        Quaternion q = Body.Orientation;
        Vector3 local = Vector3.Transform(worldVector, Quaternion.Conjugate(q));
        return Vector3.Transform(Vector3.TransformNormal(local, _inverseInertiaLocal), q);
    }

    /// <summary>Before the solver runs: follow a moved transform, then apply drag and the spin cap.</summary>
    public void BeforeStep(float dt)
    {
        if (IsRiding) return;
        if (Frame.PoseVersion != _syncedPoseVersion) PushPoseFromTransform();
        if (Component is not { } rb || rb.IsKinematic || !Body.IsActive)
        {
            VelocityBeforeStep = Body.Velocity;
            AngularVelocityBeforeStep = Body.AngularVelocity;
            return;
        }
        // Debris (a piece come loose, a shard, a lost wheel) is small and often thrown out of a wreck
        // fast: swept tests keep it from slipping through the thin ground. A vehicle uses them only
        // when fast.
        Vector3 v = Body.Velocity;
        bool swept = (Wheels.Count == 0 && Riders.Count == 0) || v.LengthSquared() > PhysicsWorld.SweptVehicleSpeed * PhysicsWorld.SweptVehicleSpeed;
        if (Body.EnableCcd != swept)
        {
            EnsureShapesInTree();
            Body.EnableCcd = swept;
        }
        Vector3 w = Body.AngularVelocity;
        if (!IsFinite(v) || !IsFinite(w) || !IsFinite(Body.Position)) v = w = RecoverFromBadState();
        v *= MathF.Max(0f, 1f - rb.Drag * dt);
        w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        w = CapSpin(w, rb.MaxAngularVelocity);
        SetSlowedMotion(v, w);
        VelocityBeforeStep = v;
        AngularVelocityBeforeStep = w;
    }

    /// <summary>
    /// Drag and the spin cap only ever slow a body, so the solver's tree still holds its shapes where
    /// they may go: the motion goes straight into the solver's data. The property setters would sort
    /// every shape of a body with swept tests (a fast car, any debris) into the tree again, twice a step.
    /// </summary>
    private void SetSlowedMotion(Vector3 v, Vector3 w)
    {
        ref var data = ref Body.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
        // As the setters do: a body still moving starts its count toward sleep again.
        if (v.LengthSquared() >= MovingSquared || w.LengthSquared() >= MovingSquared) Body.SetActivationState(true);
    }

    /// <summary>The solver's own test of a body still moving (squared speed, its units per second).</summary>
    private const float MovingSquared = 1e-16f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A body whose motion went non-finite (a force of infinity or NaN from game code) would poison
    /// the whole solver; it goes back to its last good pose at rest, and the log says so.
    /// </summary>
    private Vector3 RecoverFromBadState()
    {
        _world.Scene.Runtime?.Log.Warning($"body '{Frame.GameObject.Path}' had a non-finite motion; it is put back at rest");
        ClearForces();
        EnsureShapesInTree();
        Body.Orientation = _currentRotation;
        Body.Position = _currentPosition + Vector3.Transform(_comOffset, _currentRotation);
        return Vector3.Zero;
    }

    /// <summary>One sub-step's share of the gathered forces and torques.</summary>
    public void ApplyPendingForces(float h)
    {
        if (!IsDynamic) return;
        ref var data = ref Body.Data;
        data.Velocity += (JVector)(_linearAcceleration * h);
        data.AngularVelocity += (JVector)((ApplyInverseInertia(_torque) + _angularAcceleration) * h);
    }

    public void ClearForces()
    {
        HasPendingForces = false;
        _linearAcceleration = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularAcceleration = Vector3.Zero;
    }

    private static Vector3 CapSpin(Vector3 w, float max)
    {
        float speed = w.Length();
        return speed > max && max >= 0f ? w * (max / speed) : w;
    }

    /// <summary>After the solver ran: cap the spin again and write the pose back to the object.</summary>
    public void AfterStep(float dt)
    {
        if (Host is { } host)
        {
            // A piece inside its vehicle's tree moves with it already; one outside is carried.
            if (!_rideInTree) Frame.SetPositionAndRotation(host.Frame.Position + Vector3.Transform(_ridePosition, host.Frame.Rotation), host.Frame.Rotation * _rideRotation);
            return;
        }
        if (IsStatic || !Body.IsActive)
        {
            _previousPosition = _currentPosition;
            _previousRotation = _currentRotation;
            return;
        }
        if (Component is { } rb && !rb.IsKinematic)
        {
            Vector3 w = Body.AngularVelocity;
            Vector3 capped = CapSpin(w, rb.MaxAngularVelocity);
            if (capped != w) Body.AngularVelocity = capped;
            if (_settleSteps > 0) Settle(dt);
        }
        Quaternion rotation = Body.Orientation;
        Vector3 position = (Vector3)Body.Position - Vector3.Transform(_comOffset, rotation);
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
        Frame.SetPositionAndRotation(position, rotation);
    }

    private void Settle(float dt)
    {
        _settleSteps--;
        _settleSpeed += _world.Gravity.Length() * dt;
        Vector3 v = Body.Velocity;
        float speed = v.Length();
        if (speed > _settleSpeed) Body.Velocity = v * (_settleSpeed / speed);
    }

    /// <summary>
    /// Called once every body wrote its pose, so a child written after its parent is not seen as moved
    /// by code. A riding piece has no pose of its own to watch (it takes its place again when it leaves).
    /// </summary>
    public void RecordPoseVersion()
    {
        if (!IsRiding) _syncedPoseVersion = Frame.PoseVersion;
    }

    public void PushPoseFromTransform()
    {
        EnsureShapesInTree();
        Quaternion rotation = Frame.Rotation;
        Vector3 position = Frame.Position;
        Body.Orientation = rotation;
        Body.Position = position + Vector3.Transform(_comOffset, rotation);
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
        _syncedPoseVersion = Frame.PoseVersion;
        if (!IsStatic) WakeUp();
        else _world.Rays.StaticChanged(this);
    }

    public void GetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation)
    {
        if (Host is { } host)
        {
            // The host's smoothed pose, with the piece where it sits on the host now.
            host.GetInterpolatedPose(fraction, out var hostPosition, out var hostRotation);
            Quaternion back = Quaternion.Conjugate(host.Frame.Rotation);
            position = hostPosition + Vector3.Transform(Vector3.Transform(Frame.Position - host.Frame.Position, back), hostRotation);
            rotation = hostRotation * (back * Frame.Rotation);
            return;
        }
        if (Frame.PoseVersion != _syncedPoseVersion)
        {
            position = Frame.Position; // moved by code since the last step
            rotation = Frame.Rotation;
            return;
        }
        fraction = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(_previousPosition, _currentPosition, fraction);
        rotation = Quaternion.Slerp(_previousRotation, _currentRotation, fraction);
    }

    // ---- riding -------------------------------------------------------------------------------

    /// <summary>
    /// The body this one rides on: a piece held by a fixed joint keeps its colliders on its vehicle's
    /// solver body until the joint breaks, and its own solver body stands empty and still meanwhile.
    /// </summary>
    public BodyLink? Host { get; private set; }

    /// <summary>Pieces riding on this body.</summary>
    public List<BodyLink> Riders { get; } = new();

    /// <summary>The body the solver moves for this one: its host while it rides, else itself.</summary>
    public BodyLink Carrier => Host ?? this;

    public bool IsRiding => Host is not null;

    /// <summary>Impulse (and its moment about the joint's anchor) that contacts gave this riding piece over the step.</summary>
    public Vector3 ContactImpulse { get; private set; }
    public Vector3 ContactMoment { get; private set; }
    private Vector3 _anchor;

    /// <summary>
    /// The root of the vehicle this body belongs to (a root with a body of its own), or null: bodies of
    /// one vehicle never touch each other, whether they ride on it, hang on joints or have come loose
    /// (a piece that leaves the tree keeps its vehicle).
    /// </summary>
    public Transform? VehicleRoot { get; private set; }

    public void RefreshVehicleRoot()
    {
        var root = Frame.Root;
        if (IsStatic || root.GameObject.GetComponent<Rigidbody>() is null)
        {
            VehicleRoot = null;
            return;
        }
        // A piece that came loose and left the tree is still debris of its vehicle: it falls through
        // the wreck rather than jam between it and the wall it hit.
        if (root == Frame && VehicleRoot is { } kept && kept != Frame && !kept.GameObject.IsDestroyed) return;
        VehicleRoot = root;
    }

    private Vector3 _ridePosition;          // pose on the host's frame, for a piece outside the host's tree
    private Quaternion _rideRotation = Quaternion.Identity;
    private bool _rideInTree;

    public void RideOn(BodyLink host, Vector3 anchorWorld)
    {
        host = host.Carrier;
        if (host == this || IsRiding) return;
        foreach (var rider in Riders.ToArray())
        {
            rider.Host = null;
            rider.RideOn(host, rider._anchor);
        }
        Riders.Clear();
        Host = host;
        host.Riders.Add(this);
        SetAnchor(anchorWorld);
        _rideInTree = Frame.IsChildOf(host.Frame);
        Quaternion inverse = Quaternion.Conjugate(host.Frame.Rotation);
        _ridePosition = Vector3.Transform(Frame.Position - host.Frame.Position, inverse);
        _rideRotation = Quaternion.Normalize(inverse * Frame.Rotation);
        ClearForces();
        DropSolverShapes();
        Body.MotionType = MotionType.Static;
        ShapesDirty = false;
        host.MarkShapesDirty();
        _world.OnStructureChanged();
    }

    /// <summary>The joint's anchor, in the host's frame, for the moment of the contact impulses.</summary>
    public void SetAnchor(Vector3 anchorWorld) => _anchor = Host is { } host ? host.Frame.InverseTransformPoint(anchorWorld) : anchorWorld;

    public Vector3 AnchorWorld => Host is { } host ? host.Frame.TransformPoint(_anchor) : _anchor;

    /// <summary>Leaves the host: a body of its own again, moving as its point on the host moved.</summary>
    public void Release()
    {
        if (Host is not { } host) return;
        Vector3 velocity = host.PointVelocity(Position);
        Vector3 spin = host.AngularVelocity;
        host.Riders.Remove(this);
        host.MarkShapesDirty();
        Host = null;
        StepOutOfWhatItHit();
        ApplyMotionSettings();
        PushPoseFromTransform();
        Body.Velocity = velocity;
        Body.AngularVelocity = spin;
        VelocityBeforeStep = velocity;
        AngularVelocityBeforeStep = spin;
        _settleSteps = SettleSteps;
        _settleSpeed = velocity.Length() + SettleSpeed;
        ShapesDirty = false;
        MarkShapesDirty();
        _world.OnStructureChanged();
    }

    /// <summary>
    /// A piece that breaks off in a blow sits as deep in what it hit as its vehicle went in that step;
    /// it comes away at the face instead, moved back along the blow. (Pushed out by the solver it
    /// went the shortest way, often down through the ground.)
    /// </summary>
    private void StepOutOfWhatItHit()
    {
        if (!(_struckDepth > 0f) || ContactImpulse.LengthSquared() < 1e-12f) return;
        Frame.Position += Vector3.Normalize(ContactImpulse) * _struckDepth;
        _struckDepth = 0f;
    }

    public void ClearContactLoad()
    {
        ContactImpulse = Vector3.Zero;
        ContactMoment = Vector3.Zero;
        _struckSum = Vector3.Zero;
        _struckWeight = 0f;
        _struckDepth = 0f;
    }

    public void AddContactLoad(Vector3 impulse, Vector3 point, float depth)
    {
        _struckDepth = MathF.Max(_struckDepth, depth);
        ContactImpulse += impulse;
        ContactMoment += Vector3.Cross(point - AnchorWorld, impulse);
        float weight = impulse.Length();
        _struckSum += point * weight;
        _struckWeight += weight;
    }

    /// <summary>
    /// A piece that breaks off often sits deep in what it hit (the vehicle went on into the wall), and
    /// the solver pushes it out the faster the deeper it is: such debris was thrown through the ground
    /// at 20 to 40 m/s. For fifty steps after it leaves (a second at the default step), a piece moves at
    /// most this much (m/s) faster than it left and gravity could have made it since: long enough for a
    /// panel torn off deep in a wall to fall to the ground and settle there rather than be squeezed out
    /// between wall and ground.
    /// </summary>
    private const float SettleSpeed = 2f;
    private const int SettleSteps = 50;
    private int _settleSteps;
    private float _settleSpeed;

    private float _struckDepth;
    private Vector3 _struckSum;
    private float _struckWeight;

    /// <summary>
    /// Breaks off under a blow. The solver let the whole vehicle take the blow through the piece; a
    /// joint that gave way could carry no more than its break force, so the host gets back what went
    /// past it and drives on into whatever stopped the piece.
    /// </summary>
    public void BreakOff(float breakForce, float dt)
    {
        if (Host is not { } host) return;
        Vector3 impulse = ContactImpulse;
        float carried = breakForce * dt;
        float magnitude = impulse.Length();
        Vector3 point = _struckWeight > 0f ? _struckSum / _struckWeight : Position;
        Release();
        if (!(magnitude > carried) || !float.IsFinite(carried)) return;
        host.ApplyImpulseAt(-impulse * (1f - carried / magnitude), point);
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>
    /// Builds the solver shapes from the colliders of this body and of the pieces riding on it (reusing
    /// those of colliders that did not change), then the centre of mass and inertia of them all.
    /// </summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        _rebuilds++;
        Depth = DepthOf(Frame);
        if (IsRiding) return; // the host carries this piece's shapes

        Vector3 oldOffset = _comOffset;
        Vector3 comOffset = Vector3.Zero;
        if (!IsStatic)
        {
            // Only the bodies whose centre is their volume's centre need their shapes to find it.
            ClearNextShapes();
            if (Component is { CenterOfMassSet: false }) Build(this, oldOffset);
            foreach (var rider in Riders)
                if (rider.Component is { CenterOfMassSet: false }) Build(rider, oldOffset);
            comOffset = CombinedCentre();
            // A dent moves a volume centre by a hair: the body keeps its centre rather than re-place every shape.
            if (Vector3.DistanceSquared(comOffset, oldOffset) < CentreTolerance * CentreTolerance) comOffset = oldOffset;
        }
        BuildAll(comOffset);
        // A vehicle carrying pieces gathers the ground near their triggers; made when traffic first came
        // near the player and its pieces' triggers came back on, the index was garbage in the middle of play.
        if (Riders.Count > 0) _triggerGround ??= new();
        _comOffset = comOffset;
        SwapSolverShapes(comOffset - oldOffset);
        ApplyMaterial();
        if (Component is not null) SetMassProperties();
    }

    private int _rebuilds; // counts this body's rebuilds (see ColliderShapes.Rebuild)

    /// <summary>A body's centre of mass follows its shapes only once they move it by more than this (metres).</summary>
    private const float CentreTolerance = 1e-3f;

    private readonly List<RigidBodyShape> _nextShapes = new();
    private readonly List<Collider> _nextOwners = new(); // the collider of each of the next shapes
    private readonly HashSet<RigidBodyShape> _keep = new();

    private void ClearNextShapes()
    {
        _nextShapes.Clear();
        _nextOwners.Clear();
        _nextRidingTriggers.Clear();
    }

    private void BuildAll(Vector3 comOffset)
    {
        ClearNextShapes();
        _buildOrder.Clear();
        _buildOrder.AddRange(Colliders);
        foreach (var rider in Riders) _buildOrder.AddRange(rider.Colliders);
        Build(Shuffled(_buildOrder), comOffset);
    }

    private void Build(BodyLink group, Vector3 comOffset)
    {
        _buildOrder.Clear();
        _buildOrder.AddRange(group.Colliders);
        Build(Shuffled(_buildOrder), comOffset);
    }

    private void Build(List<Collider> colliders, Vector3 comOffset)
    {
        Quaternion inverse = Quaternion.Conjugate(Frame.Rotation);
        Vector3 framePosition = Frame.Position;
        foreach (var collider in colliders)
        {
            var t = collider.Transform;
            if (!PlacedInTree(t, out Vector3 origin, out Quaternion rotation))
            {
                origin = Vector3.Transform(t.Position - framePosition, inverse);
                rotation = Quaternion.Normalize(inverse * t.Rotation);
            }
            origin -= comOffset;
            Vector3 scale = t.LossyScale;
            var built = collider.Built ??= new ColliderShapes();
            if (!built.Matches(this, collider.ShapeVersion, origin, rotation, scale))
            {
                try
                {
                    built.Rebuild(collider.Describe(onMovingBody: !IsStatic), this, _rebuilds, collider.ShapeVersion, origin, rotation, scale, !collider.IsTrigger);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    _world.Scene.Runtime?.Log.Warning($"collider on '{collider.GameObject.Path}' has no usable shape: {e.Message}");
                }
            }
            if (RidesAsTrigger(collider))
            {
                foreach (var shape in built.Shapes) _nextRidingTriggers.Add((shape, collider));
                continue;
            }
            _nextShapes.AddRange(built.Shapes);
            for (int i = 0; i < built.Shapes.Count; i++) _nextOwners.Add(collider);
        }
    }

    private readonly List<Collider> _buildOrder = new();

    /// <summary>
    /// Where an object in this body's tree sits on the body's frame (before its centre of mass is
    /// taken off), along the chain of local poses. Read back from world poses it wobbles in the last
    /// bits as the vehicle moves, the more the farther it is from the world's origin, and a piece
    /// switched off and on again (traffic near and far) rebuilt its shapes for the wobble alone.
    /// </summary>
    private bool PlacedInTree(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (Transform? at = t; at != Frame; at = at.Parent)
        {
            if (at is null) return false;
            position = at.LocalPosition + Vector3.Transform(position * at.LocalScale, at.LocalRotation);
            rotation = at.LocalRotation * rotation;
        }
        position *= Frame.LossyScale;
        rotation = Quaternion.Normalize(rotation);
        return true;
    }

    /// <summary>A trigger of a piece riding on this moving body: kept out of the solver (see <see cref="RidingTriggerShapes"/>).</summary>
    private bool RidesAsTrigger(Collider collider) => collider.IsTrigger && !IsStatic && collider.Owner != this;

    /// <summary>The colliders as they are, or shuffled by the world's solve-order seed.</summary>
    private List<Collider> Shuffled(List<Collider> colliders)
    {
        int seed = _world.SolveOrderSeed;
        if (seed == 0) return colliders;
        var random = new Random(seed * 7919 + colliders.Count);
        for (int i = colliders.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (colliders[i], colliders[j]) = (colliders[j], colliders[i]);
        }
        return colliders;
    }

    /// <summary>Takes off the shapes no collider uses any more and puts on the new ones.</summary>
    private void SwapSolverShapes(Vector3 comShift)
    {
        EnsureShapesInTree();
        _keep.Clear();
        foreach (var shape in _nextShapes) _keep.Add(shape);
        int kept = 0;
        foreach (var shape in _shapes) if (_keep.Contains(shape)) kept++;
        if (kept == 0 && _shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var shape in _shapes)
        {
            if (_keep.Contains(shape)) continue;
            if (kept > 0) Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.ForgetShape(shape);
        }
        _keep.Clear();
        foreach (var shape in _shapes) _keep.Add(shape);
        // Keep the object where it is: the solver body moves with its centre of mass. (Moved before
        // the shapes go on: moving a body that carries terrain would wake every triangle in the tree.)
        if (comShift != Vector3.Zero) Body.Position = (Vector3)Body.Position + Vector3.Transform(comShift, Body.Orientation);
        _adding.Clear();
        for (int i = 0; i < _nextShapes.Count; i++)
        {
            if (_keep.Contains(_nextShapes[i])) continue;
            _adding.Add(_nextShapes[i]);
            _world.RememberShape(_nextShapes[i], _nextOwners[i]);
        }
        // One at a time: handed the list as a sequence, the solver boxed its enumerator on every call.
        foreach (var shape in _adding) Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        _shapes.AddRange(_nextShapes);
        _ridingTriggers.Clear();
        _ridingTriggers.AddRange(_nextRidingTriggers);
        _nextRidingTriggers.Clear();
        _keep.Clear();
        _adding.Clear();
        _nextOwners.Clear();
        if (IsStatic) _world.Rays.StaticChanged(this);
        else MeasureLocalBounds();
    }

    private readonly List<RigidBodyShape> _adding = new();

    /// <summary>This body's own centre of mass (set, or the volume centre of its colliders) in its frame, before scale.</summary>
    /// <remarks>
    /// A body whose solid colliders are all switched off keeps the volume centre they last gave it: its
    /// mass stays where it was. Far traffic switches off every collider of a car but its shell, and the
    /// engine block riding on it was weighed at its origin instead, 9 cm off: the car's centre moved by
    /// 2 mm, and the shell was built anew each time a car went far.
    /// </remarks>
    private Vector3 OwnCentre(BodyLink group, out float volume)
    {
        volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var collider in group.Colliders)
        {
            if (collider.Built is not { } built || built.Carrier != this || built.Volume <= 0f) continue;
            volume += built.Volume;
            weighted += (built.VolumeCentre + _comOffset) * built.Volume;
        }
        bool weighed = volume > 1e-9f;
        bool kept = !weighed && group._weighedByShapes;
        group._weighedByShapes |= weighed;
        Vector3 volumeCentre = weighed ? weighted / volume
            : kept ? group == this ? AutoCenterOfMass * Frame.LossyScale : InFrame(group.Frame.TransformPoint(group.AutoCenterOfMass))
            : group == this ? Vector3.Zero : InFrame(group.Frame.Position);
        var rb = group.Component!;
        if (group == this)
        {
            if (!kept) AutoCenterOfMass = volumeCentre / SafeScale(Frame.LossyScale);
            return rb.CenterOfMassSet ? rb.CenterOfMass * Frame.LossyScale : volumeCentre;
        }
        if (!kept) group.AutoCenterOfMass = group.Frame.InverseTransformPoint(Frame.TransformPoint(volumeCentre / SafeScale(Frame.LossyScale)));
        return rb.CenterOfMassSet ? InFrame(group.Frame.TransformPoint(rb.CenterOfMass)) : volumeCentre;
    }

    private bool _weighedByShapes; // this body's centre has come from its shapes' volume (see OwnCentre)

    /// <summary>A world point in this body's frame, before scale.</summary>
    private Vector3 InFrame(Vector3 world) => Vector3.Transform(world - Frame.Position, Quaternion.Conjugate(Frame.Rotation));

    private Vector3 CombinedCentre()
    {
        float mass = Mass;
        Vector3 sum = OwnCentre(this, out _) * mass;
        foreach (var rider in Riders)
        {
            sum += OwnCentre(rider, out _) * rider.Mass;
            mass += rider.Mass;
        }
        return mass > 0f ? sum / mass : Vector3.Zero;
    }

    private void SetMassProperties()
    {
        float total = 0f;
        JSymmetricMatrix sum = default;
        AddGroupInertia(this, ref sum, ref total);
        foreach (var rider in Riders) AddGroupInertia(rider, ref sum, ref total);
        SolverMass = total;
        Body.SetMassInertia(sum, total, false);
        var local = Body.InverseInertia;
        _inverseInertiaLocal = new Matrix4x4(
            local.M11, local.M12, local.M13, 0,
            local.M12, local.M22, local.M23, 0,
            local.M13, local.M23, local.M33, 0,
            0, 0, 0, 1);
        InertiaDiagonal = new Vector3(sum.M11, sum.M22, sum.M33);
    }

    /// <summary>One body's share of the inertia: its shapes at its density, or a small ball of its mass at its centre.</summary>
    private void AddGroupInertia(BodyLink group, ref JSymmetricMatrix sum, ref float total)
    {
        float mass = group.Mass;
        total += mass;
        Vector3 centre = OwnCentre(group, out float volume) - _comOffset;
        if (group != this) group._rideCentre = centre + _comOffset;
        if (volume > 1e-9f)
        {
            foreach (var collider in group.Colliders)
                if (collider.Built is { Volume: > 0f } built) sum = ColliderShapes.Add(sum, ColliderShapes.Scaled(built.Inertia, mass / volume));
            return;
        }
        float i = 0.4f * mass * NoShapeRadius * NoShapeRadius;
        sum = ColliderShapes.Add(sum, ColliderShapes.Add(new JSymmetricMatrix(i, 0, 0, i, 0, i), ColliderShapes.PointMass(mass, centre)));
    }

    /// <summary>A body with no solid collider turns like a ball of this radius.</summary>
    private const float NoShapeRadius = 0.25f;

    /// <summary>The mass the solver moves: this body's and that of every piece riding on it.</summary>
    public float SolverMass { get; private set; }

    private void ApplyMaterial()
    {
        foreach (var collider in Colliders)
        {
            if (collider.IsTrigger) continue;
            var material = collider.Material;
            Body.Friction = Math.Clamp(material?.Friction ?? PhysicsMaterial.DefaultFriction, 0f, 10f);
            Body.Restitution = Math.Clamp(material?.Bounciness ?? 0f, 0f, 1f);
            return;
        }
    }

    /// <summary>The body leaves the solver, or starts riding: its shapes come off.</summary>
    public void ForgetShapes()
    {
        foreach (var shape in _shapes) _world.ForgetShape(shape);
        _shapes.Clear();
        _ridingTriggers.Clear();
        if (IsStatic) _world.Rays.StaticChanged(this);
        foreach (var collider in Colliders) collider.Built?.Forget();
    }

    private void DropSolverShapes()
    {
        EnsureShapesInTree();
        if (_shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        ForgetShapes();
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-12f ? 1f : s.X,
        MathF.Abs(s.Y) < 1e-12f ? 1f : s.Y,
        MathF.Abs(s.Z) < 1e-12f ? 1f : s.Z);
}
