using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Slides a part from its start position along a direction by its wheel's steer angle.</summary>
public sealed class MoveBySteerAngle : Component
{
    public WheelCollider? WheelCollider;
    public Direction Direction;
    public float Mulriplier;
    public Vector3 StartLocalPosition;

    protected override void OnCreated() => StartLocalPosition = Transform.LocalPosition;

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider)) return;
        Transform.LocalPosition = StartLocalPosition + Direction.vector3 * (WheelCollider.SteerAngle * Mulriplier);
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
