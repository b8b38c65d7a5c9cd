/*
 * Creates a helper beside the axle once, at the axle's starting position, and then poses the axle
 * relative to it in each late frame. The helper is a sibling, so moving the axle does not shift
 * the frame the wheel heights are measured in. The wheel distance is taken only at creation and
 * scales the tilt. A collision drops the wheel views, which stops the posing.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>
/// Poses a solid beam axle between two wheels: raised to their mean height, tilted by their height
/// difference, both wheel views spun with their wheels.
/// </summary>
public sealed class Axle : Component
{
    /// <summary>Revolutions per minute to degrees per second.</summary>
    private const float RpmToDegreesPerSecond = 6f;

    public WheelCollider? LeftWheelCollider;
    public WheelCollider? RightWheelCollider;
    public Transform? LeftWheelView;
    public Transform? RightWheelView;
    /// <summary>
    /// Degrees of tilt per unit of height difference over wheel distance: 0.1 over 1.5 gives 45 *
    /// 0.1 / 1.5 = 3 degrees, negative when the left wheel is higher.
    /// </summary>
    public float AngleMiltiplier = 45f;
    /// <summary>
    /// In world space after OnCreated, but in the helper's frame once a late frame has posed the
    /// axle.
    /// </summary>
    public Vector3 LeftWheelPosition;
    public Vector3 RightWheelPosition;
    public Transform? TransformHelper;
    public float Distance;
    public float yoffset;

    protected override void OnCreated()
    {
        TransformHelper = AxleTransformHelper.Create(this, copyRotation: false, reparent: false, Direction.EnumDirection.None);
        if (LeftWheelCollider is null || RightWheelCollider is null) return;
        LeftWheelCollider.GetWorldPose(out LeftWheelPosition, out _);
        RightWheelCollider.GetWorldPose(out RightWheelPosition, out _);
        Distance = Vector3.Distance(LeftWheelPosition, RightWheelPosition);
    }

    protected override void OnLateFrame()
    {
        if (!LeftWheelView.IsAlive() || !RightWheelView.IsAlive() || TransformHelper is null) return;
        if (!LinkageRules.IsLive(LeftWheelCollider) || !LinkageRules.IsLive(RightWheelCollider)) return;

        LeftWheelCollider.GetWorldPose(out LeftWheelPosition, out _);
        RightWheelCollider.GetWorldPose(out RightWheelPosition, out _);
        LeftWheelPosition = TransformHelper.InverseTransformPoint(LeftWheelPosition);
        RightWheelPosition = TransformHelper.InverseTransformPoint(RightWheelPosition);
        float l = LeftWheelPosition.Y, r = RightWheelPosition.Y;

        Vector3 h = TransformHelper.LocalPosition;
        // Starts from the helper's position, not the axle's own, so the offset does not add up
        // over frames.
        Transform.LocalPosition = new Vector3(h.X, h.Y + (yoffset + (l + r) * 0.5f), h.Z);
        // Two wheels in one place give no track to tilt over: the beam then stays level.
        float angle = Distance > 0f ? (l > r ? -AngleMiltiplier : AngleMiltiplier) * MathF.Abs(l - r) / Distance : 0f;
        Transform.LocalRotation = Rotation.AngleAxis(angle, Vector3.UnitZ);

        float dt = LinkageRules.FrameTime(this);
        Spin(LeftWheelView, LeftWheelCollider.Rpm * RpmToDegreesPerSecond * dt);
        Spin(RightWheelView, RightWheelCollider.Rpm * RpmToDegreesPerSecond * dt);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        LeftWheelView = null;
        RightWheelView = null;
    }

    /// <summary>
    /// Multiplying on the right turns the view about its own X axis; 60 rpm over a 0.02 s frame
    /// adds 60 * 6 * 0.02 = 7.2 degrees.
    /// </summary>
    private static void Spin(Transform view, float degrees) =>
        view.LocalRotation = view.LocalRotation * Rotation.AngleAxis(degrees, Vector3.UnitX);
}
