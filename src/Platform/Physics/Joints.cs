using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A joint between the body on its object and <see cref="ConnectedBody"/> (the world when null).
/// Loaded past <see cref="BreakForce"/> or <see cref="BreakTorque"/> it is destroyed and tests as missing.
/// </summary>
public abstract class Joint : Component
{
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
}

public sealed class FixedJoint : Joint
{
}

public record struct JointLimits(float Min, float Max);

public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin);

public sealed class HingeJoint : Joint
{
    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }

    /// <summary>Current hinge angle in degrees and its rate in degrees per second.</summary>
    public float Angle { get; private set; }
    public float Velocity { get; private set; }
}
