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

    // The last turn worked out and what it was worked out from: a wheel held straight (every rear
    // wheel) or at a steady lock sets the same turn again without working it out afresh.
    private float _turnedBy = float.NaN;
    private Axis _turnedAbout;
    private Quaternion _turnedFrom;
    private Quaternion _turn;

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider) || !AxisRotate.TryGetVector(out var axis)) return;
        float angle = WheelCollider.SteerAngle * SteerMultiplier;
        if (!LinkageRules.SameBits(angle, _turnedBy) || AxisRotate != _turnedAbout || !LinkageRules.SameBits(StartRotation, _turnedFrom))
        {
            (_turnedBy, _turnedAbout, _turnedFrom) = (angle, AxisRotate, StartRotation);
            _turn = StartRotation * Rotation.AngleAxis(angle, axis);
        }
        Transform.LocalRotation = _turn;
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
