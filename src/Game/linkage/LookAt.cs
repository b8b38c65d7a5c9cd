using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Aims a part at a point on a target, optionally stretching it so its end keeps reaching the point.</summary>
public sealed class LookAt : Component
{
    public Direction Direction;
    public Transform? Target;
    /// <summary>The aim point in the target's frame.</summary>
    public Vector3 Offset;
    public bool WithChangeScale;
    public Transform? RotateTransform;
    public float StartDistance;

    public Vector3 TargetPoint => Target!.TransformPoint(Offset);

    public float GetDistance => Vector3.Distance(RotateTransform!.Position, TargetPoint);

    protected override void OnCreated()
    {
        RotateTransform = AxleTransformHelper.Create(this, copyRotation: false, reparent: true, Direction.direction);
        if (WithChangeScale && Target is not null) StartDistance = GetDistance;
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(Target) || RotateTransform is null) return;
        Vector3 roll = RotateTransform.LocalEulerAngles;
        RotateTransform.LocalRotation = Quaternion.Identity;
        Vector3 aim = RotateTransform.InverseTransformPoint(TargetPoint);
        RotateTransform.LocalRotation = Rotation.LookRotation(aim);
        RotateTransform.SetLocalEulerZ(roll.Z);
        // With no start distance there is nothing to compare the stretch with: the part keeps its length.
        if (WithChangeScale && StartDistance > 0f)
            RotateTransform.SetLocalScaleZ(Values.Clamp(GetDistance / StartDistance, -0.5f, 1.5f));
    }

    protected override void OnCollisionBegin(Collision collision) => Target = null;
}
