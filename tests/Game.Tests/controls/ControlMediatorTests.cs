/*
 * Drives the on-screen controls through the mediator and reads the result from the current
 * vehicle's own components: gears, steering and brakes on a car, stick and throttle on an
 * aircraft. Each test builds its own play scene from vehicle templates, sets the fixture's wheel
 * or stick where one is needed, and calls the mediator directly, so most checks need no frame to
 * run. The remaining tests cover the start state, a scene without vehicles and the loading of a
 * scene by index.
 */
using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.Tests.scene;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.controls;

public class ControlMediatorTests
{
    /// <summary>
    /// The cases pass the top gear with presses to spare (0 and 9 presses), reach it exactly (4 and
    /// 1) and start on it (5 and 3). Surplus presses must be dropped, as a stored gear 6 would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 9, 5f)]
    [InlineData(4f, 1, 5f)]
    [InlineData(5f, 3, 5f)]
    public void Gear_up_stops_at_the_number_of_gears(float from, int presses, float expected)
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        var p = f.Current!.GetComponent<powertrainscript>()!;
        p.curentgear = from;
        for (int i = 0; i < presses; i++) f.Mediator.gearup();
        Assert.Equal(expected, p.curentgear);
    }

    /// <summary>
    /// The case from 3 to 2 shows that a press takes off one gear; the others only show the floor
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 9, 0f)]
    [InlineData(1f, 1, 0f)]
    [InlineData(0f, 2, 0f)]
    [InlineData(3f, 1, 2f)]
    public void Gear_down_stops_at_zero(float from, int presses, float expected)
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        var p = f.Current!.GetComponent<powertrainscript>()!;
        p.curentgear = from;
        for (int i = 0; i < presses; i++) f.Mediator.geardown();
        Assert.Equal(expected, p.curentgear);
    }

    [Theory]
    [InlineData(FixtureKind.Helicopter, -5f)]
    [InlineData(FixtureKind.Plane, 0.75f)]
    public void Joystick_mixes_roll_into_yaw_on_a_helicopter_only(FixtureKind kind, float expectedYaw)
    {
        var f = new PlaySceneFixture(new[] { Template("aircraft", 1, kind) });
        var engine = f.Current!.GetComponent<airplaneengine>()!;
        // Sets a yaw beforehand to tell the two aircraft apart. The stick's X of 0.5 becomes a
        // roll of -0.5, and the helicopter's yaw is replaced by ten times that, -5, while the
        // plane keeps its 0.75.
        f.Mediator.yaw(0.75f);
        f.Stick.Value = new Vector2(0.5f, -0.25f);

        f.Mediator.joysticklisten();

        Assert.Equal(-0.25f, engine.pitchInput);
        Assert.Equal(-0.5f, engine.rollInput);
        Assert.Equal(expectedYaw, engine.yawInput);

        // The reset clears yaw on the plane too, although the stick did not set it there.
        f.Mediator.joystickreset();
        Assert.Equal((0f, 0f, 0f), (engine.pitchInput, engine.rollInput, engine.yawInput));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_start_shows_the_steering_wheel_and_hides_the_buttons(bool stored)
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) }, host => host.Runtime.Store.SetBool("steeringcon", stored));
        Assert.True(f.Wheel.GameObject.ActiveSelf);
        Assert.False(f.Buttons.ActiveSelf);
        // With false stored beforehand, this holds only if the start writes true back, so the
        // stored choice does not survive a start.
        Assert.True(f.Host.Runtime.Store.GetBool("steeringcon"));
    }

    [Fact]
    public void Ground_controls_reach_the_current_cars_brakes_and_steering()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        var bs = f.Current!.GetComponent<brakesandsteering>()!;

        f.Wheel.Value = -0.5f;
        f.Mediator.steeringlisten();
        Assert.Equal(-0.5f * f.Mediator.steeringlock, bs.steeringangle);
        f.Mediator.steeringreset();
        Assert.Equal(0f, bs.steeringangle);
        // The wheel's value is a fraction of the steering lock, but steerring takes the angle
        // itself: 12 arrives unscaled.
        f.Mediator.steerring(12f);
        Assert.Equal(12f, bs.steeringangle);
        f.Mediator.reverse(true);
        Assert.True(bs.reverse);
        f.Mediator.autogears(false);
        Assert.False(bs.powertrain!.autogears);
    }

    [Fact]
    public void Air_controls_set_throttle_and_position_hold_and_reset_lifts_upright()
    {
        var f = new PlaySceneFixture(new[] { Template("heli", 1, FixtureKind.Helicopter) });
        var heli = f.Current!;
        var engine = heli.GetComponent<airplaneengine>()!;
        heli.Transform.SetPositionAndRotation(new Vector3(1, 5, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));

        f.Mediator.trottel(2500f);
        f.Mediator.poshold(true);
        f.Mediator.roll(0.3f);
        f.Mediator.pitch(-0.2f);
        // Only the pose changes: Y goes from 5 to 7, X and Z stay, and the tilt of one radian is
        // cleared. Throttle, hold, roll and pitch, set before the call, must come through it
        // unchanged.
        f.Mediator.resetplane();

        Assert.Equal(2500f, engine.thottel);
        Assert.True(engine.positionhold);
        Assert.Equal((0.3f, -0.2f), (engine.rollInput, engine.pitchInput));
        Assert.Equal(new Vector3(1, 7, 2), heli.Transform.Position);
        Assert.Equal(Quaternion.Identity, heli.Transform.Rotation);
    }

    [Fact]
    public void Controls_without_a_wired_target_do_nothing()
    {
        // With no template there is no vehicle to wire, so each call below meets null targets; an
        // exception from one of them fails the test.
        var f = new PlaySceneFixture(Array.Empty<Vexlo.Platform.Core.GameObject>());
        var m = f.Mediator;
        m.steeringlisten(); m.steeringreset(); m.steerring(1); m.accelerate(50); m.brakes(1); m.hNDBRAKES(1);
        m.reverse(true); m.resetcar(); m.gearup(); m.geardown(); m.autogears(true);
        m.joysticklisten(); m.joystickreset(); m.roll(1); m.pitch(1); m.yaw(1); m.trottel(1); m.poshold(true);
        m.resetplane(); m.changecamera();
        Assert.Null(m.bsscript);
        Assert.Null(m.airplane);
    }

    [Fact]
    public void Reset_loads_the_scene_with_that_build_index()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        f.Host.Runtime.Scenes.Catalog.Add("Menu", 0, s => s.CreateObject("menu"));

        // Index 0 belongs to the added scene, not to the one running, so a mere reload of the
        // current scene would fail the name check.
        f.Mediator.reset(0);
        f.Host.RunFrame();

        Assert.Equal("Menu", f.Host.Scene.Name);
    }
}
