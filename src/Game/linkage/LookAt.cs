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
        float roll = rotating.LocalEulerAngles.Z;
        Vector3 point = TargetPoint;
        // The aim is taken in the part's unturned frame; the look and the kept roll are then set at once
        // (exactly as looking first and rolling back after: the look as the transform would keep it).
        rotating.LocalRotation = Quaternion.Identity;
        Vector3 aim = rotating.InverseTransformPoint(point);
        Vector3 turned = Rotation.ToEuler(Quaternion.Normalize(Rotation.LookRotation(aim)));
        rotating.LocalEulerAngles = turned with { Z = roll };
        // With no start distance there is nothing to compare the stretch with: the part keeps its length.
        if (WithChangeScale && StartDistance > 0f)
            rotating.SetLocalScaleZ(Values.Clamp(DistanceTo(point, rotating) / StartDistance, -0.5f, 1.5f));
    }

    /// <summary>
    /// The distance to the aim point taken before the part turned: turning moves it only when the
    /// target rides on the part itself, and then it is taken afresh.
    /// </summary>
    private float DistanceTo(Vector3 point, Transform rotating) =>
        Target!.IsChildOf(rotating) ? GetDistance : Vector3.Distance(rotating.Position, point);

    protected override void OnCollisionBegin(Collision collision) => Target = null;
}
