/*
 * Sets a part's local rotation in each late frame to its start rotation combined with a turn
 * proportional to the wheel's steer angle, until a collision clears the wheel.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Turns a part from its start rotation by its wheel's steer angle.</summary>
public sealed class SetRotationBySteerAngle : Component
{
    public WheelCollider? WheelCollider;
    public float SteerMultiplier = 1f;
    public Axis AxisRotate = Axis.X;
    public Quaternion StartRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        if (WheelCollider is null) LinkageRules.SwitchOffMissing(this, "wheelCollider is null");
        StartRotation = Transform.LocalRotation;
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider) || !AxisRotate.TryGetVector(out var axis)) return;
        float angle = WheelCollider.SteerAngle * SteerMultiplier;
        // Built from StartRotation and not the current rotation, so turns don't accumulate: a
        // steer angle of 20 with multiplier 0.5 gives 10 on every frame it holds.
        Transform.LocalRotation = StartRotation * Rotation.AngleAxis(angle, axis);
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
