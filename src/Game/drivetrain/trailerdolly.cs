using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// The steered front axle of a drawbar trailer. The trailer turns about its rear axle; for it to
/// follow its hitch, the front axle must point the way it moves, which is the hitch's sideways
/// swing scaled down by how much nearer the rear axle it sits. Backing up, the axle is held straight.
/// </summary>
public sealed class trailerdolly : Component
{
    public HingeJoint? hitch;
    public WheelCollider[] frontaxle = Array.Empty<WheelCollider>();

    /// <summary>Distances along the trailer from the rear axle to the front axle and to the hitch.</summary>
    public float axlegap;
    public float hitchgap;
    public float maxsteer = 70f;

    /// <summary>Below this speed of the hitch (m/s) the axle keeps its angle.</summary>
    public const float SteeringSpeed = 0.5f;

    protected override void OnPhysicsStep()
    {
        if (!hitch.IsAlive() || hitch.ConnectedBody is not { } tractor || hitchgap <= 0f) return;
        var hitchPoint = Transform.TransformPoint(hitch.Anchor);
        var motion = Transform.InverseTransformDirection(tractor.GetPointVelocity(hitchPoint));
        float steer;
        if (motion.Z > SteeringSpeed)
        {
            float swing = MathF.Atan2(motion.X, motion.Z);
            steer = MathF.Atan(MathF.Tan(swing) * axlegap / hitchgap) * 180f / MathF.PI;
        }
        else if (motion.Z < -SteeringSpeed) steer = 0f;
        else return;
        steer = Math.Clamp(steer, -maxsteer, maxsteer);
        foreach (var wheel in frontaxle) wheel.SteerAngle = steer;
    }
}
