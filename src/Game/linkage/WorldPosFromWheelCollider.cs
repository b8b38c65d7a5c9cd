using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Copies the world pose of a wheel's visual onto a part.</summary>
public sealed class WorldPosFromWheelCollider : Component
{
    public WheelCollider? WheelCollider;
    public bool SetPosition;
    public bool SetRotation;
    public Vector3 OffsetPosition;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider)) return;
        WheelCollider.GetWorldPose(out Position, out Rotation);
        // The offset is in the parent's frame: added to the wheel's place there, set once.
        if (SetPosition) Transform.LocalPosition = (Transform.Parent is { } parent ? parent.InverseTransformPoint(Position) : Position) + OffsetPosition;
        if (SetRotation) Transform.Rotation = Rotation;
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
