/*
 * Plays the real Grid scene headless and drives it through simulated keys and pad buttons. Grid
 * loads the scene and waits until a vehicle has spawned, then hands out the host and the level
 * manager. The tests send presses, run frames or seconds, and read the time scale, the menu
 * panels, the current vehicle and its engine. Pause and slow motion both work on the runtime's
 * TimeScale, so several tests check that one gives back what the other had set.
 */
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.menus;

/// <summary>The pause menu, slow motion and rebound keys in the real Grid scene, on the fixed clock.</summary>
public class PlayMenuTests
{
    /// <summary>
    /// The vehicle is spawned with a delay, so 1.5 seconds pass before the level is returned; the
    /// callers rely on CurrentVehicle being set.
    /// </summary>
    private static (HeadlessHost Host, levelmanager Level) Grid()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, 1)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunSeconds(1.5f);
        return (host, host.Scene.FindComponents<levelmanager>().Single());
    }

    /// <summary>
    /// Holds the key for exactly one frame and releases it for the next, so that a following tap of
    /// the same key is seen as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(key, false);
        host.RunFrame();
    }

    [Fact]
    public void Escape_freezes_game_time_and_the_moving_car_and_the_keys_work_the_menu_until_it_resumes()
    {
        var (host, level) = Grid();
        var car = level.CurrentVehicle!;
        var input = host.Runtime.Input;
        // The car is driven for two seconds first: only a moving car can show that the pause
        // really stops it.
        input.SetKey(Key.W, true);
        host.RunSeconds(2f);
        input.SetKey(Key.W, false);
        var pause = host.Scene.FindComponents<pausemenu>().Single();

        Tap(host, Key.Escape);
        Assert.True(pause.paused);
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        Assert.True(pause.panel!.ActiveSelf);
        float time = host.Runtime.Time.Time;
        var position = car.Transform.Position;
        Tap(host, Key.Tab);                      // would switch vehicles in play
        Tap(host, Key.R);                        // would put the car in reverse
        // Frames go on while game time stands still, so the exact comparisons below would reveal a
        // single physics step or a key that leaked through.
        host.RunFrames(50);
        Assert.Equal(time, host.Runtime.Time.Time);
        Assert.Equal(position, car.Transform.Position);
        Assert.False(car.GetComponent<brakesandsteering>()!.reverse);

        Tap(host, Key.Escape);
        Assert.False(pause.paused);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        host.RunFrames(5);
        Assert.NotEqual(position, car.Transform.Position);  // it rolls on where it stopped
    }

    [Fact]
    public void T_cycles_slow_motion_with_a_readout_and_pause_gives_the_slow_scale_back()
    {
        var (host, _) = Grid();
        var readout = host.Scene.FindComponents<slowmotion>().Single().readout!;
        Assert.False(readout.Shown);
        // The order of the cycle: three slow steps, back to normal speed, and then the first slow
        // step again, which leaves the game at 0.5 for the pause check.
        float[] expected = [0.5f, 0.25f, 0.1f, 1f, 0.5f];
        foreach (float scale in expected)
        {
            Tap(host, Key.T);
            Assert.Equal(scale, host.Runtime.Time.TimeScale);
            // The readout is hidden only at normal speed.
            Assert.Equal(scale < 1f, readout.Shown);
        }
        Assert.Equal("SLOW MOTION x0.5", readout.Value);
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        pause.Pause();
        pause.Resume();
        // Resume must return to the scale in force before the pause, here 0.5 rather than 1.
        Assert.Equal(0.5f, host.Runtime.Time.TimeScale);

        // Paused once more, so home has both the pause and the slow motion to undo.
        pause.Pause();
        pause.home();                            // leaving in slow motion: the menu runs at normal speed
        host.RunFrames(2);
        Assert.Equal(MainMenuScene.Name, host.Scene.Name);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_stored_steering_buttons_choice_wins_over_the_wheel_the_play_scene_starts_with()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources());
        host.Runtime.Store.SetInt(settingsscript.ScreenWidthKey, 1280);    // not the first run
        // Stored before the load, because the choice is applied when the scene starts.
        host.Runtime.Store.SetBool(settingsscript.SteeringButtonsKey, true);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrame();
        Assert.True(host.Scene.Find("carcanvas/steeringbuttons")!.ActiveSelf);
        Assert.False(host.Scene.Find("carcanvas/steeringwheel")!.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_alone_opens_the_vehicle_list_scrolls_to_the_last_row_and_spawns_it()
    {
        var (host, level) = Grid();
        var list = host.Scene.Find("vehiclelist")!;
        // The list is still closed at this point, so the search has to include inactive objects.
        var rows = list.GetComponentInChildren<ScrollList>(includeInactive: true)!;
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        Tap(host, Key.V);
        Assert.True(list.ActiveSelf);
        Tap(host, Key.Escape);                                         // Escape closes the list, it does not pause
        Assert.False(list.ActiveSelf);
        Assert.False(pause.paused);

        Tap(host, Key.V);
        Tap(host, Key.Down);                                           // the close button
        // The first Down landed on the close button, so one more per item ends on the last row:
        // with 5 items, the fifth press here is on item 5.
        for (int i = 0; i < rows.ItemCount; i++) Tap(host, Key.Down);  // down the rows; the list scrolls along
        Assert.Equal(rows.MaxScroll, rows.ScrollOffset);
        Tap(host, Key.Enter);
        Assert.False(list.ActiveSelf);
        // Waits out the spawn delay before the current vehicle is read.
        host.RunSeconds(1.2f);
        // Compared by id, so the vehicle on the track need not be the same object as the entry in
        // Cars.
        var last = level.Cars[^1].GetComponent<vhicledetails>()!.vehicl_id;
        Assert.Equal(last, level.CurrentVehicle!.GetComponent<vhicledetails>()!.vehicl_id);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_key_no_longer_does()
    {
        var (host, level) = Grid();
        // Rebinds while the scene is already running, so the controls must pick up the change
        // without a reload.
        KeyBindings.For(host.Runtime).BindKey(ControlId.Throttle, Key.J);
        var engine = level.CurrentVehicle!.GetComponent<engine>()!;
        var input = host.Runtime.Input;
        input.SetKey(Key.W, true);
        host.RunFrames(3);
        // W is held for as many frames as J is below, so the difference comes from the binding and
        // not from the time given.
        Assert.NotEqual(100f, engine.accelerator);
        input.SetKey(Key.W, false);
        input.SetKey(Key.J, true);
        host.RunFrames(3);
        Assert.Equal(100f, engine.accelerator);
    }

    [Fact]
    public void Gamepad_start_pauses_and_resumes_and_dpad_right_resets_the_scene()
    {
        var (host, level) = Grid();
        var input = host.Runtime.Input;
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        // The pad version of Tap: one frame down and one frame up, so the second Start counts as a
        // new press.
        void Press(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            host.RunFrame();
            input.SetGamepadButton(b, false);
            host.RunFrame();
        }
        Press(GamepadButton.Start);
        Assert.True(pause.paused);
        Press(GamepadButton.Start);
        Assert.False(pause.paused);
        // Taken before the reset so that the null afterwards is known to be a change.
        var before = level.CurrentVehicle;
        Press(GamepadButton.DpadRight);
        Assert.Null(level.CurrentVehicle);       // the reset clears the scene, the delayed spawn follows
        Assert.NotNull(before);
    }
}
