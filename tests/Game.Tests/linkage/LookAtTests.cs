/*
 * Checks how LookAt aims a strut at a target by turning a helper transform, keeps the helper's
 * roll and, if asked, stretches it along z. Strut loads the plain case, a damper at the origin and
 * a seat 2 units ahead, and the tests move the seat, run a frame and read RotateTransform. Edge
 * cases cover a zero distance, at creation or later, and a collision. The longest test compares
 * the component bit for bit with the same pose built step by step on a twin scene.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.Tests.linkage;

public class LookAtTests
{
    private static (HeadlessHost host, LookAt look, Transform target) Strut(bool stretch)
    {
        LookAt look = null!;
        Transform target = null!;
        var host = LinkageRig.Load(scene =>
        {
            target = scene.CreateObject("seat").Transform;
            // Loading measures this distance of 2 as StartDistance, and later stretch is the
            // current distance divided by it.
            target.Position = new Vector3(0, 0, 2);
            look = scene.CreateObject("damper").AddComponent<LookAt>();
            look.Target = target;
            look.WithChangeScale = stretch;
        });
        return (host, look, target);
    }

    /// <summary>
    /// The ratios are 4 / 2 = 2, held at 1.5, then 1 / 2 = 0.5 and 2 / 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(4f, 1.5f)] // twice as far: clamped
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Stretch_follows_the_distance_ratio_within_its_clamp(float distance, float scale)
    {
        var (host, look, target) = Strut(stretch: true);
        Assert.Equal(2f, look.StartDistance, 5);
        target.Position = new Vector3(0, 0, distance);
        host.RunFrame();
        Assert.Equal(scale, look.RotateTransform!.LocalScale.Z, 4);
    }

    [Fact]
    public void The_helper_aims_at_the_point_keeping_its_roll()
    {
        var (host, look, target) = Strut(stretch: false);
        var helper = look.RotateTransform!;
        // The roll is set on the helper itself, since that is where the component reads it back
        // before aiming.
        helper.SetLocalEulerZ(30f);
        target.Position = new Vector3(2, 0, 2);
        host.RunFrame();
        Assert.True(Vector3.Dot(helper.Forward, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.9999f);
        Assert.Equal(30f, helper.LocalEulerAngles.Z, 2);
        Assert.Equal(1f, helper.LocalScale.Z);
    }

    [Fact]
    public void An_aim_point_on_the_helper_leaves_only_the_roll()
    {
        var (host, look, target) = Strut(stretch: false);
        var helper = look.RotateTransform!;
        helper.SetLocalEulerZ(30f);
        // The direction to the target is now zero, so there is nothing to aim along: the look part
        // must come out as no turn, with the 30 degree roll on top.
        target.Position = helper.Position;
        host.RunFrame();
        LinkageRig.AssertSameRotation(Rotation.AngleAxis(30f, Vector3.UnitZ), helper.LocalRotation);
    }

    [Fact]
    public void A_target_on_the_helper_at_creation_keeps_the_length_instead_of_breaking()
    {
        LookAt look = null!;
        Transform target = null!;
        var host = LinkageRig.Load(scene =>
        {
            // Both objects stay at the origin, so StartDistance is 0. Moving the seat to 1 would
            // make the ratio 1 / 0, which is infinite and would clamp to 1.5; the expected scale
            // of 1 shows that no stretch is applied.
            target = scene.CreateObject("seat").Transform;
            look = scene.CreateObject("damper").AddComponent<LookAt>();
            look.Target = target;
            look.WithChangeScale = true;
        });
        target.Position = new Vector3(0, 0, 1);
        host.RunFrame();
        Assert.Equal(0f, look.StartDistance);
        Assert.Equal(1f, look.RotateTransform!.LocalScale.Z);
    }

    /// <summary>
    /// The look, the kept roll and the stretch go on in one change: the pose must be, to the last bit,
    /// the one the steps give one by one (roll read, turn set to none, aim measured, look set, roll set
    /// back, stretch set), on a turned and stretched body, whether the aim point stays put as the part
    /// turns or rides on the part itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void One_change_poses_the_part_as_the_steps_one_by_one(bool stretch, bool targetOnPart)
    {
        (HeadlessHost Host, LookAt Look) Rig()
        {
            LookAt look = null!;
            var host = LinkageRig.Load(scene =>
            {
                var body = scene.CreateObject("body").Transform;
                body.LocalRotation = Rotation.Euler(5, 30, 0);
                body.LocalScale = new Vector3(1f, 1.2f, 1f);
                var damper = scene.CreateObject("damper", body);
                damper.Transform.LocalPosition = new Vector3(0.3f, 0.1f, 0);
                // As a child of the damper the seat moves whenever the helper turns, so the moment
                // at which its position is read changes the result.
                var seat = scene.CreateObject("seat", targetOnPart ? damper.Transform : body).Transform;
                seat.LocalPosition = new Vector3(0.1f, -0.4f, 0.6f);
                look = damper.AddComponent<LookAt>();
                look.Target = seat;
                look.Offset = new Vector3(0, 0.02f, 0);
                look.WithChangeScale = stretch;
            });
            return (host, look);
        }
        var (host, look) = Rig();
        var (stepsHost, steps) = Rig();
        // Switched off only after loading, so the helper and StartDistance exist but the component
        // no longer poses the part; the loop below does that by hand.
        steps.Enabled = false;
        var helper = steps.RotateTransform!;
        for (int frame = 1; frame <= 4; frame++)
        {
            // Both seats move by the same amount before either host runs, and the y step grows
            // from 0.03 to 0.12 so that the frames differ. Pose errors would also carry over, as
            // the roll and scale of one frame feed the next.
            foreach (var l in new[] { look, steps }) l.Target!.LocalPosition += new Vector3(0.05f, -0.03f * frame, 0.02f);
            host.RunFrame();
            stepsHost.RunFrame();

            // Roll and aim point must be read before the turn is cleared: clearing it wipes the
            // roll and moves a seat that rides on the part.
            float roll = helper.LocalEulerAngles.Z;
            Vector3 point = steps.TargetPoint;
            helper.LocalRotation = Quaternion.Identity;
            Vector3 aim = helper.InverseTransformPoint(point);
            helper.LocalRotation = Rotation.LookRotation(aim);
            helper.SetLocalEulerZ(roll);
            if (stretch)
            {
                // A seat on the part has moved with the new look, so its distance is measured
                // again here, before the new scale is set. A seat on the body has not moved, and
                // the point read earlier still holds.
                float distance = targetOnPart ? steps.GetDistance : Vector3.Distance(helper.Position, point);
                helper.SetLocalScaleZ(Values.Clamp(distance / steps.StartDistance, -0.5f, 1.5f));
            }

            // Exact equality is intended; a tolerance would hide a change in the order of the
            // float operations.
            Assert.Equal(helper.LocalRotation, look.RotateTransform!.LocalRotation);
            Assert.Equal(helper.LocalScale, look.RotateTransform.LocalScale);
            Assert.Equal(steps.Transform.Position, look.Transform.Position);
        }
    }

    [Fact]
    public void A_collision_leaves_the_strut_as_it_was()
    {
        var (host, look, target) = Strut(stretch: true);
        host.RunFrame();
        LinkageRig.CollisionBegins(look.GameObject, LinkageRig.HitBy(LinkageRig.Wall(host.Scene)));
        // A distance of 3 would stretch a live strut to 3 / 2 = 1.5, so a scale of 1 proves it was
        // left alone.
        target.Position = new Vector3(3, 0, 0);
        host.RunFrame();
        Assert.Null(look.Target);
        Assert.Equal(1f, look.RotateTransform!.LocalScale.Z, 4);
    }
}
