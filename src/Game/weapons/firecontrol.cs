using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.weapons;

/// <summary>
/// Fires the cannon of the player's current vehicle from F, the gamepad's right stick press or the
/// canvas's FIRE button, which shows only while the current vehicle carries a cannon.
/// </summary>
public sealed class firecontrol : Component
{
    public levelmanager? manager;
    public GameObject? button;

    private GameObject? _vehicle;
    private canonscript? _cannon;

    protected override void OnFrame()
    {
        var cannon = CurrentCannon();
        if (button is not null && button.ActiveSelf != (cannon is not null)) button.SetActive(cannon is not null);
        if (Runtime?.Input is { } input && (input.GetKeyDown(Key.F) || input.GetGamepadButtonDown(GamepadButton.RightThumb))) cannon?.fire();
    }

    public void fire() => CurrentCannon()?.fire();

    private canonscript? CurrentCannon()
    {
        var vehicle = manager?.CurrentVehicle;
        if (vehicle != _vehicle)
        {
            _vehicle = vehicle;
            _cannon = vehicle?.GetComponentInChildren<canonscript>();
        }
        return _cannon.IsAlive() ? _cannon : null;
    }
}
