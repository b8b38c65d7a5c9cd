/*
 * Checks what the play scene hooks up when a vehicle becomes current: the mediator's and HUD's
 * targets, the canvas shown and the child object "disables" on each vehicle. PlaySceneFixture
 * builds the scene from templates, carspwan adds a vehicle by its template number and switchcar
 * moves on to another one. Part of an activation follows about half a second later, so tests run
 * simulated time after spawning before they look at the result.
 */
using Vexlo.Game.aircraft;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.scene;

/// <summary>
/// The fixture already has a current vehicle when its constructor returns, so a test can read
/// Current without running a frame.
/// </summary>
public class ActivationTests
{
    [Fact]
    public void Ground_vehicle_activation_wires_mediator_hud_and_car_canvas()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        var car = f.Current!;

        Assert.Same(car.GetComponent<brakesandsteering>(), f.Mediator.bsscript);
        Assert.Same(car.GetComponent<engine>(), f.Mediator.Engine);
        Assert.Same(car.GetComponent<cameramanager>(), f.Mediator.cameras);
        Assert.Same(car.GetComponent<powertrainscript>(), f.Hud.car);
        Assert.True(f.CarCanvas.ActiveSelf);
        Assert.False(f.AirCanvas.ActiveSelf);
        Assert.False(f.Hud.isairplane);
        Assert.False(f.Hud.iscesna);
        Assert.Equal(24, f.Hud.gears!.FontSize);
    }

    [Theory]
    [InlineData(FixtureKind.Helicopter, "x3000", true, false)]
    [InlineData(FixtureKind.Plane, "Altitude", false, true)]
    public void Aircraft_activation_shows_the_air_canvas_and_keeps_the_car_targets(FixtureKind kind, string gearText, bool isairplane, bool iscesna)
    {
        // The flags do not follow the kinds' names: the helicopter is the one that sets
        // isairplane, while the plane sets iscesna.
        var f = new PlaySceneFixture(new[] { Template("car", 1), Template("aircraft", 2, kind, free: false) });
        var car = f.Current!;

        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);
        var aircraft = f.Current!;

        Assert.False(f.CarCanvas.ActiveSelf);
        Assert.True(f.AirCanvas.ActiveSelf);
        Assert.Same(aircraft.GetComponent<airplaneengine>(), f.Mediator.airplane);
        Assert.Same(aircraft.GetComponent<cameramanager>(), f.Mediator.cameras);
        // The mediator holds car and aircraft targets side by side; activating the aircraft fills
        // its own and leaves the car's in place.
        Assert.Same(car.GetComponent<brakesandsteering>(), f.Mediator.bsscript);
        Assert.Same(car.GetComponent<engine>(), f.Mediator.Engine);
        Assert.Equal(gearText, f.Hud.gears!.Value);
        Assert.Equal(10, f.Hud.gears.FontSize);
        Assert.Equal(isairplane, f.Hud.isairplane);
        Assert.Equal(iscesna, f.Hud.iscesna);
        if (kind == FixtureKind.Plane) Assert.Same(aircraft.GetComponent<Plane_fusalage>(), f.Hud.cesna);
        else Assert.Same(aircraft.GetComponent<airplaneengine>(), f.Hud.airplane);

        // Back to the car: its canvas returns, the aircraft target stays, the gear text goes back to 24.
        f.Manager.switchcar();
        Assert.True(f.CarCanvas.ActiveSelf);
        Assert.False(f.AirCanvas.ActiveSelf);
        Assert.Same(aircraft.GetComponent<airplaneengine>(), f.Mediator.airplane);
        Assert.Equal(24, f.Hud.gears.FontSize);
        Assert.False(f.Hud.iscesna);
    }

    [Fact]
    public void Switching_away_turns_the_previous_disables_child_off()
    {
        var f = new PlaySceneFixture(new[] { Template("a", 1), Template("b", 2, free: false) });
        f.Manager.carspwan(2);
        // Long enough for the half-second re-activation to be over, so that the states below are
        // settled.
        f.Host.RunSeconds(1.6f);
        var a = f.Manager.spawnedcar[0];
        var b = f.Manager.spawnedcar[1];
        Assert.False(DisablesOn(a));
        Assert.True(DisablesOn(b));

        // The swap of the two children is checked with no frame in between, so it has to happen
        // within the call.
        f.Manager.switchcar();
        Assert.True(DisablesOn(a));
        Assert.False(DisablesOn(b));
    }

    /// <summary>
    /// The half-second re-activation used to switch its vehicle's "disables" child on whether or not
    /// that vehicle was still current, so two quick spawns or switches left two cameras live.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_current_vehicle_is_switched_on_after_two_quick_spawns_or_switches(bool switches)
    {
        var f = new PlaySceneFixture(new[] { Template("a", 1), Template("b", 2, free: false) });
        if (switches)
        {
            // Ends on b with both re-activations pending: the switch to a comes 0.1 s before the
            // switch back, so a's falls due when a is no longer current.
            f.Manager.carspwan(2);
            f.Host.RunSeconds(1.6f);
            f.Manager.switchcar();
            f.Host.RunSeconds(0.1f);
            f.Manager.switchcar();
        }
        else
        {
            // The second lands 0.3 s after the first, before the first's re-activation is due.
            f.Manager.carspwan(2);
            f.Host.RunSeconds(0.3f);
            f.Manager.carspwan(2);
        }
        // Outlasts each pending re-activation, including the last one started.
        f.Host.RunSeconds(2f);

        var live = f.Manager.spawnedcar.Where(DisablesOn).ToArray();
        // Comparing whole arrays demands both that exactly one vehicle is switched on and that it
        // is the current one.
        Assert.Equal(new[] { f.Current }, live);
    }
}
