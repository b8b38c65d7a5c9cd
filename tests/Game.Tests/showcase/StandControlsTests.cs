/*
 * Plays keys and mouse input on the Showcase scene and checks the clock, the driven car, the view
 * points, the help text and the regimes. Controls opens the scene through ShowcaseSceneTests.Stand
 * and returns the host with its GameController. Tap gives one key press, while SetKey holds a key
 * until it is cleared, so tests of driving must run the host while keys are down. Time scale and
 * physics step change together and are compared with FixedDeltaTimeStart, the step at scale 1.
 */
using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.showcase;
using Vexlo.Platform.Animation;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using static Vexlo.Game.Tests.showcase.ShowcaseSceneTests;

namespace Vexlo.Game.Tests.showcase;

/// <summary>The stand's keys, driver and camera, played on the real Showcase scene.</summary>
public class StandControlsTests
{
    private static (HeadlessHost Host, GameController Controller) Controls()
    {
        var host = Stand();
        return (host, host.Scene.FindComponent<GameController>()!);
    }

    [Fact]
    public void Keypad_plus_raises_the_time_scale_by_a_fifth_up_to_2_and_the_step_follows_so_steps_per_real_second_hold()
    {
        var (host, controller) = Controls();
        float start = controller.FixedDeltaTimeStart;
        Assert.Equal("Time scale: 1", controller.TimeScaleText!.Value);
        // The repeated 2 is a sixth press at the upper limit, which must change nothing.
        foreach (var label in new[] { "1.2", "1.4", "1.6", "1.8", "2", "2" })
        {
            Tap(host, Key.KeypadPlus);
            Assert.Equal("Time scale: " + label, controller.TimeScaleText.Value);
        }
        Assert.Equal(2f, host.Runtime.Time.TimeScale);
        // Twice the game time per real second with a step twice as long gives the same number of
        // steps per real second.
        Assert.Equal(start * 2f, host.Runtime.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Keypad_minus_lowers_it_to_a_rounding_remainder_then_to_0_where_the_step_length_stays_as_it_was()
    {
        var (host, controller) = Controls();
        float start = controller.FixedDeltaTimeStart;
        // Five float subtractions of a fifth from 1 do not meet 0 exactly. The last label reads 0
        // only because the tiny remainder is rounded for display.
        foreach (var label in new[] { "0.8", "0.6", "0.4", "0.2", "0" })
        {
            Tap(host, Key.KeypadMinus);
            Assert.Equal("Time scale: " + label, controller.TimeScaleText!.Value);
        }
        float remainder = host.Runtime.Time.TimeScale;
        // float.Epsilon is the smallest positive float, so this range rules out 0 itself.
        Assert.InRange(remainder, float.Epsilon, 1e-6f);
        Assert.Equal(start * remainder, host.Runtime.Time.FixedDeltaTime);
        Tap(host, Key.KeypadMinus);
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        // At scale 0 the step is not scaled along, which would make it zero; it keeps the length
        // from the press before.
        Assert.Equal(start * remainder, host.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void At_time_scale_0_the_stand_stands_still_while_the_camera_still_follows_turns_and_zooms()
    {
        var (host, controller) = Controls();
        // Gives the scene a second of running before the clock stops, so the camera and car start
        // from a played state.
        host.RunSeconds(1f);
        controller.SetTimeScale(0f);
        var car = controller.Cars[0];
        var carAt = car.Transform.Position;
        var rig = controller.CameraController!;
        var camera = rig.Transform.GetChild(0);
        var input = host.Runtime.Input;

        Tap(host, Key.V);
        host.RunFrames(30);
        // The pivot can arrive only if it moves by real frame time, as scaled time stands still.
        Assert.True(Vector3.Distance(rig.Transform.Position, rig.TargetPoint) < 0.01f, "the pivot did not glide to the new view point");
        Assert.Equal(carAt, car.Transform.Position);

        // Starting from no rotation keeps the angle differences below easy to read.
        rig.Transform.Rotation = Quaternion.Identity;
        var before = rig.Transform.EulerAngles;
        input.SetMousePosition(new Vector2(600, 300));
        input.SetMouseButton(MouseButton.Left, true);
        // This frame registers the button press at the first position, so the next one sees a drag
        // of 10 across and -5 down.
        host.RunFrame();
        input.SetMousePosition(new Vector2(610, 295));
        host.RunFrame();
        input.SetMouseButton(MouseButton.Left, false);
        host.RunFrame();
        var after = rig.Transform.EulerAngles;
        // Adding 360 before the remainder keeps the difference positive when the angle wraps. One
        // pixel of drag turns one degree.
        Assert.Equal(10f, (after.Y - before.Y + 360f) % 360f, 2);
        // Maps the difference into -180 to 180: an angle reported as 355 gives (355 + 540) % 360 =
        // 175, and 175 - 180 = -5.
        Assert.Equal(-5f, ((after.X - before.X + 540f) % 360f) - 180f, 2); // 5 degrees up
        Assert.Equal(before.Z, after.Z, 3);

        float z = camera.LocalPosition.Z;
        input.AddMouseWheel(1f);
        host.RunFrame();
        // One wheel notch moves the camera by a frame's real time multiplied by the zoom speed;
        // with scaled time it would not move.
        Assert.Equal(z + host.FrameTime * rig.ZoomSpeed, camera.LocalPosition.Z, 4);
    }

    [Fact]
    public void C_drives_the_next_car_and_the_one_left_drops_its_throttle_at_once_brakes_up_and_keeps_its_steering()
    {
        var (host, controller) = Controls();
        var input = host.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        host.RunSeconds(0.5f);
        var first = controller.Cars[0];
        Assert.True(first.CurrentAcceleration > 0.4f);
        Assert.Equal(1f, first.CurrentSteer);

        // W and D are still held during the switch, so the first car loses its throttle because it
        // is no longer driven, not because the key was released.
        Tap(host, Key.C);
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        host.RunFrames(5);
        Assert.Equal(1, controller.CurrentCarIndex);
        Assert.Equal(new[] { false, true }, controller.Cars.Select(c => c.Enable));
        Assert.Equal(0f, first.CurrentAcceleration);
        // Steering does not return to the middle when a car is left; it stays at the last value.
        Assert.Equal(1f, first.CurrentSteer);
        // The brake builds up over time: the Jump test sees 0.5 after one second, so full braking
        // needs about two.
        host.RunSeconds(2.1f);
        Assert.Equal(1f, first.CurrentBrake);

        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Tap(host, Key.C);
            order.Add(controller.CurrentCarIndex);
        }
        Assert.Equal(new[] { 0, 1, 0 }, order);
    }

    [Fact]
    public void Holding_Jump_brakes_the_driven_car_without_throttle_but_it_still_steers_each_wheel_by_its_preset()
    {
        var (host, controller) = Controls();
        var car = controller.Cars[0];
        // The second wheel gets an opposite preset, so the angles below show that each wheel
        // follows its own and not a shared one.
        car.SteeringWheels[1].SteerAngle = -25f;
        var input = host.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Space, true);
        host.RunSeconds(1f);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0.5f, car.CurrentBrake, 2);
        Assert.Equal(1f, car.CurrentSteer);
        Assert.Equal(new[] { 25f, -25f }, car.SteeringWheels.Select(p => p.WheelCollider!.SteerAngle));
        // W is held throughout, so zero torque shows that Jump overrides the throttle.
        Assert.All(car.DrivingWheels, p => Assert.Equal(0f, p.WheelCollider!.MotorTorque));
        // Brake torque is the brake value multiplied by the car's maximum, here half of it.
        Assert.All(car.SteeringWheels, p => Assert.Equal(0.5f * car.MaxBrakeTorque, p.WheelCollider!.BrakeTorque, 1));
    }

    [Fact]
    public void View_points_start_at_the_second_and_V_cycles_2_0_1_each_car_keeping_its_own()
    {
        var (host, controller) = Controls();
        var points = controller.Cars[0].GetComponent<ViewPoints>()!;
        Assert.Equal(3, points.AllPoints.Count);
        Assert.Equal(1, points.CurrentPointIndex);
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Tap(host, Key.V);
            seen.Add(points.CurrentPointIndex);
        }
        Assert.Equal(new[] { 2, 0, 1 }, seen);
        // Changes the view on the other car in between; the first car's index must still be 1 on
        // return.
        Tap(host, Key.C);
        Tap(host, Key.V);
        Tap(host, Key.C);
        Assert.Equal(1, points.CurrentPointIndex);
        Assert.Same(points, controller.CameraController!.ViewPoints);
    }

