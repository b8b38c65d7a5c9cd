/*
 * Checks two components that read a wheel collider's SteerAngle and write their own local
 * transform: SetRotationBySteerAngle turns a part and MoveBySteerAngle slides one. LinkageRig.Load
 * runs a callback that builds the scene and fills the captured locals, so the parts are configured
 * before a frame runs. The first two tests set SteerAngle by hand, run frames and read the local
 * transform back. The last one leaves the wheel reference unset and looks at the log and the
 * Enabled flags instead.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

/// <summary>The parts that follow the steer angle: a turned knuckle and a sliding rack.</summary>
public class SteerDrivenPartTests
{
    [Fact]
    public void Steer_turns_from_the_start_rotation_and_zero_gives_it_back_exactly()
    {
        SetRotationBySteerAngle knuckle = null!;
        WheelCollider wheel = null!;
        var start = Rotation.Euler(5, 10, 0);
        var host = LinkageRig.Load(scene =>
        {
            wheel = LinkageRig.Wheel(scene, "wheel_fl", Vector3.Zero);
            var part = scene.CreateObject("knuckle");
            part.Transform.LocalRotation = start;
            knuckle = part.AddComponent<SetRotationBySteerAngle>();
            knuckle.WheelCollider = wheel;
            knuckle.AxisRotate = Axis.Y;
            knuckle.SteerMultiplier = 2f;
        });
        wheel.SteerAngle = 15f;
        host.RunFrames(3);
        // 15 degrees times the multiplier 2 is a 30 degree turn about Y, applied on top of the
        // start rotation. Three frames have run, so a turn that added up frame by frame would end
        // at 90 and fail.
        Assert.True(Rotation.Angle(start * Rotation.AngleAxis(30f, Vector3.UnitY), knuckle.Transform.LocalRotation) < 0.01f);
        wheel.SteerAngle = 0f;
        host.RunFrame();
        // Compared without a tolerance, so any drift left from the earlier turn would show.
        Assert.Equal(knuckle.StartRotation, knuckle.Transform.LocalRotation);
    }

    [Fact]
    public void Rack_slides_along_its_direction_by_the_steer_angle()
    {
        MoveBySteerAngle rack = null!;
        WheelCollider wheel = null!;
        var host = LinkageRig.Load(scene =>
        {
            wheel = LinkageRig.Wheel(scene, "wheel_fl", Vector3.Zero);
            var body = scene.CreateObject("body");
            // The body is turned so that the rack's local X is not world X; the slide has to
            // happen in the parent's space.
            body.Transform.Rotation = Rotation.Euler(0, 90, 0);
            var part = scene.CreateObject("rack", body.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0.2f, 1f);
            rack = part.AddComponent<MoveBySteerAngle>();
            rack.WheelCollider = wheel;
            rack.Direction = new Direction(Direction.EnumDirection.None, Vector3.UnitX);
            rack.Mulriplier = 0.001f;
        });
        wheel.SteerAngle = 30f;
        host.RunFrame();
        // 30 degrees times 0.001 moves the rack 0.03 along X, while Y and Z keep their starting
        // values.
        LinkageRig.AssertNear(new Vector3(0.03f, 0.2f, 1f), rack.Transform.LocalPosition, 1e-6f);
        LinkageRig.CollisionBegins(rack.GameObject, LinkageRig.HitBy(LinkageRig.Wall(host.Scene)));
        // After the collision the wheel swings to the other side, yet the expected position below
        // is unchanged: a rack that has been hit stays where it was.
        wheel.SteerAngle = -30f;
        host.RunFrame();
        LinkageRig.AssertNear(new Vector3(0.03f, 0.2f, 1f), rack.Transform.LocalPosition, 1e-6f);
    }

    [Fact]
    public void A_missing_steered_wheel_is_reported_and_switches_the_part_off()
    {
        var host = LinkageRig.Load(_ => { });
        var errors = new List<string>();
        host.Runtime.Log.LineWritten += line => errors.Add(line.Message);
        var knuckle = host.Scene.CreateObject("knuckle").AddComponent<SetRotationBySteerAngle>();
        var rack = host.Scene.CreateObject("rack").AddComponent<MoveBySteerAngle>();
        host.RunFrames(2);
        // Two parts ran for two frames but only one line is expected: the report does not repeat,
        // and one part without a wheel stays silent. The flags below differ in the same way.
        Assert.Equal(new[] { "wheelCollider is null" }, errors);
        Assert.False(knuckle.Enabled);
        Assert.True(rack.Enabled);
    }
}
