/*
 * Forwards control input to the component that acts on it: throttle, steering, brakes and gears
 * for a ground vehicle, and pitch, roll, yaw and throttle for an aircraft. Steering and flight
 * values are written into fields of the target and stay there until another call replaces them, so
 * releasing a control needs its own reset call. Where several methods write the same field, the
 * last call wins.
 */
using Vexlo.Game.aircraft;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.controls;

/// <summary>
/// Routes the on-screen controls of both canvases to the current vehicle's components. The targets
/// are written by activation; a control whose target is not wired yet does nothing.
/// </summary>
public sealed class controlmediator : Component
{
    public const string SteeringControlKey = "steeringcon";

    public engine? Engine;
    public brakesandsteering? bsscript;
    public cameramanager? cameras;
    public airplaneengine? airplane;
    public Joystick? joystick;
    public SteeringWheel? steering;
    public GameObject? buttons;

    /// <summary>Road-wheel angle in degrees at full turn of the on-screen wheel, whose value runs −1 to 1.</summary>
    public float steeringlock = 35f;

    protected override void OnStarted()
    {
        var store = Runtime!.Store;
        store.SetBool(SteeringControlKey, true);
        bool wheel = store.GetBool(SteeringControlKey);
        steering?.GameObject.SetActive(wheel);
        buttons?.SetActive(!wheel);
    }

    public void steeringlisten()
    {
        // Scales the wheel's value to degrees: half a turn to one side, 0.5, gives 17.5 with the
        // default lock of 35.
        if (bsscript is not null && steering is not null) bsscript.steeringangle = steering.Value * steeringlock;
    }

    public void steeringreset()
    {
        if (bsscript is not null) bsscript.steeringangle = 0f;
    }

    public void steerring(float val)
    {
        // Takes the angle in degrees as it is; steeringlock is not applied here.
        if (bsscript is not null) bsscript.steeringangle = val;
    }

    /// <summary>
    /// Call this before brakes when both are held, as HeldBrakes.Throttle does, since a throttle
    /// change releases the foot brake.
    /// </summary>
    public void accelerate(float val) => Engine?.accelerate(val);

    public void brakes(float val) => bsscript?.applybreakes(val);

    public void hNDBRAKES(float val) => bsscript?.applyhandbrakes(val);

    public void reverse(bool val)
    {
        if (bsscript is not null) bsscript.reverse = val;
    }

    public void resetcar() => bsscript?.Resetcar();

    public void gearup()
    {
        // Steps up one gear at a time and stops once curentgear equals gears: with gears at 5, 4
        // becomes 5 and 5 stays.
        if (bsscript?.powertrain is { } p && p.curentgear < p.gears) p.curentgear += 1;
    }

    public void geardown()
    {
        // Gear 0 is the lowest this can reach.
        if (bsscript?.powertrain is { } p && p.curentgear > 0) p.curentgear -= 1;
    }

    public void autogears(bool val)
    {
        if (bsscript?.powertrain is { } p) p.autogears = val;
    }

    public void joysticklisten()
    {
        if (airplane is null || joystick is null) return;
        var stick = joystick.Value;
        airplane.pitchInput = stick.Y;
        airplane.rollInput = -stick.X;
        // Without isplane the sideways stick also yaws: X of 0.5 gives roll -0.5 and yaw -5. With
        // isplane set, yaw keeps its last value.
        if (!airplane.isplane) airplane.yawInput = -10f * stick.X;
    }

    public void joystickreset()
    {
        // Clears yaw for either kind of aircraft, but leaves throttle and position hold as they
        // were.
        if (airplane is null) return;
        airplane.pitchInput = 0f;
        airplane.rollInput = 0f;
        airplane.yawInput = 0f;
    }

    public void roll(float val)
    {
        if (airplane is not null) airplane.rollInput = val;
    }

    public void pitch(float val)
    {
        if (airplane is not null) airplane.pitchInput = val;
    }

    public void yaw(float val)
    {
        if (airplane is not null) airplane.yawInput = val;
    }

    public void trottel(float val)
    {
        if (airplane is not null) airplane.thottel = val;
    }

    public void poshold(bool val)
    {
        if (airplane is not null) airplane.positionhold = val;
    }

    public void resetplane() => airplane?.Resetcar();

    public void changecamera() => cameras?.changecamera();

    /// <summary>Loads the scene with that build index, replacing the current one.</summary>
    public void reset(int buildIndex) => Runtime?.Scenes.Load(buildIndex);
}
