/*
 * Checks how SetRotationByRPM turns an object about a chosen axis from a wheel's rpm, smoothing
 * the rpm at first and optionally aiming a helper at a target. Spinner loads a disc driven by a
 * free wheel, whose speed the tests then set with SetRpm before running frames. The smoothed value
 * is read from LerpPrm and the turn from the transforms. Other cases are a stopped clock, a
 * collision, and an inactive or missing wheel.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

public class SetRotationByRPMTests
{
    private static (HeadlessHost host, SetRotationByRPM spin, WheelCollider wheel) Spinner(Axis axis, float multiplier = 1f)
    {
        SetRotationByRPM spin = null!;
        WheelCollider wheel = null!;
        var host = LinkageRig.Load(scene =>
        {
            // The wheel's speed is steady from its first physics step, so a ramp seen in the
            // readings comes from the component's smoothing and not from the wheel.
            wheel = LinkageRig.FreeWheel(scene, "wheel_fl", new Vector3(0, 50, 0));
            var disc = scene.CreateObject("disc");
            spin = disc.AddComponent<SetRotationByRPM>();
            spin.WheelCollider = wheel;
            spin.AxisRotate = axis;
            spin.RotationMultiplier = multiplier;
        });
        return (host, spin, wheel);
    }

    [Fact]
    public void Smoothed_rpm_climbs_by_ten_then_jumps_to_the_wheel_rpm()
    {
        var (host, spin, wheel) = Spinner(Axis.Y);
        LinkageRig.SetRpm(wheel, 400f);
        var readings = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            readings.Add(spin.LerpPrm);
        }
        Assert.Equal(400f, wheel.Rpm, 1);
        // The fifth frame goes from 40 straight to the wheel's own value, which is slightly above
        // 400; comparing with wheel.Rpm keeps the match exact.
        Assert.Equal(new[] { 10f, 20f, 30f, 40f, wheel.Rpm, wheel.Rpm }, readings);

        var before = spin.Transform.LocalRotation;
        host.RunFrame();
        float turned = Rotation.Angle(before, spin.Transform.LocalRotation);
        // The rpm counts directly as degrees per second: 400 * 0.02 s = 8 degrees in a frame.
        Assert.Equal(400f * LinkageRig.FrameTime, turned, 1);
    }

    [Fact]
    public void The_x_axis_spins_backwards_so_positive_rpm_turns_up_toward_back()
    {
        var (host, spin, wheel) = Spinner(Axis.X);
        LinkageRig.SetRpm(wheel, 10f);
        host.RunFrame();
        Vector3 up = spin.Transform.Up;
        // The first smoothed reading is 10, so the turn is only 10 * 0.02 = 0.2 degrees and up.Z
        // is about -0.0035; the limit has to stay below that size.
        Assert.True(up.Z < -1e-3f, $"up went to {up}");
        Assert.Equal(-Vector3.UnitX, spin._Axis);
    }

    [Fact]
    public void Spin_stops_at_time_scale_zero_and_after_a_collision()
    {
        var (host, spin, wheel) = Spinner(Axis.Z);
        LinkageRig.SetRpm(wheel, 60f);
        host.RunFrames(3);
        // Frames still run at time scale 0, but they add no game time and so no turn.
        host.Runtime.Time.TimeScale = 0f;
        var paused = spin.Transform.LocalRotation;
        host.RunFrames(3);
        LinkageRig.AssertSameRotation(paused, spin.Transform.LocalRotation, 1e-3f);

        host.Runtime.Time.TimeScale = 1f;
        LinkageRig.CollisionBegins(spin.GameObject, LinkageRig.HitBy(LinkageRig.Wall(host.Scene)));
        Assert.Null(spin.WheelCollider);
        // The rotation is read after the hit and compared exactly, since without a wheel no
        // further turn may be added.
        var hit = spin.Transform.LocalRotation;
        host.RunFrames(3);
        Assert.Equal(hit, spin.Transform.LocalRotation);
    }

    [Fact]
    public void An_inactive_wheel_skips_the_frame_and_a_missing_one_is_reported()
    {
        var (host, spin, wheel) = Spinner(Axis.Y);
        LinkageRig.SetRpm(wheel, 100f);
        wheel.GameObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(0f, spin.LerpPrm);
        wheel.GameObject.SetActive(true);
        host.RunFrame();
        // A first step of 10 shows that the two skipped frames did not advance the smoothing.
        Assert.Equal(10f, spin.LerpPrm);

        var errors = new List<string>();
        host.Runtime.Log.LineWritten += line => { if (line.Level == LogLevel.Error) errors.Add(line.Message); };
        var lonely = host.Scene.CreateObject("lonely").AddComponent<SetRotationByRPM>();
        Assert.Equal(new[] { "wheelCollider is null" }, errors);
        Assert.False(lonely.Enabled);
    }

    [Fact]
    public void With_a_target_the_helper_aims_at_it_and_keeps_the_spin()
    {
        SetRotationByRPM spin = null!;
        WheelCollider wheel = null!;
        Transform target = null!;
        var host = LinkageRig.Load(scene =>
        {
            wheel = LinkageRig.FreeWheel(scene, "wheel_rl", new Vector3(0, 50, 0));
            target = scene.CreateObject("axle").Transform;
            target.Position = new Vector3(0, 0, 2);
            var shaft = scene.CreateObject("shaft");
            spin = shaft.AddComponent<SetRotationByRPM>();
            spin.WheelCollider = wheel;
            spin.AxisRotate = Axis.Z;
            spin.TargetTransform = target;
        });
        LinkageRig.SetRpm(wheel, 300f);
        // Ten frames take the smoothing past its ramp, so the turn measured below is at full
        // speed.
        host.RunFrames(10);
        target.Position = new Vector3(0, 1, 2);
        // This frame absorbs the change of aim, so that only spin separates the two roll readings
        // that follow.
        host.RunFrame();
        float spinBefore = spin.RotateTransform!.LocalEulerAngles.Z;
        host.RunFrame();
        var helper = spin.RotateTransform!;
        Vector3 aim = Vector3.Normalize(new Vector3(0, 1, 2));
        Assert.True(Vector3.Dot(helper.Forward, aim) > 0.999f, $"forward {helper.Forward}");
        // The shortest angle keeps the difference right when the roll wraps past 360; the expected
        // step is 300 * 0.02 = 6 degrees.
        float spun = Values.ShortestAngle(spinBefore, helper.LocalEulerAngles.Z);
        Assert.Equal(300f * LinkageRig.FrameTime, spun, 1);
    }
}
