/*
 * Checks a beam axle that takes its height and tilt from two wheel colliders and rolls the two
 * wheel views. Build hangs wheels, beam and views under a floating body; each test then moves a
 * wheel or sets its rpm and runs frames. Expected heights are measured in the axle's helper
 * transform, the fixed frame from which the beam is placed.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

public class AxleTests
{
    private sealed record Beam(HeadlessHost Host, Axle Axle, WheelCollider Left, WheelCollider Right);

    private static Beam Build(float yoffset = 0f)
    {
        Axle axle = null!;
        WheelCollider left = null!, right = null!;
        var host = LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            // Away from the origin, so mixing up world and local coordinates would show in the
            // results.
            body.Transform.Position = new Vector3(3, 41, 2);
            LinkageRig.Floating(body);
            left = LinkageRig.FreeWheel(scene, "wheel_rl", new Vector3(-0.8f, 0, -1.2f), body.Transform);
            right = LinkageRig.FreeWheel(scene, "wheel_rr", new Vector3(0.8f, 0, -1.2f), body.Transform);
            var beam = scene.CreateObject("rearaxle", body.Transform);
            beam.Transform.Position = new Vector3(3, 41.3f, 0.8f);
            axle = beam.AddComponent<Axle>();
            axle.LeftWheelCollider = left;
            axle.RightWheelCollider = right;
            axle.LeftWheelView = scene.CreateObject("wheel_rl_view", body.Transform).Transform;
            axle.RightWheelView = scene.CreateObject("wheel_rr_view", body.Transform).Transform;
            axle.yoffset = yoffset;
        });
        return new Beam(host, axle, left, right);
    }

    /// <summary>
    /// Converts the wheel centre from world space into the helper's frame, so the result is a
    /// height relative to the beam's starting position.
    /// </summary>
    private static float HeightInHelper(Axle axle, WheelCollider wheel)
    {
        wheel.GetWorldPose(out var p, out _);
        return axle.TransformHelper!.InverseTransformPoint(p).Y;
    }

    [Fact]
    public void Level_wheels_put_the_beam_at_their_height_plus_the_offset_with_no_tilt()
    {
        var beam = Build(yoffset: 0.05f);
        beam.Host.RunFrame();
        // The wheels sit at -0.8 and 0.8, hence 1.6 between them.
        Assert.Equal(1.6f, beam.Axle.Distance, 4);
        var h = beam.Axle.TransformHelper!.LocalPosition;
        float wheels = (HeightInHelper(beam.Axle, beam.Left) + HeightInHelper(beam.Axle, beam.Right)) * 0.5f;
        // Beam and helper share a parent, so their local positions can be added: helper height,
        // plus offset, plus the mean of both wheel heights.
        LinkageRig.AssertNear(new Vector3(h.X, h.Y + 0.05f + wheels, h.Z), beam.Axle.Transform.LocalPosition);
        LinkageRig.AssertSameRotation(Quaternion.Identity, beam.Axle.Transform.LocalRotation);
    }

    [Fact]
    public void Left_wheel_a_tenth_higher_tilts_the_beam_linearly()
    {
        var beam = Build();
        beam.Left.Transform.Position += new Vector3(0, 0.1f, 0);
        beam.Host.RunFrame();
        // The tilt is height difference / wheel distance * 45 degrees: 0.1 / 1.6 * 45 = 2.8125. A
        // true arctangent would give about 3.58, so this tests the linear rule. A higher left
        // wheel gives a negative angle.
        LinkageRig.AssertSameRotation(Rotation.AngleAxis(-2.8125f, Vector3.UnitZ), beam.Axle.Transform.LocalRotation, 0.001f);
        // Taking off 0.2 leaves the left wheel 0.1 below its start, which mirrors the tilt.
        beam.Left.Transform.Position -= new Vector3(0, 0.2f, 0);
        beam.Host.RunFrame();
        LinkageRig.AssertSameRotation(Rotation.AngleAxis(2.8125f, Vector3.UnitZ), beam.Axle.Transform.LocalRotation, 0.001f);
    }

    [Fact]
    public void Wheel_views_roll_forward_with_their_own_rpm_and_stand_still_when_time_stops()
    {
        var beam = Build();
        LinkageRig.SetRpm(beam.Left, 60f);
        beam.Host.RunFrames(5);
        var view = beam.Axle.LeftWheelView!;
        // 60 rpm is 360 degrees per second, so 36 degrees correspond to five frames of 0.02 s.
        Assert.Equal(36f, Rotation.Angle(Quaternion.Identity, view.LocalRotation), 1);
        Assert.True(view.Up.Z > 0.5f, "a forward-rolling wheel turns its top forward");
        LinkageRig.AssertSameRotation(Quaternion.Identity, beam.Axle.RightWheelView!.LocalRotation);

        beam.Host.Runtime.Time.TimeScale = 0f;
        // Frames still run at time scale zero, so the roll has to depend on scaled time for the
        // view to stay here.
        var paused = view.LocalRotation;
        beam.Host.RunFrames(5);
        LinkageRig.AssertSameRotation(paused, view.LocalRotation, 1e-3f);
    }

    [Fact]
    public void A_collision_clears_the_views_and_the_beam_keeps_its_pose()
    {
        var beam = Build();
        beam.Host.RunFrame();
        LinkageRig.CollisionBegins(beam.Axle.GameObject, LinkageRig.HitBy(LinkageRig.Wall(beam.Host.Scene)));
        var pose = beam.Axle.Transform.LocalPosition;
        // Lifting the wheel would normally raise and tilt the beam; after the collision it must
        // have no effect, even though the collider reference is kept.
        beam.Left.Transform.Position += new Vector3(0, 0.3f, 0);
        beam.Host.RunFrame();
        Assert.Null(beam.Axle.LeftWheelView);
        Assert.NotNull(beam.Axle.LeftWheelCollider);
        Assert.Equal(pose, beam.Axle.Transform.LocalPosition);
    }
}
