using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.controls;

/// <summary>
/// Binds the on-screen steering wheel and joystick to the control mediator: while a control's value
/// changes it is forwarded, and when it returns to rest the matching reset is called.
/// </summary>
public sealed class stickbinding : Component
{
    public controlmediator? mediator;
    public SteeringWheel? wheel;
    public Joystick? joystick;

    private float _lastWheel;
    private System.Numerics.Vector2 _lastStick;

    protected override void OnFrame()
    {
        if (mediator is null) return;
        if (wheel is { Shown: true } && wheel.Value != _lastWheel)
        {
            _lastWheel = wheel.Value;
            if (_lastWheel == 0f) mediator.steeringreset();
            else mediator.steeringlisten();
        }
        if (joystick is { Shown: true } && joystick.Value != _lastStick)
        {
            _lastStick = joystick.Value;
            if (_lastStick == System.Numerics.Vector2.Zero) mediator.joystickreset();
            else mediator.joysticklisten();
        }
    }
}
