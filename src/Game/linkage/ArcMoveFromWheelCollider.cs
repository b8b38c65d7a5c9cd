using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>
/// Places the outer joint of a suspension arm: it follows the wheel's height and depth, and sits
/// sideways at the reach of an arm of fixed length swinging about its inner pivot.
/// </summary>
public sealed class ArcMoveFromWheelCollider : Component
{
    public WheelCollider? WheelCollider;
    /// <summary>Joint offset in the wheel collider object's frame.</summary>
    public Vector3 OffsetPosition;
    public float ArmLength;
    /// <summary>Fraction (0 to 1) of the suspension distance by which the arc centre is raised.</summary>
    public float MaxLengthOnDistance;
    /// <summary>Mirrors the sideways coordinate and the side the arc centre lies on.</summary>
    public bool Invertion;
    public Vector3 _CenterArcPoint;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    public Vector3 CenterArcPoint => !Values.IsZero(_CenterArcPoint)
        ? _CenterArcPoint
        : OffsetPosition + new Vector3(Invertion ? -ArmLength : ArmLength, 0f, 0f);

    protected override void OnCreated() => _CenterArcPoint = CenterArcPoint;

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(WheelCollider)) return;
        WheelCollider.GetWorldPose(out Position, out Rotation);
        Vector3 wheel = WheelCollider.Transform.InverseTransformPoint(Position);
        Vector3 p = wheel + OffsetPosition - CenterArcPoint;
        float h = p.Y - MaxLengthOnDistance * WheelCollider.SuspensionDistance;
        if (-ArmLength < h && h < ArmLength) p.X = MathF.Sqrt(ArmLength * ArmLength - h * h) + OffsetPosition.X;
        if (Invertion) p.X = -p.X;
        Position = p;
        Transform.LocalPosition = p;
    }

    protected override void OnCollisionBegin(Collision collision) => WheelCollider = null;
}
