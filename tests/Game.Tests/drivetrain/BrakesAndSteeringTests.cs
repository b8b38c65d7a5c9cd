/*
 * Checks what commands given through car.Brakes do to the wheels, lamps, cabin wheel, gearbox and
 * body of a car on a floating chassis. Each test makes its own host and gets from Spawned a car
 * that has already had one step, then gives a command and reads the result. Some effects must show
 * as soon as the call returns and others only after a step, so where a test runs frames is part of
 * what it checks.
 */
using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.drivetrain;

public class BrakesAndSteeringTests
{
    private static Car Spawned(out HeadlessHost host)
    {
        host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        host.RunFrames(1);
        return car;
    }

    /// <summary>
    /// Twelve steps are three whole cycles of four, so exactly three zeros are due whatever point
    /// the cycle has reached when the brake is pressed.
    /// </summary>
    [Fact]
    public void Held_foot_brake_is_released_for_one_step_in_four()
    {
        var car = Spawned(out var host);
        car.Brakes.applybreakes(900f);
        Assert.Equal(0f, car.Wheel("wheel_fl").BrakeTorque); // reaches the wheels on the next steps
        Assert.True(car.Part("brakelight_l").ActiveSelf);
        Assert.True(car.Part("brakelight_r").ActiveSelf);

        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.RunFrames(1);
            seen.Add(car.Wheel("wheel_rr").BrakeTorque);
            Assert.All(car.Brakes.brakeson, w => Assert.Equal(seen[^1], w.BrakeTorque));
        }

