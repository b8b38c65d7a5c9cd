/*
 * Presses keys and gamepad buttons on the simulated input and checks what they do to the current
 * vehicle and to the manager's list of vehicles. With builds the play scene and wires the keyboard
 * component to the manager and mediator; input is then set and at least one frame run, because the
 * component reads it while frames run. What a key does depends on the vehicle: Q shifts a car down
 * but works a helicopter's pedal.
 */
using Vexlo.Game.aircraft;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.Tests.scene;
using Vexlo.Platform.Input;
using Vexlo.Platform.Physics;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.controls;

public class KeyboardControlsTests
{
    private static (PlaySceneFixture F, keyboardcontrols Keys) With(params Vexlo.Platform.Core.GameObject[] templates)
    {
        keyboardcontrols? keys = null;
        var f = new PlaySceneFixture(templates, configure: m =>
        {
            // The component is caught in a local from inside the callback, so the null-forgiving
            // return relies on the fixture having run the callback by the time its constructor
            // ends.
            keys = m.GameObject.AddComponent<keyboardcontrols>();
            keys.manager = m;
            keys.mediator = m.GetComponent<controlmediator>();
        });
        return (f, keys!);
    }

    /// <summary>
    /// The key is down for one frame and up for the next. Without the second frame, two taps of the
    /// same key, as with R or E below, would look like one long press.
    /// </summary>
    private static void Tap(PlaySceneFixture f, Key key)
    {
        f.Host.Runtime.Input.SetKey(key, true);
        f.Host.RunFrame();
        f.Host.Runtime.Input.SetKey(key, false);
        f.Host.RunFrame();
    }

    [Fact]
    public void Ground_keys_steer_reverse_and_shift_the_current_car()
    {
        var (f, keys) = With(Template("car", 1));
        var bs = f.Current!.GetComponent<brakesandsteering>()!;
        var input = f.Host.Runtime.Input;

        input.SetKey(Key.D, true);
        f.Host.RunFrame();
        Assert.Equal(f.Mediator.steeringlock, bs.steeringangle);
        // Both changes fall between two frames, so steering goes from full lock one way to full
        // lock the other without passing through the centre.
        input.SetKey(Key.D, false);
        input.SetKey(Key.Left, true);
        f.Host.RunFrame();
        Assert.Equal(-f.Mediator.steeringlock, bs.steeringangle);
        input.SetKey(Key.Left, false);
        f.Host.RunFrame();
        Assert.Equal(0f, bs.steeringangle);

        Tap(f, Key.R);
        Assert.True(bs.reverse);
        Tap(f, Key.R);
        Assert.False(bs.reverse);
        // Two shifts up and one down from 0 give 1, 2, 1.
        Tap(f, Key.E);
        Tap(f, Key.E);
        Tap(f, Key.Q);
        Assert.Equal(1f, bs.powertrain!.curentgear);
        Tap(f, Key.M);
        Assert.False(bs.powertrain.autogears);
        Tap(f, Key.C);
        Assert.Equal(1, f.Current.GetComponent<cameramanager>()!.currentcam);
    }

    [Fact]
    public void Tab_switches_to_the_next_vehicle_and_aircraft_keys_then_fly_it()
    {
        var (f, keys) = With(Template("car", 1), Template("heli", 2, FixtureKind.Helicopter, free: false));
        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);
        // The helicopter is current after its spawn, so the first Tab wraps round to the car and
        // the second returns to the helicopter.
        Tap(f, Key.Tab);
        Assert.Equal("car", f.Current!.Name);
        Tap(f, Key.Tab);
        var engine = f.Current!.GetComponent<airplaneengine>()!;
        var input = f.Host.Runtime.Input;

