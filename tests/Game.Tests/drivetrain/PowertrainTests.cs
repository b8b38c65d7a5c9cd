/*
 * Checks the torque the gearbox gives the driving wheels, when it shifts, and its sounds and speed
 * reading. The tests start from RevvingInGear, apart from the tracked one, which spawns its own
 * variant. They then set a speed and mostly step one frame, so that the powertrain acts on known
 * revs. With the test tuning a gear reaches rpm·gear·20/6000 mph, which is 20 mph for first gear
 * at full revs.
 */
using System.Numerics;
using Vexlo.Game.Content.Vehicles;

namespace Vexlo.Game.Tests.drivetrain;

public class PowertrainTests
{
    /// <summary>
    /// Startup takes one frame, and only then are gear and revs forced, with automatic shifting off
    /// so the gear holds. Pass an rpm of 60 times the throttle, as the defaults do: that is where
    /// the engine settles, so the revs do not drift during the measured frame.
    /// </summary>
    private static Car RevvingInGear(out Vexlo.Platform.Core.HeadlessHost host, float gear, float rpm = 6000f, float throttle = 100f)
    {
        host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        host.RunFrames(1);
        car.Powertrain.autogears = false;
        car.Powertrain.curentgear = gear;
        car.Engine.rpm = rpm;
        car.Engine.accelerate(throttle);
        return car;
    }

    /// <summary>
    /// Four rows equal rpm divided by gear, for example 6000/3 = 2000 and 6000/5 = 1200. Second
    /// gear is the exception: it gives 6000, the same as first. Both driving wheels get the full
    /// figure rather than a share of it.
    /// </summary>
    [Theory]
    [InlineData(1f, 6000f)]
    [InlineData(2f, 6000f)]
    [InlineData(3f, 2000f)]
    [InlineData(4f, 1500f)]
    [InlineData(5f, 1200f)]
    public void Below_the_gear_top_speed_each_driving_wheel_gets_the_gear_torque(float gear, float expected)
    {
        var car = RevvingInGear(out var host, gear);

        host.RunFrames(1);

        Assert.Equal(new[] { "wheel_fl", "wheel_fr" }, car.Powertrain.drivingwheels.Select(w => w.Name));
        Assert.All(car.Powertrain.drivingwheels, w => Assert.Equal(expected, w.MotorTorque, 0.01f));
        Assert.Equal(0f, car.Wheel("wheel_rl").MotorTorque);
    }

