using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using SolverJoint = Jitter2.Dynamics.Constraints.Joint;
using SolverHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A joint between the body on its object and <see cref="ConnectedBody"/> (the world when null).
/// Loaded past <see cref="BreakForce"/> or <see cref="BreakTorque"/> it is destroyed and tests as missing.
/// The two bodies of a joint never collide with each other. A fixed joint between two moving bodies
/// is no solver constraint: the piece rides on the other body (see <see cref="FixedJoint"/>).
/// </summary>
public abstract class Joint : Component
{
    // Runtime state; never carried into copies.
    private SolverJoint? _constraint;
    private BodyLink? _own;
    private BodyLink? _other;
    private bool _broken;
    private bool _riding;
    private Vector3 _linearImpulse;   // summed over the step's sub-steps
    private Vector3 _angularImpulse;

    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor in the object's local frame.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Axis in the object's local frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Force and torque the joint applied in the last step.</summary>
    public Vector3 CurrentForce { get; protected set; }
    public Vector3 CurrentTorque { get; protected set; }

    /// <summary>True once the load broke the joint (it is destroyed at the end of that step).</summary>
    public bool IsBroken => _broken;

    /// <summary>The body on this object the joint holds, once it is in the world.</summary>
    internal BodyLink? OwnLink => _own;

    /// <summary>True while the piece rides on the connected body instead of hanging on a constraint.</summary>
    internal bool IsRiding => _riding;

    /// <summary>Whether this kind of joint lets its piece ride on a moving connected body.</summary>
    private protected virtual bool Rides => false;

    private protected SolverJoint? Constraint => _constraint;

    private protected abstract SolverJoint CreateConstraint(World solver, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis);

    /// <summary>The solver's impulses of the last sub-step: the linear part and the angular part.</summary>
    private protected abstract (Vector3 Linear, Vector3 Angular) LastImpulses();

    /// <summary>Settings that may change while the game runs (motor, limits) go to the solver before each step.</summary>
    internal virtual void BeforeStep() { }

    /// <summary>A fixed joint between two moving bodies seats its piece on the other body.</summary>
    internal void TryRide()
    {
        if (!Rides || !FindBodies(out var own, out var other) || other is null || !CanRide(own, other)) return;
        own.RideOn(other, Transform.TransformPoint(Anchor));
        _riding = true;
        _own = own;
        _other = other;
    }

    internal void TryBind()
    {
        if (!FindBodies(out var own, out var other)) return;
        Vector3 anchor = Transform.TransformPoint(Anchor);
        // A joint to (or from) a riding piece holds the body that carries it.
        own = own.Carrier;
        other = other?.Carrier;
        if (own == other) return;
        var world = own.Body.World;
        Vector3 axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f) axis = Transform.Right;
        _constraint = CreateConstraint(world, other?.Body ?? world.NullBody, own.Body, anchor, Vector3.Normalize(axis));
        _own = own;
        _other = other;
        if (other is not null)
        {
            own.Jointed.Add(other);
            other.Jointed.Add(own);
        }
    }

    /// <summary>The bodies of a joint still to be made: false while it is made, broken, off, or waiting for a body.</summary>
    private bool FindBodies(out BodyLink own, out BodyLink? other)
    {
        own = null!;
        other = null;
        if (_constraint is not null || _riding || _broken || IsDestroyed || !IsActiveAndEnabled) return false;
        if (GetComponent<Rigidbody>() is not { Link: { } link }) return false;
        own = link;
        if (ConnectedBody is { } connected && !connected.IsDestroyed)
        {
            if (connected.Link is not { } connectedLink || connectedLink == own) return false; // waits until the connected body is in the world
            other = connectedLink;
        }
        return true;
    }

    /// <summary>Both bodies move freely, and the piece holds on by nothing else.</summary>
    private static bool CanRide(BodyLink own, BodyLink other) =>
        own.Component is { IsKinematic: false } && other.Carrier.Component is { IsKinematic: false }
        && !own.IsRiding && own.Jointed.Count == 0;

    internal void Unbind()
    {
        if (_riding)
        {
            _riding = false;
            _own?.Release();
            _own = null;
            _other = null;
            CurrentForce = Vector3.Zero;
            CurrentTorque = Vector3.Zero;
            return;
        }
        if (_constraint is null) return;
        if (_constraint.Constraints.Count > 0 && _constraint.Constraints[0].IsValid) _constraint.Remove();
        _constraint = null;
        if (_own is not null && _other is not null)
        {
            _own.Jointed.Remove(_other);
            _other.Jointed.Remove(_own);
        }
        _own = null;
        _other = null;
        _linearImpulse = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
        CurrentForce = Vector3.Zero;
        CurrentTorque = Vector3.Zero;
    }

    internal void OnBodyLeaving(BodyLink link)
    {
        if (link == _own || link == _other) Unbind();
    }

    /// <summary>After each sub-step: add up what the joint gave.</summary>
    internal void AccumulateLoad()
    {
        if (_constraint is null) return;
        var (linear, angular) = LastImpulses();
        _linearImpulse += linear;
        _angularImpulse += angular;
    }

    /// <summary>After the solver step: the load is the step's impulse over its length; past a limit the joint breaks.</summary>
    internal void CheckLoad(float dt)
    {
        if (_riding && _own is { } piece)
        {
            // What the outside pushed through the piece over the step is what its joint had to carry.
            CurrentForce = piece.ContactImpulse / dt;
            CurrentTorque = piece.ContactMoment / dt;
            if (CurrentForce.Length() > BreakForce || CurrentTorque.Length() > BreakTorque)
            {
                piece.BreakOff(BreakForce, dt);
                Break();
            }
            return;
        }
        if (_constraint is null) return;
        CurrentForce = _linearImpulse / dt;
        CurrentTorque = _angularImpulse / dt;
        _linearImpulse = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
        AfterStep();
        if (CurrentForce.Length() > BreakForce || CurrentTorque.Length() > BreakTorque) Break();
    }

    /// <summary>Reads what the solver knows after a step (angles, rates).</summary>
    private protected virtual void AfterStep() { }

    private void Break()
    {
        _own?.WakeUp();
        _other?.WakeUp();
        Unbind();
        _broken = true;
        Runtime?.Destroy(this);
    }

    protected override void OnEnabled() => GameObject.Scene?.Physics.AddJoint(this);

    protected override void OnDisabled() => GameObject.Scene?.Physics.RemoveJoint(this);

    protected override void OnCopied(Component source)
    {
        _constraint = null;
        _own = null;
        _other = null;
        _broken = false;
        _riding = false;
    }
}

