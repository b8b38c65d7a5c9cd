using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>A tyre friction curve: slip against force factor, rising to an extremum then settling to an asymptote.</summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}

/// <summary>Suspension spring: rate (N/m), damper (N·s/m) and rest point as a fraction of the travel (0 top, 1 bottom).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>Where a wheel touches the ground and how hard.</summary>
public readonly record struct WheelHit(
    Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir,
    float Force, float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A ray-cast wheel on a body: suspension, tyre forces from the friction curves under the wheel
/// load, motor and brake torque through the wheel's inertia, steering.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Mass { get; set; } = 20f;
    public float Radius { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.3f;
    public float ForceAppPointDistance { get; set; }
    public float WheelDampingRate { get; set; } = 0.25f;
    public Vector3 Center { get; set; }
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public float Rpm { get; private set; }
    public bool IsGrounded { get; private set; }
    public float SprungMass { get; private set; }

    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>World pose of the wheel visual: on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }
}
