/*
 * Checks the screen overlay's needle, speed and gear label for each kind of vehicle it can follow.
 * Build creates the manager and the gauge and runs a frame; a test then assigns a car, helicopter
 * or plane to the manager, sets its state and runs one more frame before reading the parts. The
 * isairplane and iscesna flags choose the source of the readings, while a car needs only its
 * powertrain assigned.
 */
using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.hud;
using Vexlo.Game.Tests.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.hud;

public class HudManagerTests
{
    private sealed class Overlay
    {
        public required HeadlessHost Host;
        public required hudmanager Hud;
        public required HudParts Parts;
        public float NeedleZ => Parts.Needle.Transform.EulerAngles.Z;
    }

    private static Overlay Build()
    {
        var host = TestChassis.Floating(out var scene);
        var manager = scene.CreateObject("Manager");
        var hud = manager.AddComponent<hudmanager>();
        var canvas = scene.CreateObject("carcanvas");
        canvas.AddComponent<Canvas>();
        var parts = HudBuilder.Build(scene, canvas.Transform, hud);
        host.RunFrames(1);
        return new Overlay { Host = host, Hud = hud, Parts = parts };
    }

    /// <summary>
    /// The car gets one frame to start before engine and powertrain are disabled; after that, the
    /// rpm, gear and pitch a test sets stay as set. It is handed to the overlay last.
    /// </summary>
    private static Car ParkedCar(Overlay o)
    {
        var car = TestChassis.Spawn(o.Host, Vector3.Zero);
        o.Host.RunFrames(1);
        car.Engine.Enabled = false;
        car.Powertrain.Enabled = false;
        o.Hud.car = car.Powertrain;
        return car;
    }

    /// <summary>
    /// Without a source the overlay must leave the built texts and the resting needle angle of 180
    /// alone, and must not fail on the missing car.
    /// </summary>
    [Fact]
    public void With_no_vehicle_the_gauge_is_left_as_built()
    {
        var o = Build();
        o.Host.RunFrames(3);
        Assert.Equal("0", o.Parts.Speed.Value);
        Assert.Equal("N", o.Parts.Gear.Value);
        Assert.Equal(180f, o.NeedleZ, 0.01f);
        Assert.Same(o.Parts.Needle, o.Hud.needle);
    }

    /// <summary>
    /// The rpm comes from the engine sound: pitch / soundmulti * 5000, and the angle is 180 - rpm /
    /// 33.34. Pitch 0.6 gives 3000 rpm and 180 - 89.982 = 90.018. Pitch 1.5 gives 7500 rpm and
    /// -44.955, which reads back as 315.045.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 135.0090f)]      // 1500 rpm heard
    [InlineData(0.6f, 1f, 90.0180f)]       // 3000 rpm heard: a quarter turn
    [InlineData(1.2f, 1f, 0.0360f)]        // 6000 rpm heard
    [InlineData(1.2f, 2f, 90.0180f)]       // the sound multiplier is taken out again
    [InlineData(1.5f, 1f, 315.0450f)]      // past full scale the needle keeps turning
    public void The_needle_turns_a_degree_per_33_34_rpm_heard_from_180_at_rest(float pitch, float soundmulti, float z)
    {
        var o = Build();
        var car = ParkedCar(o);
        car.Engine.soundmulti = soundmulti;
        car.Engine.enginevoice!.Pitch = pitch;
        o.Host.RunFrames(1);
        Assert.Equal(z, o.NeedleZ, 0.01f);

        o.Host.RunFrames(1); // drawn the same way: clockwise on screen as the angle falls
        Assert.Equal(-o.Parts.Needle.Transform.EulerAngles.Z, o.Parts.Needle.GetComponent<Image>()!.Rotation, 0.01f);
    }

    [Fact]
    public void The_car_readouts_show_gear_and_twice_the_speed_every_step()
    {
        var o = Build();
        var car = ParkedCar(o);
        car.Powertrain.curentgear = 4f;
        car.Body.Velocity = new Vector3(0f, 0f, 20f); // 44.74 mph
        o.Host.RunFrames(1);
        Assert.Equal("4", o.Parts.Gear.Value);
        // 44.74 mph doubled is 89.48, shown as 89.
        Assert.Equal("89", o.Parts.Speed.Value);

        car.Brakes.reverse = true;
        o.Host.RunFrames(1);
        Assert.Equal("R", o.Parts.Gear.Value);
        car.Brakes.reverse = false;
        car.Powertrain.curentgear = 0f;
        o.Host.RunFrames(1);
        Assert.Equal("N", o.Parts.Gear.Value);
    }

    [Fact]
    public void A_helicopter_shows_engine_speed_on_the_needle_and_twice_its_speed_leaving_the_label()
    {
        var o = Build();
        var car = ParkedCar(o);
        var heli = o.Host.Scene.CreateObject("heli");
        var body = heli.AddComponent<Rigidbody>();
        var rotor = heli.AddComponent<airplaneengine>();
        rotor.copter = body;
        o.Host.RunFrames(1);
        body.UseGravity = false;
        // The velocity has length 5, and the readout is 10: twice the raw speed, without the
        // conversion to mph that the car readout uses.
        body.Velocity = new Vector3(3f, 0f, 4f);
        rotor.enginerpm = 3600f;
        o.Hud.airplane = rotor;
        o.Hud.isairplane = true;
        // A marker text the overlay would not produce itself, so finding it unchanged shows that
        // the helicopter path does not write the gear label.
        o.Parts.Gear.Value = "x3000";

        o.Host.RunFrames(1);

        Assert.Equal(90f, o.NeedleZ, 0.01f);
        Assert.Equal("10", o.Parts.Speed.Value);
        Assert.Equal("x3000", o.Parts.Gear.Value);
        // The car stays assigned throughout, so the flag alone moved the readings to the
        // helicopter.
        Assert.Same(car.Powertrain, o.Hud.car);
    }

    /// <summary>
    /// The angle is 180 - 7 * height, with height held between 0 and 1000. A height of 2000 counts
    /// as 1000, giving -6820, which wraps to 20; unclamped it would wrap to 220, so the case does
    /// tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(-5f, 180f)]
    [InlineData(0f, 180f)]
    [InlineData(180f / 7f, 0f)]
    [InlineData(2000f, 180f - 7000f + 7200f)] // clamped at 1000 above the reference
    public void A_light_plane_shows_its_height_above_the_left_wing_reference(float height, float z)
    {
        var o = Build();
        var plane = o.Host.Scene.CreateObject("plane");
        var fuselage = plane.AddComponent<Plane_fusalage>();
        var wing = new GameObject("leftwing", o.Host.Scene, plane.Transform).AddComponent<wingscript>();
        fuselage.leftwing = wing;
        // The height must be set before the first frame, since the wing records its reference
        // then; moving the plane afterwards is what produces a reading.
        plane.Transform.Position = new Vector3(0f, 40f, 0f);
        o.Host.RunFrames(1); // the wing takes its height at start as the altimeter's zero
        Assert.Equal(40f, wing.refpoint);
        plane.Transform.Position = new Vector3(0f, 40f + height, 0f);
        o.Hud.cesna = fuselage;
        o.Hud.iscesna = true;

        o.Host.RunFrames(1);

        Assert.Equal(Platform.Maths.Rotation.Wrap360(z), o.NeedleZ, 0.05f);
    }
}
