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
        if (!SetPosition)
        {
            if (SetRotation) Transform.Rotation = Rotation;
            return;
        }
        // The offset is in the parent's frame: added to the wheel's place there. Place and turn go on
        // in one change.
        var parent = Transform.Parent;
        Vector3 place = (parent is null ? Position : parent.InverseTransformPoint(Position)) + OffsetPosition;
        if (!SetRotation) Transform.LocalPosition = place;
        else Transform.SetLocalPose(place, parent is null ? Rotation : parent.InverseTransformRotation(Rotation), Transform.LocalScale);
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