/// <summary>
/// Holds the two bodies in their relative pose. Between two moving bodies the piece rides on the
/// connected one: the solver sees one body with the piece's colliders on it, and the joint breaks
/// when the contacts on the piece load it past its limits; the piece then moves on by itself.
/// </summary>
public sealed class FixedJoint : Joint
{
    private protected override bool Rides => true;

    private protected override SolverJoint CreateConstraint(World solver, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis) =>
        new WeldJoint(solver, connected, own, anchor);

    private protected override (Vector3 Linear, Vector3 Angular) LastImpulses()
    {
        var weld = (WeldJoint)Constraint!;
        return (weld.BallSocket.Impulse, weld.FixedAngle.Impulse);
    }
}

/// <summary>Limits of a hinge, in degrees from its starting angle.</summary>
public record struct JointLimits(float Min, float Max);

/// <summary>A hinge motor: target speed in degrees per second, the most torque it may use, and whether it may only push (free spin: it never brakes).</summary>
public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin);

/// <summary>Lets the body turn about one axis through the anchor, optionally within limits and driven by a motor.</summary>
public sealed class HingeJoint : Joint
{
    private (bool, JointLimits) _appliedLimits;

    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }

    /// <summary>Current hinge angle in degrees and its rate in degrees per second.</summary>
    public float Angle { get; private set; }
    public float Velocity { get; private set; }

    private protected override SolverJoint CreateConstraint(World solver, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis)
    {
        _appliedLimits = (UseLimits, Limits);
        return new SolverHinge(solver, connected, own, anchor, axis, CurrentLimit(), JointDrive.Motor);
    }

    private AngularLimit CurrentLimit()
    {
        if (!UseLimits) return AngularLimit.Full;
        float min = Math.Clamp(MathF.Min(Limits.Min, Limits.Max), -179.9f, 179.9f);
        float max = Math.Clamp(MathF.Max(Limits.Min, Limits.Max), -179.9f, 179.9f);
        return AngularLimit.FromDegree(min, max);
    }

    internal override void BeforeStep()
    {
        if (Constraint is not SolverHinge hinge) return;
        var limits = (UseLimits, Limits);
        if (limits != _appliedLimits)
        {
            // Only on a change: setting the limit restarts the solver's warm start for it.
            _appliedLimits = limits;
            hinge.HingeAngle.Limit = CurrentLimit();
        }
        var motor = hinge.Motor!;
        if (!UseMotor)
        {
            motor.MaximumTorque = 0f;
            return;
        }
        var m = Motor;
        float target = m.TargetVelocity * Rotation.Deg2Rad;
        float maxTorque = MathF.Max(0f, m.Force);
        // A free-spinning motor pushes up to its speed but never holds the hinge back above it.
        if (m.FreeSpin && RelativeSpin(hinge) * MathF.Sign(target) >= MathF.Abs(target)) maxTorque = 0f;
        motor.TargetVelocity = target;
        motor.MaximumTorque = maxTorque;
        if (maxTorque > 0f) OwnLink?.WakeUp();
    }

    private float RelativeSpin(SolverHinge hinge)
    {
        Vector3 axis = Vector3.Normalize(Transform.TransformDirection(Axis.LengthSquared() > 1e-12f ? Axis : Vector3.UnitX));
        Vector3 relative = (Vector3)hinge.Body2.AngularVelocity - (Vector3)hinge.Body1.AngularVelocity;
        return Vector3.Dot(relative, axis);
    }

    private protected override (Vector3 Linear, Vector3 Angular) LastImpulses()
    {
        var hinge = (SolverHinge)Constraint!;
        return (hinge.BallSocket.Impulse, hinge.HingeAngle.Impulse);
    }

    private protected override void AfterStep()
    {
        var hinge = (SolverHinge)Constraint!;
        Angle = hinge.HingeAngle.Angle.Degree;
        Velocity = RelativeSpin(hinge) * Rotation.Rad2Deg;
    }
}