        input.SetKey(Key.LeftShift, true);
        f.Host.RunSeconds(1f);
        input.SetKey(Key.LeftShift, false);
        // The throttle grows by the rate times the time held, here one second; the tenth either
        // way allows for whole frames.
        Assert.InRange(engine.thottel, keys.throttlerate * 0.9f, keys.throttlerate * 1.1f);

        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Q, true);
        f.Host.RunFrame();
        // Keys give a helicopter its full stick and pedal.
        Assert.Equal((airplaneengine.HelicopterStick, -airplaneengine.HelicopterStick, airplaneengine.HelicopterPedal), (engine.pitchInput, engine.rollInput, engine.yawInput));
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        input.SetKey(Key.Q, false);
        // With the keys up, a frame must send zeros, or the helicopter would go on turning with
        // its last input.
        f.Host.RunFrame();
        Assert.Equal((0f, 0f, 0f), (engine.pitchInput, engine.rollInput, engine.yawInput));

        Tap(f, Key.H);
        Assert.True(engine.positionhold);
    }

    [Fact]
    public void A_gamepad_that_is_not_there_changes_nothing()
    {
        var (f, _) = With(Template("car", 1));
        f.Host.Runtime.Input.SetGamepad(false);
        f.Host.RunFrames(3);
        Assert.Equal(0f, f.Current!.GetComponent<brakesandsteering>()!.steeringangle);
    }

    // Once, a throttle change released the foot brake (as every throttle call does) and the keys sent
    // the brake only when it changed: holding S while letting go of W lost the brake.
    [Fact]
    public void Brakes_held_through_a_throttle_change_stay_on()
    {
        var (f, keys) = With(Template("car", 1));
        var bs = f.Current!.GetComponent<brakesandsteering>()!;
        var engine = f.Current.GetComponent<engine>()!;
        // Links the engine to the powertrain and the powertrain back to the brakes, so that a
        // throttle change can reach the brake. Without these links the test could pass with
        // nothing trying to release it.
        engine.powertrain = bs.powertrain;
        bs.powertrain!.bsscript = bs;
        engine.enginebody = f.Current.AddComponent<FixedJoint>();
        var input = f.Host.Runtime.Input;

        input.SetKey(Key.S, true);
        f.Host.RunFrame();
        // W goes down and then up while S stays held, so both throttle changes are tried, and the
        // full brake must be there at the end of the same frame.
        foreach (bool throttle in new[] { true, false })
        {
            input.SetKey(Key.W, throttle);
            f.Host.RunFrame();
            Assert.Equal(keys.braketorque, bs.brakevals);
        }
        input.SetKey(Key.S, false);
        f.Host.RunFrame();
        Assert.Equal(0f, bs.brakevals);
    }

    /// <summary>
    /// Each case sets either a key or a button and leaves the other null; the gamepad branch relies
    /// on that when it unwraps the button.
    /// </summary>
    [Theory]
    [InlineData(Key.F6, null, 1)]
    [InlineData(Key.F7, null, -1)]
    [InlineData(null, GamepadButton.DpadUp, 1)]
    [InlineData(null, GamepadButton.DpadLeft, -1)]
    public void Chase_and_flee_keys_hand_the_car_to_the_chase_driver_and_move_the_player_on(Key? key, GamepadButton? button, int direction)
    {
        var (f, _) = With(Template("a", 1), Template("b", 2, free: false));
        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);
        // Kept before the press, because Current is a different car afterwards.
        var handed = f.Current!;
        var input = f.Host.Runtime.Input;

        if (key is { } k) Tap(f, k);
        else
        {
            input.SetGamepad(true);
            input.SetGamepadButton(button!.Value, true);
            f.Host.RunFrame();
            input.SetGamepadButton(button.Value, false);
            f.Host.RunFrame();
        }

        var driver = handed.GetComponent<Vexlo.Game.ai.AIdriver>()!;
        Assert.True(driver.enableai);
        Assert.Equal(direction, driver.drivetowords);
        Assert.Equal("a", f.Current!.Name);
        // The car handed over is aimed at the one the player moved to, whether it chases (1) or
        // flees (-1).
        Assert.Same(f.Current, driver.targetcar);
    }

    [Fact]
    public void Delete_and_F5_delete_the_car_and_reset_the_scene()
    {
        var (f, _) = With(Template("a", 1), Template("b", 2, free: false));
        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);

        Tap(f, Key.Delete);
        Assert.Equal(new[] { "a" }, f.Manager.spawnedcar.Select(c => c.Name));
        // The car that comes after the reset has the same name, so only the reference can show
        // that it is a new object.
        var a = f.Current!;
        Tap(f, Key.F5);
        // The list is empty straight after the reset; the first vehicle appears again within the
        // 1.05 seconds run next.
        Assert.Empty(f.Manager.spawnedcar);
        f.Host.RunSeconds(1.05f);
        Assert.Equal("a", f.Current!.Name);
        Assert.NotSame(a, f.Current);
    }
}