    [Fact]
    public void F1_hides_and_shows_the_help_and_E_sends_1_2_3_0_to_the_stands_parameter()
    {
        var (host, controller) = Controls();
        Assert.True(controller.HelpText!.ActiveInHierarchy);
        Tap(host, Key.F1);
        Assert.False(controller.HelpText.ActiveInHierarchy);
        Tap(host, Key.F1);
        Assert.True(controller.HelpText.ActiveInHierarchy);

        var animator = controller.InteractionStand!.Animator!;
        var sent = new List<int>();
        for (int i = 0; i < ShowcaseScene.Regimes.Length; i++)
        {
            Tap(host, Key.E);
            // Reads the value back from the animator, which shows that the parameter was really
            // sent and not just the index advanced.
            sent.Add(animator.GetInteger(InteractionStand.RegimeParameter));
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, sent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stand_of_one_regime_or_none_keeps_the_index_at_0(int count)
    {
        // A bare object without scene or animator is enough here. A count of 0 matters because a
        // plain remainder by it would throw.
        var stand = new GameObject("stand").AddComponent<InteractionStand>();
        stand.RegimesCount = count;
        stand.SetNextRegime();
        stand.SetNextRegime();
        Assert.Equal(0, stand.CurrentRegimeIndex);
    }

    [Fact]
    public void Leaving_the_stand_paused_hands_the_next_scene_a_running_clock()
    {
        var (host, controller) = Controls();
        float start = controller.FixedDeltaTimeStart;
        // Raising the scale first makes the step differ from its start value, and stopping the
        // clock keeps that longer step. The next scene therefore needs both values restored, not
        // just the scale.
        Tap(host, Key.KeypadPlus);
        controller.SetTimeScale(0f);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(2);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal(start, host.Runtime.Time.FixedDeltaTime);
    }
}
