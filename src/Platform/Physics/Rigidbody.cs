using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A moving body; the colliders on its object and its descendants (down to the next body) shape it.
/// Values set before the body joins the world are kept and applied when it does.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private bool _isKinematic;

    // Runtime state: the world's record of this body; never carried into copies.
    internal BodyLink? Link;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be a positive number of kilograms.");
            _mass = value;
            Link?.MarkShapesDirty();
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Until set it is the volume centre of the body's
    /// colliders (the object's origin when it has none).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMassSet || Link is null ? _centerOfMass : Link.AutoCenterOfMass;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            Link?.MoveCenterOfMass();
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    /// <summary>Recomputes the inertia from the colliders and the current centre of mass.</summary>
    public void ResetInertiaTensor() => Link?.MarkShapesDirty();

    /// <summary>Principal moments of inertia about the centre of mass, in the body's frame (kg·m²).</summary>
    public Vector3 InertiaTensor => Link?.InertiaDiagonal ?? Vector3.Zero;

    public Vector3 Velocity
    {
        get => Link?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            Link?.SetVelocity(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Link?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            Link?.SetAngularVelocity(value);
        }
    }

    /// <summary>Linear drag: the velocity shrinks by the factor (1 − drag·Δt) each step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Angular speed cap in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Link?.ApplyMotionSettings();
        }
    }

    /// <summary>A kinematic body is moved by its transform only and pushes dynamic bodies aside.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            Link?.ApplyMotionSettings();
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Link is { IsResting: true };

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Link?.Position ?? Transform.TransformPoint(CenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Link is { } link) link.AddForce(force, mode);
        else if (mode == ForceMode.Impulse) _velocity += force / _mass;
        else if (mode == ForceMode.VelocityChange) _velocity += force;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Link?.AddTorque(torque, mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>A force (or impulse) at a world point: it pushes the centre of mass and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Link is not { } link)
        {
            AddForce(force, mode);
            return;
        }
        link.AddForce(force, mode);
        link.AddTorque(Vector3.Cross(worldPoint - link.Position, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void WakeUp() => Link?.WakeUp();

    /// <summary>
    /// The object's pose between the last two physics steps: 0 gives the pose before the last step,
    /// 1 the pose after it. The window draws bodies with it so motion looks smooth at any frame rate.
    /// </summary>
    public void GetInterpolatedPose(float stepFraction, out Vector3 position, out Quaternion rotation)
    {
        if (Link is { } link) link.GetInterpolatedPose(stepFraction, out position, out rotation);
        else
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
        }
    }

    /// <summary>Velocity and angular velocity held while the body is outside the world.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void RememberMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    protected override void OnEnabled() => GameObject.Scene?.Physics.AddBody(this);

    protected override void OnDisabled() => GameObject.Scene?.Physics.RemoveBody(this);

    protected override void OnCopied(Component source) => Link = null;
}
