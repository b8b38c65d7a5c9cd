using Vexlo.Game.ai;
using Vexlo.Game.replay;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Game.controls;

/// <summary>
/// Keyboard and gamepad for the same control operations as the on-screen controls, through the
/// session's <see cref="KeyBindings"/> (the Controls page changes them); the sticks and triggers
/// steer, pitch, roll, yaw and work the pedals and throttle as well. A level is only sent when it
/// changes, so touches and keys can share a control.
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
    /// <summary>Windows that take the keys while they are open (the pause menu, the vehicle list).</summary>
    public List<GameObject> windows = new();
    /// <summary>The vehicle list window, opened by its key.</summary>
    public GameObject? vehiclelist;

    private float _throttle, _brake, _steer, _pitch, _roll, _yaw;
    private bool _handbrake;
    private KeyBindings? _keys;

    protected override void OnFrame()
    {
        if (mediator is null || Runtime is not { } runtime || windows.Exists(w => w.ActiveInHierarchy)
            || GetComponent<InstantReplay>()?.Replaying == true) return;
        var input = runtime.Input;
        _keys ??= KeyBindings.For(runtime);
        bool aircraft = manager?.CurrentVehicle?.GetComponent<vhicledetails>()?.isheli ?? false;
        if (aircraft) Air(input, runtime.Time.FrameDeltaTime);
        else Ground(input);
        if (Pressed(input, ControlId.Camera)) mediator.changecamera();
        if (Pressed(input, ControlId.OrbitView)) mediator.cameras?.orbitview();
        Roster(input);
    }

    /// <summary>The roster commands, the same in a car and an aircraft.</summary>
    private void Roster(InputState input)
    {
        if (manager is not { } level) return;
        if (Pressed(input, ControlId.NextVehicle)) level.switchcar();
        if (Pressed(input, ControlId.DeleteVehicle)) level.deletecar();
        if (Pressed(input, ControlId.ResetScene)) level.resetscene();
        if (Pressed(input, ControlId.ChaseDriver)) level.HandToChaseDriver(AIdriver.Chase);
        if (Pressed(input, ControlId.FleeDriver)) level.HandToChaseDriver(AIdriver.Flee);
        if (Pressed(input, ControlId.VehicleList)) vehiclelist?.SetActive(true);
    }

    private void Ground(InputState input)
    {
        var m = mediator!;
        float pedal = Math.Max(Held(input, ControlId.Throttle) ? 100f : 0f, input.RightTrigger * 100f);
        float brake = Held(input, ControlId.Brake) || input.LeftTrigger > 0.5f ? braketorque : 0f;
        if (Changed(ref _brake, brake)) m.brakes(brake);
        float steer = Axis(input, ControlId.SteerRight, ControlId.SteerLeft, input.LeftStick.X) * m.steeringlock;
        if (steer != _steer)
        {
            _steer = steer;
            if (steer == 0f) m.steeringreset();
            else m.steerring(steer);
        }
        bool hand = Held(input, ControlId.Handbrake);
        if (hand != _handbrake)
        {
            _handbrake = hand;
            m.hNDBRAKES(hand ? handbraketorque : 0f);
        }
        if (Changed(ref _throttle, pedal)) HeldBrakes.Throttle(m, pedal, _brake, _handbrake ? handbraketorque : 0f);
        if (Pressed(input, ControlId.Reverse)) m.reverse(!(m.bsscript?.reverse ?? false));
        if (Pressed(input, ControlId.GearUp)) m.gearup();
        if (Pressed(input, ControlId.GearDown)) m.geardown();
        if (Pressed(input, ControlId.AutoGears)) m.autogears(!(m.bsscript?.powertrain?.autogears ?? true));
        if (Pressed(input, ControlId.ResetVehicle)) m.resetcar();
    }

    private void Air(InputState input, float dt)
    {
        var m = mediator!;
        float change = (Held(input, ControlId.AirThrottleUp) ? 1f : 0f) - (Held(input, ControlId.AirThrottleDown) ? 1f : 0f)
                     + input.RightTrigger - input.LeftTrigger;
        if (change != 0f && m.airplane is { } engine)
        {
            float next = Math.Clamp(engine.thottel + change * throttlerate * dt, 0f, throttlemax);
            if (throttleslider is not null) throttleslider.Value = next;
            else m.trottel(next);
        }
        float pitch = Axis(input, ControlId.PitchForward, ControlId.PitchBack, input.LeftStick.Y);
        if (Changed(ref _pitch, pitch)) m.pitch(m.airplane?.StickInput(pitch) ?? pitch);
        float roll = -Axis(input, ControlId.RollRight, ControlId.RollLeft, input.LeftStick.X);
        if (Changed(ref _roll, roll)) m.roll(m.airplane?.StickInput(roll) ?? roll);
        float yaw = -Axis(input, ControlId.YawRight, ControlId.YawLeft, input.RightStick.X);
        if (Changed(ref _yaw, yaw)) m.yaw(m.airplane?.PedalYaw(yaw) ?? yaw);
        if (Pressed(input, ControlId.PositionHold)) m.poshold(!(m.airplane?.positionhold ?? false));
        if (Pressed(input, ControlId.ResetVehicle)) m.resetplane();
    }

    /// <summary>True (and remembered) when a level differs from the one last sent.</summary>
    private static bool Changed(ref float last, float value)
    {
        if (value == last) return false;
        last = value;
        return true;
    }

    private float Axis(InputState input, ControlId plus, ControlId minus, float stick)
    {
        float keys = (Held(input, plus) ? 1f : 0f) - (Held(input, minus) ? 1f : 0f);
        if (keys != 0f) return keys;
        return MathF.Abs(stick) > padthreshold ? MathF.Round(stick * 20f) / 20f : 0f;
    }

    private bool Held(InputState input, ControlId id) => _keys!.Held(input, id);

    private bool Pressed(InputState input, ControlId id) => _keys!.Pressed(input, id);
}
