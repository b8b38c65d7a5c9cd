/*
 * Checks how track links move along a closed list of waypoints, and how a follower keeps its
 * distance from a leader. The walker tests share Loop, which builds a small scene and hands back
 * the host, the walker and the wheel that sets its pace. Each test then steps the host's clock and
 * reads local positions, the waypoint index and the pace. The walker ignores the wheel until
 * Track_sim.StartPhase has passed, so tests of the wheel's influence run past that first. The last
 * test does the same with a complete carrier driven by its engine and brakes.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Game.Tests.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.ai;

public class TrackWalkerTests
{
    /// <summary>A walker on a loop of waypoints under one parent, with an optional wheel on a body held in the air.</summary>
    private static (HeadlessHost Host, Track_sim Walker, WheelCollider Wheel) Loop(params Vector3[] points)
    {
        var host = HeadlessHost.ForTests();
        Track_sim? walker = null;
        WheelCollider? wheel = null;
        // The scene callback fills the captured locals, so they are null until LoadScene has run
        // it; the null-forgiving return depends on that.
        host.LoadScene("Loop", scene =>
        {
            // The hub hangs 50 units up without gravity, so the wheel has no ground to roll on and
            // its rpm comes from the motor torque a test sets.
            var body = scene.CreateObject("hub");
            body.Transform.Position = new Vector3(0, 50, 0);
            var rb = body.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 1000f;
            wheel = scene.CreateObject("wheel", body.Transform).AddComponent<WheelCollider>();
            // Waypoints and walker share one parent, so their local positions can be compared
            // directly. The walker starts at the parent's origin.
            var parent = scene.CreateObject("loop");
            var waypoints = points.Select((p, i) =>
            {
                var w = scene.CreateObject($"wp{i}", parent.Transform);
                w.Transform.LocalPosition = p;
                return w.Transform;
            }).ToArray();
            walker = scene.CreateObject("link", parent.Transform).AddComponent<Track_sim>();
            walker.wayPointList = waypoints;
            walker.wheel = wheel;
            walker.multiplyer = 1f;
        });
        return (host, walker!, wheel!);
    }

    [Fact]
    public void A_loop_of_one_waypoint_wraps_to_it_and_the_walker_stays_there()
    {
        // The point lies 0.1 units from the start. At 10 units a second a 0.02 s step covers 0.2,
        // so exact equality also demands that the walker lands on the point without overshooting,
        // and that index 0 wraps to itself.
        var (host, walker, _) = Loop(new Vector3(0.1f, 0, 0));
        host.RunSeconds(0.5f);
        Assert.Equal(0, walker.currentWayPoint);
        Assert.Equal(new Vector3(0.1f, 0, 0), walker.Transform.LocalPosition);
    }

    [Fact]
    public void During_the_start_phase_it_walks_10_units_a_second_and_wraps_from_the_last_waypoint_to_the_first()
    {
        // The sides measure 4, 3 and 5 units, a loop of 12.
        var (host, walker, _) = Loop(new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(3, 0, 4));
        // This frame goes on reaching the waypoint the walker already stands on, so the distance
        // along the first side is counted from the next one.
        host.RunFrames(1);
        host.RunSeconds(0.2f); // 2 units: the first waypoint at the origin is reached at once, then on toward (0, 0, 4)
        Assert.Equal(1, walker.currentWayPoint);
        Assert.Equal(2f, walker.Transform.LocalPosition.Z, 3);
        Assert.Equal(Vector3.UnitZ, walker.Transform.Forward, new Vec3Tolerance(1e-4f));
        host.RunSeconds(1.0f); // 10 more: round the 12-unit loop past the last waypoint and back to the first
        // 2 + 10 units is exactly one lap, so rounding decides whether the first waypoint has just
        // been reached or is still the target. Both indices pass.
        Assert.True(walker.currentWayPoint is 0 or 1, $"walker at index {walker.currentWayPoint}");
        // The side back from (3, 0, 4) has X above 0 until its end, so X == 0 shows that the lap
        // was closed.
        Assert.True(walker.Transform.LocalPosition.X == 0f && walker.Transform.LocalPosition.Z <= 4f);
    }

    [Fact]
    public void After_the_start_a_still_wheel_brings_the_pace_down_by_10_a_step_and_the_walker_stops()
    {
        // The far waypoint is 1000 units off, so no wrap disturbs the slowing down.
        var (host, walker, _) = Loop(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        host.RunSeconds(Track_sim.StartPhase + 0.1f);
        // A forced pace of 175 needs 18 steps of 10: seventeen bring it to 5, and the last must
        // stop at 0 and not go on to -5.
        walker.LerpPrm = 175f;
        var steps = new List<float>();
        for (int i = 0; i < 18; i++)
        {
            host.RunFrame();
            steps.Add(walker.LerpPrm);
        }
        Assert.Equal(0f, steps[^1]);
        // Pairs each pace with the next one. The lower bound of 0 forbids any rise and the upper
        // bound any drop larger than one step.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.InRange(p.First - p.Second, 0f, Track_sim.PaceStep));
        var parked = walker.Transform.LocalPosition;
        host.RunSeconds(1f);
        Assert.Equal(parked, walker.Transform.LocalPosition);
    }

    [Fact]
    public void A_wheel_spinning_past_200_rpm_runs_the_walker_forward_and_a_wheel_turning_back_runs_it_back()
    {
        // Regression: the pace used to follow the rpm as an angle, so 200 rpm wrapped round to -160 and
        // the track ran backwards as soon as the carrier passed about 30 km/h.
        var (host, walker, wheel) = Loop(new Vector3(0, 0, -1000), new Vector3(0, 0, 1000));
        // The walker starts halfway between the two points. Aiming at index 1 makes growing Z the
        // forward direction.
        walker.currentWayPoint = 1;
        host.RunSeconds(Track_sim.StartPhase + 0.1f);
        wheel.MotorTorque = 2000f;
        host.RunSeconds(2f);
        // Guards the test itself: the wheel must be well past 200 rpm, or the pace check would
        // prove nothing about high speeds.
        Assert.True(wheel.Rpm > 400f, $"the wheel only spun up to {wheel.Rpm} rpm");
        Assert.True(walker.LerpPrm > 200f, $"the pace is {walker.LerpPrm}");
        float z = walker.Transform.LocalPosition.Z;
        host.RunSeconds(0.5f);
        Assert.True(walker.Transform.LocalPosition.Z > z, "the walker did not move forward");

        wheel.MotorTorque = -4000f;
        // Twice the torque, for longer than the spin-up took, first uses up the forward spin and
        // then turns the wheel backwards.
        host.RunSeconds(3f);
        Assert.True(walker.LerpPrm < 0f);
        // Read again here because the walker was still moving forward while the wheel slowed down.
        z = walker.Transform.LocalPosition.Z;
        host.RunSeconds(0.5f);
        Assert.True(walker.Transform.LocalPosition.Z < z, "the walker did not come back");
        Assert.Equal(0f, walker.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_follower_of_a_leader_that_stands_still_comes_to_rest_exactly_at_its_start_offset()
    {
        var host = HeadlessHost.ForTests();
        trackfollow? follower = null;
        GameObject? leader = null;
        host.LoadScene("Follow", scene =>
        {
            leader = scene.CreateObject("leader");
            leader.Transform.LocalPosition = new Vector3(0, 0, 5);
            follower = scene.CreateObject("follower").AddComponent<trackfollow>();
            follower.Transform.LocalPosition = new Vector3(0, 0, 3);
            follower.tofollow = leader;
        });
        // The offset, follower minus leader (3 - 5 = -2), is in place after this frame. The leader
        // must not move earlier, or its move could become part of the offset.
        host.RunFrame();
        Assert.Equal(new Vector3(0, 0, -2), follower!.posdifference);
        leader!.Transform.LocalPosition = new Vector3(4, 0, 5);
        host.RunSeconds(3f);
        // (4, 0, 5) plus the offset (0, 0, -2) gives (4, 0, 3). The comparison is exact, so the
        // follower has to arrive and not merely draw ever closer.
        Assert.Equal(new Vector3(4, 0, 3), follower.Transform.LocalPosition);
    }

    [Fact]
    public void The_carriers_track_links_run_while_it_drives_and_stop_when_it_stops()
    {
        var (host, level) = GridHost.Start(5); // the tracked carrier
        var carrier = level.CurrentVehicle!;
        var links = carrier.GetComponentsInChildren<Track_sim>().ToArray();
        // Without this guard a carrier with few or no links could slip through the checks below.
        Assert.True(links.Length > 60, $"only {links.Length} links");
        host.RunSeconds(Track_sim.StartPhase + 2f);

        // ToArray takes the snapshot now. A lazy query would read the links later, and both poses
        // would come out the same.
        Vector3[] Poses() => links.Select(l => l.Transform.LocalPosition).ToArray();
        // Gives the largest shift among the links: above 0.2 proves that at least one runs, below
        // 0.01 that all of them rest.
        float Moved(Vector3[] a, Vector3[] b) => a.Zip(b).Max(p => Vector3.Distance(p.First, p.Second));
        var engine = carrier.GetComponent<engine>()!;
        engine.accelerate(100f);
        host.RunSeconds(3f);
        var running = Poses();
        host.RunSeconds(0.2f);
        Assert.True(Moved(running, Poses()) > 0.2f, "links stand still while the carrier drives");

        engine.accelerate(0f);
        carrier.GetComponent<brakesandsteering>()!.applybreakes(PlaySceneKit.BrakeTorque);
        host.RunSeconds(6f);
        var stopped = Poses();
        host.RunSeconds(0.5f);
        Assert.True(Moved(stopped, Poses()) < 0.01f, $"links still run {Moved(stopped, Poses())} on a stopped carrier, wheel at {links[0].wheel!.Rpm} rpm, body at {carrier.GetComponent<Rigidbody>()!.Velocity}");
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and must share a hash code. No hash of the
    /// coordinates can promise that, so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
