/*
 * Checks how LookAtOneAxis swings an arm toward a target by turning a helper placed between the
 * arm and its parent. Build loads an arm and its target on a turned body, plus a separate upright
 * that the arm puts on the target. Tests that need a pose run a frame and read the helper through
 * RotateTransform. The helpers already exist when loading returns, so the hierarchy test runs no
 * frame.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.Tests.linkage;

public class LookAtOneAxisTests
{
    private sealed record Rig(HeadlessHost Host, LookAtOneAxis Arm, Transform Target, Transform Body, Transform Upright);

    private static Rig Build(bool invert = false, Direction.EnumDirection facing = Direction.EnumDirection.None)
    {
        LookAtOneAxis arm = null!;
        Transform target = null!, body = null!, upright = null!;
        var host = LinkageRig.Load(scene =>
        {
            body = scene.CreateObject("body").Transform;
            body.Position = new Vector3(5, 0, 0);
            // With the body turned and shifted, a pitch and yaw worked out in world space instead
            // of the body's frame would miss the expected angles.
            body.Rotation = Rotation.Euler(0, 40, 0);
            var pivot = scene.CreateObject("Arm", body);
            pivot.Transform.LocalPosition = new Vector3(0.2f, 0.3f, 1.4f);
            target = scene.CreateObject("joint", body).Transform;
            // Target minus pivot is (1, 1, 0) in the body's frame. That gives a yaw of 90 degrees,
            // a pitch of 45 degrees up, read back as 315, and a forward of (0.7071, 0.7071, 0).
            target.LocalPosition = new Vector3(1.2f, 1.3f, 1.4f);
            upright = scene.CreateObject("upright").Transform;
            arm = pivot.AddComponent<LookAtOneAxis>();
            arm.TargetTransform = target;
            arm.TransformClingingToTarget = upright;
            arm.InvertionLookAtDirection = invert;
            arm.ForwardDirection = new Direction(facing);
        });
        return new Rig(host, arm, target, body, upright);
    }

    [Theory]
    [InlineData(false, 315f, 0.7071f)]
    [InlineData(true, 45f, -0.7071f)] // -315 reads back as 45
    public void A_point_up_and_along_x_swings_the_arm_about_z_only(bool invert, float pitch, float forwardY)
    {
        var rig = Build(invert);
        rig.Host.RunFrame();
        var rotating = rig.Arm.RotateTransform!;
        var e = rotating.LocalEulerAngles;
        Assert.Equal(pitch, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotating.LocalRotation);
        LinkageRig.AssertNear(new Vector3(0.7071f, forwardY, 0), forward);
        LinkageRig.AssertNear(rig.Target.Position, rig.Upright.Position);
    }

    [Fact]
    public void The_helpers_are_named_after_the_arm_and_hold_it()
    {
        var rig = Build(facing: Direction.EnumDirection.Right);
        var rotating = rig.Arm.Transform.Parent!;
        var parent = rotating.Parent!;
        Assert.Equal("RotateObject_Arm", rotating.GameObject.Name);
        Assert.Equal("Parent_Arm", parent.GameObject.Name);
        Assert.Same(rig.Body, parent.Parent);
        LinkageRig.AssertSameRotation(Quaternion.Identity, parent.LocalRotation);
        LinkageRig.AssertSameRotation(Rotation.AngleAxis(90f, Vector3.UnitY), rig.Arm.Transform.LocalRotation);
    }

    [Fact]
    public void No_target_is_reported_and_the_hierarchy_stays_untouched()
    {
        var host = LinkageRig.Load(_ => { });
        var errors = new List<string>();
        host.Runtime.Log.LineWritten += line => errors.Add(line.Message);
        var body = host.Scene.CreateObject("body");
        // In a running scene the target is checked before AddComponent returns, so the log
        // listener has to be attached first and no frame is needed.
        var arm = host.Scene.CreateObject("Arm", body.Transform).AddComponent<LookAtOneAxis>();
        Assert.Equal(new[] { "targetTransform is null" }, errors);
        Assert.False(arm.Enabled);
        Assert.Same(body.Transform, arm.Transform.Parent);
        Assert.Single(body.Transform.Children);
    }

    [Fact]
    public void After_a_collision_the_arm_and_the_clinging_part_stay()
    {
        var rig = Build();
        rig.Host.RunFrame();
        LinkageRig.CollisionBegins(rig.Arm.GameObject, LinkageRig.HitBy(LinkageRig.Wall(rig.Host.Scene)));
        var held = rig.Upright.Position;
        // This brings the target level with the pivot: an arm still tracking would read a pitch of
        // 0 instead of 315, and the upright would drop by 1.
        rig.Target.LocalPosition += new Vector3(0, -1, 0);
        rig.Host.RunFrame();
        Assert.Equal(held, rig.Upright.Position);
        Assert.Equal(315f, rig.Arm.RotateTransform!.LocalEulerAngles.X, 2);
    }
}
