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
    private (float Angle, Axis Axis, Quaternion Start) _turnedFor;
    private Quaternion _turn;
    private bool _turned;

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider) || !AxisRotate.TryGetVector(out var axis)) return;
        var key = (WheelCollider.SteerAngle * SteerMultiplier, AxisRotate, StartRotation);
        if (!_turned || !LinkageRules.SameBits(key, _turnedFor))
        {
            _turned = true;
            _turnedFor = key;
            _turn = StartRotation * Rotation.AngleAxis(key.Item1, axis);
        }
        Transform.LocalRotation = _turn;
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