    [Fact]
    public void In_neutral_a_rolling_vehicle_has_its_drive_cut_every_step()
    {
        var car = RevvingInGear(out var host, 0f);
        // A torque left on the wheels beforehand makes the expected zero prove that the step wrote
        // it.
        foreach (var w in car.Powertrain.drivingwheels) w.MotorTorque = 500f;
        car.SetSpeed(10f);

        host.RunFrames(1);

        Assert.Equal(0f, car.Powertrain.curtopspeed);
        Assert.All(car.Powertrain.drivingwheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void Above_the_gear_top_speed_the_drive_is_cut()
    {
        var car = RevvingInGear(out var host, 1f);
        car.SetSpeed(25f); // first gear tops out at 20 mph

        host.RunFrames(1);

        Assert.All(car.Powertrain.drivingwheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    /// <summary>
    /// The torque is the negated rpm: throttle 51 means 3060 rpm and -3060, while exactly 50 gives
    /// nothing. The top speed of 16.67 mph is expected at half throttle too, so it does not depend
    /// on revs, and 17 mph lies just past it.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0f)]
    [InlineData(51f, 0f, -3060f)]
    [InlineData(100f, 10f, -6000f)]
    [InlineData(100f, 17f, 0f)] // reverse tops out at 100 / 6 mph
    public void Reverse_drives_backwards_with_the_full_torque_only_past_half_throttle(float throttle, float mph, float expected)
    {
        var car = RevvingInGear(out var host, 0f, rpm: throttle * 60f, throttle: throttle);
        car.Brakes.reverse = true;
        car.SetSpeed(-mph);

        host.RunFrames(1);

        Assert.Equal(100f / 6f, car.Powertrain.curtopspeed, 0.001f);
        Assert.All(car.Powertrain.drivingwheels, w => Assert.Equal(expected, w.MotorTorque, 0.01f));
        Assert.True(car.Powertrain.reverse!.IsPlaying);
    }

    [Fact]
    public void Revving_at_a_standstill_does_not_shift_up()
    {
        var car = RevvingInGear(out var host, 1f);
        car.Powertrain.autogears = true;

        host.RunFrames(30);

        Assert.Equal(1f, car.Powertrain.curentgear);
        // Shows that the revs were high enough for a shift, so it was the missing road speed that
        // held first gear.
        Assert.True(car.Powertrain.rpm4gear > car.Powertrain.shiftrpm);
    }

    /// <summary>
    /// First gear reaches 20 mph at 6000 rpm and 80% of that is 16 mph, so 15 stays in first and 17
    /// shifts to second. The gear sound must play only with the shift.
    /// </summary>
    [Theory]
    [InlineData(15f, 1f)]
    [InlineData(17f, 2f)]
    public void The_gearbox_shifts_up_when_the_engine_is_heard_high_and_the_speed_is_past_80_percent_of_the_gear(float mph, float gear)
    {
        var car = RevvingInGear(out var host, 1f);
        car.Powertrain.autogears = true;
        car.SetSpeed(mph);

        host.RunFrames(1);

        Assert.Equal(gear, car.Powertrain.curentgear);
        Assert.Equal(gear == 2f, car.Powertrain.gearssound!.IsPlaying);
    }

    /// <summary>
    /// At 1800 rpm, below the down-shift point of 3000, third gear reaches 1800·3·20/6000 = 18 mph.
    /// 10 mph is under that and drops to second, while 25 mph is over it.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(25f, 3f)] // faster than third gear reaches at 1800 rpm: the gear stays, the sound plays
    public void Heard_below_half_revs_the_gearbox_shifts_down_only_below_the_gear_top_speed(float mph, float gear)
    {
        var car = RevvingInGear(out var host, 3f, rpm: 1800f, throttle: 30f);
        car.Powertrain.autogears = true;
        car.SetSpeed(mph);

        host.RunFrames(1);

        Assert.Equal(gear, car.Powertrain.curentgear);
        Assert.True(car.Powertrain.gearssound!.IsPlaying);
    }

    /// <summary>
    /// Volume is speed over 250, so 125 mph gives 0.5, and 400 mph must be held at 1 instead of
    /// reaching 1.6.
    /// </summary>
    [Fact]
    public void Wind_grows_with_speed_up_to_full_volume_at_250_mph()
    {
        var car = RevvingInGear(out var host, 0f);
        car.SetSpeed(125f);
        host.RunFrames(1);
        Assert.Equal(0.5f, car.Powertrain.wind!.Volume, 0.001f);
        car.SetSpeed(400f);
        host.RunFrames(1);
        Assert.Equal(1f, car.Powertrain.wind.Volume);
    }

    /// <summary>
    /// Sideways 3 and downward 4 make a length of 5 m/s, so neither direction nor sign matters. No
    /// frame runs in between: the speed is worked out from the body when read.
    /// </summary>
    [Fact]
    public void Speed_is_the_body_speed_in_miles_per_hour_in_any_direction()
    {
        var car = RevvingInGear(out _, 0f);
        car.Body.Velocity = new Vector3(3f, -4f, 0f);
        Assert.Equal(5f * 2.2369363f, car.Powertrain.CurrentSpeed, 0.0001f);
    }

    /// <summary>
    /// The shift points are shares of the engine's 6000 rpm: 0.8 gives 4800 for shifting up and 0.5
    /// gives 3000 for shifting down.
    /// </summary>
    [Fact]
    public void Start_takes_the_shift_points_from_the_engine()
    {
        var car = RevvingInGear(out _, 0f);
        Assert.Equal(4800f, car.Powertrain.shiftrpm);
        Assert.Equal(3000f, car.Powertrain.shiftdown);
    }

    [Fact]
    public void A_tracked_vehicle_splits_torque_across_its_tracks_when_steered()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero, TestChassis.Tracked(900f));
        host.RunFrames(1);
        car.Brakes.steeringangle = 15f;

        host.RunFrames(3);

        // At a steering angle of 15 half of the 900 spin torque reaches the wheels, forwards on
        // the left and backwards on the right, which turns the vehicle on the spot.
        Assert.Equal(450f, car.Wheel("wheel_fl").MotorTorque, 0.01f);
        Assert.Equal(450f, car.Wheel("wheel_rl").MotorTorque, 0.01f);
        Assert.Equal(-450f, car.Wheel("wheel_fr").MotorTorque, 0.01f);
        Assert.Equal(-450f, car.Wheel("wheel_rr").MotorTorque, 0.01f);

        // One frame with the steering straight must clear the spin torque, or the vehicle would go
        // on turning.
        car.Brakes.steeringangle = 0f;
        host.RunFrames(1);
        Assert.All(car.Powertrain.drivingwheels, w => Assert.Equal(0f, w.MotorTorque, 0.01f));
    }
}
