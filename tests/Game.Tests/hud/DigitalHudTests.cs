/*
 * Checks the texts of the in-car dashboard against values set directly on the car's parts. Parked
 * builds a floating car, lets it start for one frame and then disables engine and powertrain, so
 * nothing overwrites those values. The tests then run long enough for the timed refresh before
 * reading the labels.
 */
using System.Numerics;
using Vexlo.Game.hud;
using Vexlo.Game.Tests.drivetrain;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.hud;

public class DigitalHudTests
{
    /// <summary>A car whose engine is held still so that the dashboard shows exactly what the test sets.</summary>
    private static (Car car, digitalHUD hud) Parked(out HeadlessHost host)
    {
        host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        host.RunFrames(1);
        car.Engine.Enabled = false;
        car.Powertrain.Enabled = false;
        return (car, car.Root.GetComponent<digitalHUD>()!);
    }

    /// <summary>
    /// Marks are round(rpm / 500) + 1 with halves going to the even number: 750 gives 1.5, rounded
    /// to 2, so three marks; 1250 gives 2.5, also rounded to 2, so three again.
    /// </summary>
    [Theory]
    [InlineData(250f, "|")]
    [InlineData(750f, "|||")]
    [InlineData(1250f, "|||")]
    [InlineData(6000f, "|||||||||||||")]
    public void The_rpm_bar_has_one_mark_per_500_rpm_rounded_half_to_even_plus_one(float rpm, string bar)
    {
        var (car, hud) = Parked(out var host);
        car.Engine.rpm = rpm;
        host.RunSeconds(0.2f);
        Assert.Equal(bar, hud.rpm!.Value);
    }

    /// <summary>
    /// Reverse wins over the gear number, so gear 2 with reverse set still reads R, and so does
    /// neutral.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "N")]
    [InlineData(3f, false, "3")]
    [InlineData(0f, true, "R")]
    [InlineData(2f, true, "R")]
    public void The_gear_readout_shows_the_gear_N_in_neutral_and_R_over_both(float gear, bool reverse, string text)
    {
        var (car, hud) = Parked(out var host);
        car.Powertrain.curentgear = gear;
        car.Brakes.reverse = reverse;
        host.RunSeconds(0.2f);
        Assert.Equal(text, hud.gear!.Value);
    }

    [Fact]
    public void The_dashboard_shows_twice_the_speed_and_the_gearbox_mode_refreshed_every_tenth_of_a_second()
    {
        var (car, hud) = Parked(out var host);
        host.RunSeconds(0.2f);
        Assert.Equal("0", hud.speed!.Value);
        Assert.Equal("Auto Shift", hud.gearmode!.Value);

        host.RunSeconds(0.1f);
        car.Powertrain.autogears = false;
        void Hold() => car.Body.Velocity = new Vector3(0f, 0f, 10f); // 22.37 mph
        host.RunHolding(0.02f, Hold);
        // Only 0.02 s have passed since the change, less than the refresh interval, so the label
        // still holds the old speed.
        Assert.Equal("0", hud.speed.Value);

        host.RunHolding(0.1f, Hold);
        // 22.37 mph doubled is 44.74, which rounds to 45.
        Assert.Equal("45", hud.speed.Value);
        Assert.Equal("Manual", hud.gearmode.Value);
    }

    [Fact]
    public void Every_ground_vehicle_has_its_dashboard_in_front_of_the_in_car_camera()
    {
        var (car, hud) = Parked(out _);
        var eye = car.Part("cam_incar").Transform.Position;
        foreach (var text in new[] { hud.speed!, hud.rpm!, hud.gear!, hud.gearmode! })
        {
            // The offset is in world axes: positive Z is ahead of the camera and negative Y is
            // below it.
            var offset = text.Transform.Position - eye;
            Assert.InRange(offset.Z, 0.3f, 1f);
            Assert.InRange(offset.Y, -0.5f, 0f);
            Assert.True(Vector3.Dot(text.Transform.Forward, Vector3.UnitZ) > 0.99f, "the texts read along the driver's view");
        }
        Assert.Same(car.Powertrain, hud.powertrain);
    }
}
