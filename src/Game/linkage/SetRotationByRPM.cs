/*
 * Adds a rotation step to a part in each late frame, sized by a smoothed copy of the wheel's rpm.
 * OnCreated picks the transform to turn and the aiming delegate for the chosen axis, and
 * OnLateFrame uses both. With a live target, the part is aimed first and the step is applied on
 * top. A collision clears the wheel, after which the late update returns early and the part keeps
 * its last rotation.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Spins a part with its wheel's rpm, optionally keeping it aimed at a target.</summary>
public sealed class SetRotationByRPM : Component
{
    public WheelCollider? WheelCollider;
    public float RotationMultiplier = 1f;
    public Axis AxisRotate = Axis.X;
    public Transform? TargetTransform;
    public Direction TargetDirection;
    public Vector3 _Axis;
    /// <summary>Aims the turning transform at the target while keeping the spin angle; null for an unknown axis.</summary>
    public Func<float>? SetRotate;
    public Transform? RotateTransform;
    public float LerpPrm;

    protected override void OnCreated()
    {
        if (WheelCollider is null) LinkageRules.SwitchOffMissing(this, "wheelCollider is null");
        RotateTransform = TargetTransform is not null
            ? AxleTransformHelper.Create(this, copyRotation: true, reparent: true, TargetDirection.direction)
            : Transform;
        // An axis without a vector leaves SetRotate null, so the late update skips the aiming.
        if (!AxisRotate.TryGetVector(out _Axis)) return;
        SetRotate = AxisRotate switch
        {
            Axis.Z => () => AimKeeping(2),
            Axis.Y => () => AimKeeping(1),
            _ => () => AimKeeping(0),
        };
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider) || RotateTransform is null) return;
        // Aiming comes before the step because LookAt rewrites the rotation that the step is
        // multiplied onto.
        if (TargetTransform.IsAlive()) SetRotate?.Invoke();
        LerpPrm = Values.AngleStepToward(LerpPrm, WheelCollider.Rpm, 10f);
        // With LerpPrm 60, a multiplier of 6 and a frame time of 0.02, this frame's step is 7.2.
        float angle = LerpPrm * RotationMultiplier * LinkageRules.FrameTime(this);
        RotateTransform.LocalRotation = RotateTransform.LocalRotation * Rotation.AngleAxis(angle, _Axis);
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;

    private float AimKeeping(int axis)
    {
        var turning = RotateTransform!;
        // Read before LookAt, which overwrites the angles; only the chosen axis gets its saved
        // angle back.
        Vector3 saved = turning.LocalEulerAngles;
        turning.LookAt(TargetTransform!.Position);
        switch (axis)
        {
            case 0: turning.SetLocalEulerX(saved.X); return saved.X;
            case 1: turning.SetLocalEulerY(saved.Y); return saved.Y;
            default: turning.SetLocalEulerZ(saved.Z); return saved.Z;
        }
    }
}