        Assert.Equal(3, seen.Count(t => t == 0f));
        // The pattern is measured from the first zero, so no particular phase is required. With
        // that zero at index 3, indexes 3, 7 and 11 must read 0 and the rest 900; earlier indexes
        // give remainders from -3 to -1, which count as braked.
        int firstRelease = seen.IndexOf(0f);
        for (int i = 0; i < seen.Count; i++)
            Assert.Equal((i - firstRelease) % 4 == 0 ? 0f : 900f, seen[i]);
    }

    [Fact]
    public void Braking_and_releasing_within_one_step_leaves_no_torque_and_no_lights()
    {
        var car = Spawned(out var host);
        car.Brakes.applybreakes(5f);
        car.Brakes.applybreakes(0f);
        host.RunFrames(4);
        Assert.False(car.Part("brakelight_l").ActiveSelf);
        Assert.All(car.Brakes.brakeson, w => Assert.Equal(0f, w.BrakeTorque));
    }

    /// <summary>
    /// Far traffic's lamps are out of sight and left alone however its driver brakes; seen again, the
    /// car shows at once the brake that is on now, not the one it had when it went out of sight.
    /// </summary>
    [Theory]
    [InlineData(0f, 900f)]
    [InlineData(900f, 0f)]
    public void Unseen_brake_lamps_are_left_alone_and_shown_right_as_soon_as_the_car_is_seen(float whenLastSeen, float whenSeenAgain)
    {
        var car = Spawned(out var host);
        car.Brakes.applybreakes(whenLastSeen);
        car.Brakes.seen = false;
        car.Brakes.applybreakes(whenSeenAgain);
        host.RunFrames(2);
        Assert.Equal(whenLastSeen != 0f, car.Part("brakelight_l").ActiveSelf);

        // No step runs before the asserts, so setting seen must itself bring the lamps up to date.
        car.Brakes.seen = true;
        Assert.Equal(whenSeenAgain != 0f, car.Part("brakelight_l").ActiveSelf);
        Assert.Equal(whenSeenAgain != 0f, car.Part("brakelight_r").ActiveSelf);
    }

    [Fact]
    public void Handbrake_halves_the_rear_sideways_grip_until_released()
    {
        var car = Spawned(out _);
        var rear = car.Wheel("wheel_rl");
        var front = car.Wheel("wheel_fl");
        // Read before the handbrake goes on, so that the comparisons below cover the whole curve:
        // only Stiffness may change, to 0.5 and back to 1.
        var curve = rear.SidewaysFriction;

        car.Brakes.applyhandbrakes(10f);

        Assert.Equal(new[] { "wheel_rl", "wheel_rr" }, car.Brakes.wheelhanbrakes.Select(w => w.Name));
        Assert.Equal(10f, rear.BrakeTorque);
        Assert.Equal(curve with { Stiffness = 0.5f }, rear.SidewaysFriction);
        Assert.Equal(0f, front.BrakeTorque);
        Assert.Equal(1f, front.SidewaysFriction.Stiffness);

        car.Brakes.applyhandbrakes(0f);

        Assert.Equal(0f, rear.BrakeTorque);
        Assert.Equal(curve with { Stiffness = 1f }, rear.SidewaysFriction);
    }

    /// <summary>
    /// The torques do not add up: the next step writes 900 over the handbrake's 300. Letting go of
    /// the foot brake writes 0 at once and does not bring the 300 back, while the loosened grip
    /// stays because the handbrake is still on.
    /// </summary>
    [Fact]
    public void The_foot_brake_cycle_overrides_the_handbrake_on_wheels_that_have_both()
    {
        var car = Spawned(out var host);
        var rear = car.Wheel("wheel_rr");
        car.Brakes.applyhandbrakes(300f);
        car.Brakes.applybreakes(900f);
        host.RunFrames(1);
        Assert.Equal(900f, rear.BrakeTorque);

        car.Brakes.applybreakes(0f);
        Assert.Equal(0f, rear.BrakeTorque);
        Assert.Equal(0.5f, rear.SidewaysFriction.Stiffness);
    }

    /// <summary>
    /// Each step closes a fixed share of the gap to the command: 4 × 0.02 = 0.08 on the way out,
    /// three times that on the way back to zero.
    /// </summary>
    [Fact]
    public void Steered_wheels_ease_toward_the_command_and_come_back_three_times_as_fast()
    {
        var car = Spawned(out var host);
        var wheel = car.Wheel("wheel_fr");
        car.Brakes.steeringangle = 30f;
        host.RunFrames(1);
        float outward = wheel.SteerAngle; // 30 × 4 × 0.02
        Assert.Equal(2.4f, outward, 0.0001f);
        Assert.Equal(outward, car.Wheel("wheel_fl").SteerAngle);
        Assert.Equal(0f, car.Wheel("wheel_rl").SteerAngle);

        host.RunSeconds(3f);
        Assert.Equal(30f, wheel.SteerAngle, 0.01f);

        car.Brakes.steeringangle = 0f;
        float before = wheel.SteerAngle;
        host.RunFrames(1);
        // Dividing outward by 30 gives back the 0.08 share, so from 30 degrees the first step back
        // is about 3 × 0.08 × 30 = 7.2 degrees.
        Assert.Equal(3f * outward / 30f * before, before - wheel.SteerAngle, 0.001f);
    }

    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(-1f, 310f)]
    public void The_cabin_steering_wheel_follows_the_road_wheels_five_to_one(float invert, float expectedZ)
    {
        var car = Spawned(out var host);
        var mesh = car.Part("steeringwheel");
        mesh.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        car.Brakes.steerinvert = invert;
        // Starting the road wheels at the commanded angle leaves nothing to ease, so the cabin
        // wheel must turn 10 × 5 = 50 degrees, or -50 when inverted, which reads back as 310.
        foreach (var w in car.Brakes.sterrs) w.SteerAngle = 10f;
        car.Brakes.steeringangle = 10f;

        host.RunFrames(1);

        Assert.Equal(expectedZ, mesh.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(20f, mesh.Transform.LocalEulerAngles.X, 0.01f);
        Assert.Equal(10f, car.Wheel("wheel_fl").SteerAngle, 0.0001f);
    }

    [Fact]
    public void Reversing_lights_show_while_reverse_is_selected()
    {
        var car = Spawned(out var host);
        var light = car.Part("reverselight_r");
        Assert.False(light.ActiveSelf);
        car.Brakes.reverse = true;
        host.RunFrames(1);
        Assert.True(light.ActiveSelf);
        car.Brakes.reverse = false;
        host.RunFrames(1);
        Assert.False(light.ActiveSelf);
    }

    /// <summary>
    /// Seven presses overrun the five gears by two in each direction, so the surplus presses must
    /// change nothing.
    /// </summary>
    [Fact]
    public void Gear_commands_stop_at_neutral_and_at_the_top_gear()
    {
        var car = Spawned(out _);
        var seen = new List<float>();
        for (int i = 0; i < 7; i++) { car.Brakes.gearup(); seen.Add(car.Powertrain.curentgear); }
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 5f, 5f }, seen);
        for (int i = 0; i < 7; i++) car.Brakes.geardown();
        Assert.Equal(0f, car.Powertrain.curentgear);

        car.Brakes.autogear(false);
        Assert.False(car.Powertrain.autogears);
        car.Brakes.autogear(true);
        Assert.True(car.Powertrain.autogears);
    }

    /// <summary>
    /// The height goes from 1 to 3, and the whole rotation is replaced, so the 70 degree heading is
    /// lost along with the pitch and roll. With no step run, the exact comparisons hold.
    /// </summary>
    [Fact]
    public void Reset_lifts_the_vehicle_upright_facing_forward_and_keeps_its_velocity()
    {
        var car = Spawned(out _);
        car.Root.Transform.Position = new Vector3(3f, 1f, 4f);
        car.Root.Transform.Rotation = Platform.Maths.Rotation.Euler(10f, 70f, 160f);
        car.Body.Velocity = new Vector3(4f, 0f, 9f);

        car.Brakes.Resetcar();

        Assert.Equal(new Vector3(3f, 3f, 4f), car.Root.Transform.Position);
        Assert.Equal(Quaternion.Identity, car.Root.Transform.Rotation);
        Assert.Equal(new Vector3(4f, 0f, 9f), car.Body.Velocity);
    }
}
