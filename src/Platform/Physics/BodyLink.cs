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
    private int _syncedPoseVersion = -1;

    public BodyLink(PhysicsWorld world, Transform frame, Rigidbody? component)
    {
        _world = world;
        Frame = frame;
        Component = component;
        Body = world.Solver.CreateRigidBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f); // drag is ours: the factor (1 − drag·Δt) per step
        Body.MotionType = component is null ? MotionType.Static : MotionType.Dynamic;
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
        var margin = new JVector(0.01f);
        return new JBoundingBox(box.Min - margin, box.Max + margin);
    }

    public bool ShapesDirty { get; private set; } = true;
    public int Depth { get; private set; }
    public Vector3 AutoCenterOfMass { get; private set; }
    public Vector3 InertiaDiagonal { get; private set; }
    public float Mass => Component?.Mass ?? 0f;

    /// <summary>Motion before the last step, for the relative velocity of contacts that began in it.</summary>
    public Vector3 VelocityBeforeStep { get; private set; }
    public Vector3 AngularVelocityBeforeStep { get; private set; }

    public Vector3 Position => Body.Position;
    public Vector3 Velocity => Body.Velocity;
    public Vector3 AngularVelocity => Body.AngularVelocity;

    public void MarkShapesDirty()
    {
        if (ShapesDirty) return;
        ShapesDirty = true;
        _world.MarkDirty();
    }

    public void MoveCenterOfMass() => MarkShapesDirty();

    public void SetVelocity(Vector3 v)
    {
        Body.Velocity = v;
        if (v != Vector3.Zero) WakeUp();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        Body.AngularVelocity = w;
        if (w != Vector3.Zero) WakeUp();
    }

    public void WakeUp()
    {
        if (!Body.IsActive && !IsStatic) Body.SetActivationState(true);
    }

    public void ApplyMotionSettings()
    {
        if (Component is not { } rb) return;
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

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (!IsDynamic) return;
        EnsureMassProperties();
        switch (mode)
        {
            case ForceMode.Force: _linearAcceleration += force / Mass; QueueForces(); break;
            case ForceMode.Acceleration: _linearAcceleration += force; QueueForces(); break;
            case ForceMode.Impulse: Body.Velocity = (Vector3)Body.Velocity + force / Mass; break;
            case ForceMode.VelocityChange: Body.Velocity = (Vector3)Body.Velocity + force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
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
        // Straight into the solver's data: the property setters would also touch the body's sleep state.
        ref var data = ref Body.Data;
        Vector3 arm = worldPoint - (Vector3)data.Position;
        data.Velocity += (JVector)(impulse / Mass);
        data.AngularVelocity += (JVector)ApplyInverseInertia(Vector3.Cross(arm, impulse));
    }

    /// <summary>
    /// The mass an impulse along <paramref name="direction"/> (a unit vector) at a world point meets:
    /// the body's mass, less where the push also turns the body about its centre.
    /// </summary>
    public float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (!IsDynamic || Mass <= 0f) return 0f;
        Vector3 arm = Vector3.Cross(worldPoint - (Vector3)Body.Position, direction);
        float inverse = 1f / Mass + Vector3.Dot(arm, ApplyInverseInertia(arm));
        return inverse > 0f ? 1f / inverse : 0f;
    }

    public Vector3 PointVelocity(Vector3 worldPoint) =>
        (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);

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
        if (Frame.PoseVersion != _syncedPoseVersion) PushPoseFromTransform();
        if (Component is not { } rb || rb.IsKinematic || !Body.IsActive)
        {
            VelocityBeforeStep = Body.Velocity;
            AngularVelocityBeforeStep = Body.AngularVelocity;
            return;
        }
        Vector3 v = Body.Velocity;
        Vector3 w = Body.AngularVelocity;
        if (!IsFinite(v) || !IsFinite(w) || !IsFinite(Body.Position)) v = w = RecoverFromBadState();
        v *= MathF.Max(0f, 1f - rb.Drag * dt);
        w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        w = CapSpin(w, rb.MaxAngularVelocity);
        Body.Velocity = v;
        Body.AngularVelocity = w;
        VelocityBeforeStep = v;
        AngularVelocityBeforeStep = w;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A body whose motion went non-finite (a force of infinity or NaN from game code) would poison
    /// the whole solver; it goes back to its last good pose at rest, and the log says so.
    /// </summary>
    private Vector3 RecoverFromBadState()
    {
        _world.Scene.Runtime?.Log.Warning($"body '{Frame.GameObject.Path}' had a non-finite motion; it is put back at rest");
        ClearForces();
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
    public void AfterStep()
    {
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
        }
        Quaternion rotation = Body.Orientation;
        Vector3 position = (Vector3)Body.Position - Vector3.Transform(_comOffset, rotation);
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
        Frame.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Called once every body wrote its pose, so a child written after its parent is not seen as moved by code.</summary>
    public void RecordPoseVersion() => _syncedPoseVersion = Frame.PoseVersion;

    public void PushPoseFromTransform()
    {
        Quaternion rotation = Frame.Rotation;
        Vector3 position = Frame.Position;
        Body.Orientation = rotation;
        Body.Position = position + Vector3.Transform(_comOffset, rotation);
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
        _syncedPoseVersion = Frame.PoseVersion;
        if (!IsStatic) WakeUp();
    }

    public void GetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation)
    {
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

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>Builds the solver shapes from the colliders, then the centre of mass and inertia.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        Depth = DepthOf(Frame);
        foreach (var shape in _shapes) _world.ForgetShape(shape);
        if (_shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _shapes.Clear();

        Vector3 comOffset = Vector3.Zero;
        if (Component is { } rb)
        {
            if (rb.CenterOfMassSet) comOffset = rb.CenterOfMass * Frame.LossyScale;
            else
            {
                BuildAll(Vector3.Zero);
                comOffset = VolumeCentre();
                foreach (var shape in _shapes) _world.ForgetShape(shape);
                _shapes.Clear();
            }
            AutoCenterOfMass = comOffset / SafeScale(Frame.LossyScale);
        }
        Vector3 oldOffset = _comOffset;
        _comOffset = comOffset;
        BuildAll(comOffset);
        // Keep the object where it is: the solver body moves with its centre of mass. (Moved before
        // the shapes go on: moving a body that carries terrain would wake every triangle in the tree.)
        if (comOffset != oldOffset) Body.Position = (Vector3)Body.Position + Vector3.Transform(comOffset - oldOffset, Body.Orientation);
        if (_shapes.Count > 0) Body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        ApplyMaterial();
        if (Component is not null) SetMassProperties();
    }

    private void BuildAll(Vector3 comOffset)
    {
        Quaternion frameRotation = Frame.Rotation;
        Quaternion inverse = Quaternion.Conjugate(frameRotation);
        Vector3 framePosition = Frame.Position;
        foreach (var collider in Colliders)
        {
            var t = collider.Transform;
            Vector3 origin = Vector3.Transform(t.Position - framePosition, inverse) - comOffset;
            Quaternion rotation = Quaternion.Normalize(inverse * t.Rotation);
            int first = _shapes.Count;
            try
            {
                collider.Describe(onMovingBody: !IsStatic).Build(origin, rotation, t.LossyScale, _shapes);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                _world.Scene.Runtime?.Log.Warning($"collider on '{collider.GameObject.Path}' has no usable shape: {e.Message}");
            }
            for (int i = first; i < _shapes.Count; i++) _world.RememberShape(_shapes[i], collider);
        }
    }

    private Vector3 VolumeCentre()
    {
        float total = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var shape in _shapes)
        {
            if (_world.ColliderOf(shape) is { IsTrigger: true } || shape is TriangleShape) continue;
            shape.CalculateMassInertia(out _, out JVector com, out float mass);
            total += mass;
            weighted += (Vector3)com * mass;
        }
        return total > 1e-9f ? weighted / total : Vector3.Zero;
    }

    private void SetMassProperties()
    {
        float mass = Mass;
        float volume = 0f;
        JSymmetricMatrix sum = default;
        foreach (var shape in _shapes)
        {
            if (_world.ColliderOf(shape) is { IsTrigger: true } || shape is TriangleShape) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float shapeMass);
            volume += shapeMass;
            sum = Add(sum, inertia);
        }
        JSymmetricMatrix scaled;
        if (volume > 1e-9f) scaled = Scale(sum, mass / volume);
        else
        {
            // No solid collider: a small sphere of the body's mass.
            float i = 0.4f * mass * 0.25f * 0.25f;
            scaled = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        Body.SetMassInertia(scaled, mass, false);
        var local = Body.InverseInertia;
        _inverseInertiaLocal = new Matrix4x4(
            local.M11, local.M12, local.M13, 0,
            local.M12, local.M22, local.M23, 0,
            local.M13, local.M23, local.M33, 0,
            0, 0, 0, 1);
        InertiaDiagonal = new Vector3(scaled.M11, scaled.M22, scaled.M33);
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float f) =>
        new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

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

    public void ForgetShapes()
    {
        foreach (var shape in _shapes) _world.ForgetShape(shape);
        _shapes.Clear();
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
