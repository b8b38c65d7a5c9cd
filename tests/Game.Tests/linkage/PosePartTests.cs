/*
 * Checks WorldPosFromWheelCollider, which copies a wheel's visual pose, and SetPosition, which
 * holds an object at an offset from a target. Scenes are loaded through LinkageRig, a frame is run
 * and the resulting transforms are compared with poses worked out by hand or from the wheel. The
 * pin tests also listen to the log, to tell a quiet stop after a collision from a reported missing
 * target.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

/// <summary>The parts that copy a pose: from a wheel's visual, or pinned to a point on another object.</summary>
public class PosePartTests
{
    [Fact]
    public void Wheel_pose_is_copied_with_the_offset_in_the_parent_frame_and_nothing_moves_with_both_flags_off()
    {
        WorldPosFromWheelCollider copier = null!, reader = null!;
        WheelCollider wheel = null!;
        var host = LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            // The quarter turn makes the parent's x axis point along world -z, so an offset added
            // in world space would land elsewhere.
            body.Transform.Rotation = Rotation.Euler(0, 90, 0);
            wheel = LinkageRig.Wheel(scene, "wheel_fl", new Vector3(2, 0.3f, 0), body.Transform);
            var hub = scene.CreateObject("hub", body.Transform);
            copier = hub.AddComponent<WorldPosFromWheelCollider>();
            copier.WheelCollider = wheel;
            copier.SetPosition = true;
            copier.SetRotation = true;
            copier.OffsetPosition = new Vector3(0.1f, 0, 0);
            var idle = scene.CreateObject("idle");
            idle.Transform.Position = new Vector3(9, 9, 9);
            // SetPosition and SetRotation are left unset here: the component still reads the
            // wheel's pose into Position but must not move its own object.
            reader = idle.AddComponent<WorldPosFromWheelCollider>();
            reader.WheelCollider = wheel;
        });
        host.RunFrame();
        wheel.GetWorldPose(out var pose, out var turn);
        Vector3 expected = copier.Transform.Parent!.TransformPoint(copier.Transform.Parent.InverseTransformPoint(pose) + new Vector3(0.1f, 0, 0));
        LinkageRig.AssertNear(expected, copier.Transform.Position);
        Assert.True(Rotation.Angle(turn, copier.Transform.Rotation) < 0.01f);

        Assert.Equal(pose, reader.Position);
        Assert.Equal(new Vector3(9, 9, 9), reader.Transform.Position);
    }

    [Fact]
    public void Pin_follows_the_turning_target_and_stays_after_a_collision()
    {
        SetPosition pin = null!;
        Transform target = null!;
        var host = LinkageRig.Load(scene =>
        {
            target = scene.CreateObject("axle").Transform;
            target.LocalScale = new Vector3(2, 2, 2);
            pin = scene.CreateObject("spring_seat").AddComponent<SetPosition>();
            pin.TargetTransform = target;
            // The offset is in the target's frame, scale included: (0, 0, 1) doubles to (0, 0, 2),
            // and the later 90 degree turn takes it to (2, 0, 0).
            pin.OffsetPosition = new Vector3(0, 0, 1);
        });
        target.Rotation = Rotation.Euler(0, 90, 0);
        host.RunFrame();
        LinkageRig.AssertNear(new Vector3(2, 0, 0), pin.Transform.Position);

        var errors = new List<string>();
        // Listening starts just before the hit, so the empty list shows that a pin stopped by a
        // collision is not reported as one without a target.
        host.Runtime.Log.LineWritten += line => errors.Add(line.Message);
        LinkageRig.CollisionBegins(pin.GameObject, LinkageRig.HitBy(LinkageRig.Wall(host.Scene)));
        target.Position = new Vector3(5, 5, 5);
        host.RunFrames(2);
        LinkageRig.AssertNear(new Vector3(2, 0, 0), pin.Transform.Position);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_pin_without_target_is_reported_each_time_it_is_switched_on()
    {
        var host = LinkageRig.Load(_ => { });
        var errors = new List<string>();
        host.Runtime.Log.LineWritten += line => errors.Add(line.Message);
        var pin = host.Scene.CreateObject("pin").AddComponent<SetPosition>();
        Assert.False(pin.Enabled);
        // Switching it on runs the target check again at once, which logs a second time and
        // switches the pin back off before the next line.
        pin.Enabled = true;
        Assert.False(pin.Enabled);
        Assert.Equal(new[] { "targetTransform is null", "targetTransform is null" }, errors);
    }
}
