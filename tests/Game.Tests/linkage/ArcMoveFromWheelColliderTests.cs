using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

public class ArcMoveFromWheelColliderTests
{
    private static (HeadlessHost host, ArcMoveFromWheelCollider arc, Vector3 wheel) Arm(bool invertion, float heightBelowPivot)
    {
        ArcMoveFromWheelCollider arc = null!;
        WheelCollider wheel = null!;
        var host = LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            wheel = LinkageRig.Wheel(scene, "wheel_fl", new Vector3(-0.8f, 0.4f, 1.3f), body.Transform);
            var mount = scene.CreateObject("mount", body.Transform);
            mount.Transform.LocalPosition = wheel.Transform.LocalPosition;
            arc = scene.CreateObject("lowerjoint", mount.Transform).AddComponent<ArcMoveFromWheelCollider>();
            arc.WheelCollider = wheel;
            arc.ArmLength = 0.5f;
            arc.Invertion = invertion;
        });
        // The pivot height is a share of the suspension distance; pick it so the wheel centre lies the
        // wanted height below the pivot, wherever the wheel's visual hangs.
        Vector3 w = LinkageRig.WheelCentreInOwnFrame(wheel);
        arc.MaxLengthOnDistance = (w.Y + heightBelowPivot) / wheel.SuspensionDistance;
        return (host, arc, w);
    }

    [Theory]
    [InlineData(false, 0.3f, 0.4f)]
    [InlineData(true, 0.3f, -0.4f)]
    [InlineData(false, 0.6f, -0.5f)] // out of reach: the sideways coordinate is w.x - C.x
    [InlineData(true, 0.6f, -0.5f)]  // and negated with the centre on the other side
    public void The_joint_sits_at_the_arm_reach_for_its_height(bool invertion, float heightBelowPivot, float expectedX)
    {
        var (host, arc, w) = Arm(invertion, heightBelowPivot);
        host.RunFrame();
        LinkageRig.AssertNear(new Vector3(expectedX, w.Y, w.Z), arc.Transform.LocalPosition);
        Assert.Equal(arc.Transform.LocalPosition, arc.Position);
        Assert.Equal(new Vector3(invertion ? -0.5f : 0.5f, 0, 0), arc._CenterArcPoint);
    }

    [Fact]
    public void After_a_collision_the_joint_stays_where_it_was()
    {
        var (host, arc, w) = Arm(false, 0.3f);
        host.RunFrame();
        LinkageRig.CollisionBegins(arc.GameObject, LinkageRig.HitBy(LinkageRig.Wall(host.Scene)));
        arc.MaxLengthOnDistance = 0f;
        host.RunFrame();
        Assert.Null(arc.WheelCollider);
        LinkageRig.AssertNear(new Vector3(0.4f, w.Y, w.Z), arc.Transform.LocalPosition);
    }
}
