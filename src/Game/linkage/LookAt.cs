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
        if (!LinkageRules.IsLive(Target) || RotateTransform is not { } rotating) return;
        float roll = Rotation.RollOf(rotating.LocalRotation);
        Vector3 point = TargetPoint;
        // The aim is taken in the part's unturned frame; the look and the kept roll are then set at once
        // (exactly as looking first and rolling back after: the look as the transform would keep it).
        Vector3 aim = rotating.InverseTransformPointUnturned(point);
        Quaternion look = Rotation.WithRoll(Quaternion.Normalize(Rotation.LookRotation(aim)), roll);
        // With no start distance there is nothing to compare the stretch with: the part keeps its length.
        if (!WithChangeScale || !(StartDistance > 0f))
        {
            rotating.LocalRotation = look;
        }
        else if (Target.IsChildOf(rotating))
        {
            // The aim point rides on the part: the turn moves it, so it is measured afresh after the turn.
            rotating.LocalRotation = look;
            rotating.SetLocalScaleZ(Stretch(GetDistance));
        }
        else
        {
            // Turning leaves the part's place as it is, and the aim point with it: the look and the
            // stretch go on in one change.
            float stretch = Stretch(Vector3.Distance(rotating.Position, point));
            rotating.SetLocalPose(rotating.LocalPosition, look, rotating.LocalScale with { Z = stretch });
        }
    }

    private float Stretch(float distance) => Values.Clamp(distance / StartDistance, -0.5f, 1.5f);

    protected override void OnCollisionBegin(Collision collision) => Target = null;
}
