using Vexlo.Game.ai;
using Vexlo.Game.replay;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Game.controls;

/// <summary>
/// Keyboard and gamepad for the same control operations as the on-screen controls. Ground vehicle:
/// W/Up throttle, S/Down brake, A/D or Left/Right steer, Space handbrake, R reverse, E/Q gear up and
/// down, M automatic, C camera, Backspace reset. Aircraft: Shift/Ctrl throttle, W/S pitch, A/D roll,
/// Q/E yaw, H position hold, C camera, Backspace reset. In both: Tab next vehicle, Delete delete it,
/// F5 reset the scene, F6 hand the car to the chase driver, F7 to the fleeing driver (gamepad: West or
/// D-pad right, D-pad down, Start, D-pad up, D-pad left). A level is only sent when it changes, so
/// touches and keys can share a control.
/// </summary>
public sealed class keyboardcontrols : Component
{
    /// <summary>Aircraft throttle change per second while Shift or Ctrl is held.</summary>
    public float throttlerate = 1500f;
    public float throttlemax = 3000f;
    public float braketorque = 2500f;
    public float handbraketorque = 5000f;
    public float padthreshold = 0.15f;

    public controlmediator? mediator;
    public levelmanager? manager;
    public Slider? throttleslider;

    private float _throttle, _brake, _steer, _pitch, _roll, _yaw;
    private bool _handbrake;

    protected override void OnFrame()
    {
        if (mediator is null || Runtime is not { } runtime || GetComponent<InstantReplay>()?.Replaying == true) return;
        var input = runtime.Input;
        bool aircraft = manager?.CurrentVehicle?.GetComponent<vhicledetails>()?.isheli ?? false;
        if (aircraft) Air(input, runtime.Time.FrameDeltaTime);
        else Ground(input);
        if (Pressed(input, Key.C, GamepadButton.North)) mediator.changecamera();
        Roster(input);
    }

    /// <summary>The roster commands, the same in a car and an aircraft.</summary>
    private void Roster(InputState input)
    {
        if (manager is not { } level) return;
        if (Pressed(input, Key.Tab, GamepadButton.West) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) level.switchcar();
        if (Pressed(input, Key.Delete, GamepadButton.DpadDown)) level.deletecar();
        if (Pressed(input, Key.F5, GamepadButton.Start)) level.resetscene();
        if (Pressed(input, Key.F6, GamepadButton.DpadUp)) level.HandToChaseDriver(AIdriver.Chase);
        if (Pressed(input, Key.F7, GamepadButton.DpadLeft)) level.HandToChaseDriver(AIdriver.Flee);
    }

    private void Ground(InputState input)
    {
        var m = mediator!;
        float pedal = Math.Max(Held(input, Key.W, Key.Up) ? 100f : 0f, input.RightTrigger * 100f);
        float brake = Held(input, Key.S, Key.Down) || input.LeftTrigger > 0.5f ? braketorque : 0f;
        if (Changed(ref _brake, brake)) m.brakes(brake);
        float steer = Axis(input, Key.D, Key.Right, Key.A, Key.Left, input.LeftStick.X) * m.steeringlock;
        if (steer != _steer)
        {
            _steer = steer;
            if (steer == 0f) m.steeringreset();
            else m.steerring(steer);
        }
        bool hand = input.GetKey(Key.Space) || input.GetGamepadButton(GamepadButton.South);
        if (hand != _handbrake)
        {
            _handbrake = hand;
            m.hNDBRAKES(hand ? handbraketorque : 0f);
        }
        if (Changed(ref _throttle, pedal)) HeldBrakes.Throttle(m, pedal, _brake, _handbrake ? handbraketorque : 0f);
        if (Pressed(input, Key.R, GamepadButton.East)) m.reverse(!(m.bsscript?.reverse ?? false));
        if (Pressed(input, Key.E, GamepadButton.RightShoulder)) m.gearup();
        if (Pressed(input, Key.Q, GamepadButton.LeftShoulder)) m.geardown();
        if (input.GetKeyDown(Key.M)) m.autogears(!(m.bsscript?.powertrain?.autogears ?? true));
        if (Pressed(input, Key.Backspace, GamepadButton.Select)) m.resetcar();
    }

    private void Air(InputState input, float dt)
    {
        var m = mediator!;
        float change = (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 1f : 0f)
                     - (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) ? 1f : 0f)
                     + input.RightTrigger - input.LeftTrigger;
        if (change != 0f && m.airplane is { } engine)
        {
            float next = Math.Clamp(engine.thottel + change * throttlerate * dt, 0f, throttlemax);
            if (throttleslider is not null) throttleslider.Value = next;
            else m.trottel(next);
        }
        float pitch = Axis(input, Key.W, Key.W, Key.S, Key.S, input.LeftStick.Y);
        if (Changed(ref _pitch, pitch)) m.pitch(m.airplane?.StickInput(pitch) ?? pitch);
        float roll = -Axis(input, Key.D, Key.D, Key.A, Key.A, input.LeftStick.X);
        if (Changed(ref _roll, roll)) m.roll(m.airplane?.StickInput(roll) ?? roll);
        float yaw = -Axis(input, Key.E, Key.E, Key.Q, Key.Q, input.RightStick.X);
        if (Changed(ref _yaw, yaw)) m.yaw(m.airplane?.PedalYaw(yaw) ?? yaw);
        if (Pressed(input, Key.H, GamepadButton.East)) m.poshold(!(m.airplane?.positionhold ?? false));
        if (Pressed(input, Key.Backspace, GamepadButton.Select)) m.resetplane();
    }

    /// <summary>True (and remembered) when a level differs from the one last sent.</summary>
    private static bool Changed(ref float last, float value)
    {
        if (value == last) return false;
        last = value;
        return true;
    }

    private float Axis(InputState input, Key plus, Key plusAlt, Key minus, Key minusAlt, float stick)
    {
        float keys = (Held(input, plus, plusAlt) ? 1f : 0f) - (Held(input, minus, minusAlt) ? 1f : 0f);
        if (keys != 0f) return keys;
        return MathF.Abs(stick) > padthreshold ? MathF.Round(stick * 20f) / 20f : 0f;
    }

    private static bool Held(InputState input, Key key, Key alternative) => input.GetKey(key) || input.GetKey(alternative);

    private static bool Pressed(InputState input, Key key, GamepadButton button) => input.GetKeyDown(key) || input.GetGamepadButtonDown(button);
}
