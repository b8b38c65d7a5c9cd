using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>
/// Swings a part about its parent's Z axis toward a point on a target (an arm about its pivot), and
/// can drag another object onto that point.
/// </summary>
public sealed class LookAtOneAxis : Component
{
    public Transform? TargetTransform;
    public Transform? TransformClingingToTarget;
    public Direction ForwardDirection;
    public Vector3 OffsetPosition;
    public bool InvertionLookAtDirection;
    public Transform? RotateTransform;
    public Transform? ParentTransform;

    // The swing's Euler y, the turn made after its pitch as the Euler angles make it (its z is 0: no turn).
    private static readonly Quaternion SwingPlane = Rotation.AngleAxis(90f, Vector3.UnitY);

    public Vector3 TargetPosition => TargetTransform!.TransformPoint(OffsetPosition);

    protected override void OnCreated()
    {
        if (TargetTransform is null)
        {
            LinkageRules.SwitchOffMissing(this, "targetTransform is null");
            return;
        }
        var scene = GameObject.Scene;
        var parent = new GameObject($"Parent_{Name}", scene).Transform;
        parent.SetParent(Transform.Parent, keepWorldPose: true);
        parent.Position = Transform.Position;
        parent.LocalRotation = Quaternion.Identity;
        ParentTransform = parent;

        var rotating = new GameObject($"RotateObject_{Name}", scene).Transform;
        rotating.SetParent(parent, keepWorldPose: true);
        rotating.Position = Transform.Position;
        RotateTransform = rotating;

        AxleTransformHelper.AdoptWithFacing(rotating, Transform, ForwardDirection.direction);
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(TargetTransform) || RotateTransform is null || ParentTransform is null) return;
        Vector3 target = TargetPosition;
        Vector3 local = ParentTransform.InverseTransformPoint(target);
        float pitch = Rotation.PitchOf(Rotation.LookRotation(local));
        // The local Euler angles (±pitch, 90, 0), the fixed turn made once.
        RotateTransform.LocalRotation = SwingPlane * Rotation.AngleAxis(InvertionLookAtDirection ? -pitch : pitch, Vector3.UnitX);
        if (TransformClingingToTarget.IsAlive()) TransformClingingToTarget.Position = target;
    }

    protected override void OnCollisionBegin(Collision collision) => TargetTransform = null;
}
