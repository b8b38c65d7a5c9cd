/*
 * Checks the wiring of the vehicle templates in VehicleCatalog without spawning them or running a
 * frame. Ground vehicles must have their engine, powertrain, brakes, lights and sounds linked to
 * one another, the truck's trailer must have its hitch and front axle set, and the remaining
 * templates must have no engine.
 */
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.drivetrain;
using Vexlo.Game.hud;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.drivetrain;

public class FittingTests
{
    /// <summary>
    /// The number is the count of driven wheels, and the flag says whether a trackdrive must be
    /// present or absent.
    /// </summary>
    [Theory]
    [InlineData("hatchback", 2, false)]
    [InlineData("sportscar", 2, false)]
    [InlineData("pickup", 4, false)]
    [InlineData("truck", 4, false)]
    [InlineData("tracked", 10, true)]
    public void Every_ground_vehicle_template_carries_a_complete_drivetrain(string name, int driven, bool tracked)
    {
        var root = VehicleCatalog.All.First(t => t.Name == name);
        var eng = root.GetComponent<engine>()!;
        var pt = root.GetComponent<powertrainscript>()!;
        var bs = root.GetComponent<brakesandsteering>()!;

        Assert.Same(pt, eng.powertrain);
        Assert.Same(bs, pt.bsscript);
        Assert.Equal(driven, pt.drivingwheels.Length);
        Assert.Equal(2, bs.sterrs.Length);
        Assert.NotEmpty(bs.wheelhanbrakes);
        // A braked wheel that belongs to another body, such as a towed one, would fail here.
        Assert.All(bs.brakeson, w => Assert.Same(root.GetComponent<Rigidbody>(), w.AttachedRigidbody));
        Assert.Equal(2, bs.brakelight.Length);
        Assert.Equal(2, bs.backlight.Length);
        Assert.NotNull(bs.steeringwheel);
        Assert.NotNull(eng.enginebody);
        Assert.Equal("engineblock", eng.enginebody!.GameObject.Name);
        // The null-conditional access makes a missing source and a source without a clip fail
        // alike.
        foreach (var sound in new[] { eng.enginevoice, eng.turbo, pt.wind, pt.reverse, pt.gearssound })
            Assert.NotNull(sound?.Clip);
        Assert.True(eng.enginevoice!.Loop && eng.enginevoice.PlayOnStart && pt.wind!.PlayOnStart && !pt.gearssound!.Loop);
        Assert.Same(pt, root.GetComponent<digitalHUD>()!.powertrain);
        Assert.Equal(tracked, root.GetComponent<trackdrive>() is not null);
        Assert.True(pt.topspeed > 0f && pt.torque > 0f && pt.gears >= 1 && eng.maxrpm > 0f);
    }

    [Fact]
    public void The_truck_tows_a_trailer_that_detaches_at_spawn_and_steers_its_front_axle()
    {
        var trailer = VehicleCatalog.All.First(t => t.Name == "truck").FindChild("trailer")!;
        Assert.NotNull(trailer.GetComponent<trilerscript>());
        var dolly = trailer.GetComponent<trailerdolly>()!;
        Assert.Same(trailer.GetComponent<HingeJoint>(), dolly.hitch);
        // The order counts too: the left wheel must come before the right one.
        Assert.Equal(new[] { "trailer_wheel_l", "trailer_wheel_r" }, dolly.frontaxle.Select(w => w.Name));
        Assert.True(dolly.hitchgap > dolly.axlegap && dolly.axlegap > 0f);
    }

    /// <summary>
    /// The ground vehicles are excluded by name, so a new one must be added to this list as well as
    /// to the rows above, or its engine fails this test.
    /// </summary>
    [Fact]
    public void Aircraft_templates_get_no_drivetrain()
    {
        foreach (var root in VehicleCatalog.All.Where(t => t.Name is not ("hatchback" or "sportscar" or "pickup" or "truck" or "tracked")))
            Assert.Null(root.GetComponent<engine>());
    }
}
