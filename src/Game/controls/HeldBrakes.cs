namespace Vexlo.Game.controls;

/// <summary>
/// A throttle change releases the foot brake (the engine does that on every call), so a driver who
/// keeps a brake pedal or the handbrake held while moving the throttle gets them sent again after it.
/// </summary>
public static class HeldBrakes
{
    /// <param name="footbrake">Foot-brake torque still held, 0 if released.</param>
    /// <param name="handbrake">Handbrake torque still held, 0 if released.</param>
    public static void Throttle(controlmediator mediator, float pedal, float footbrake, float handbrake)
    {
        mediator.accelerate(pedal);
        if (footbrake != 0f) mediator.brakes(footbrake);
        if (handbrake != 0f) mediator.hNDBRAKES(handbrake);
    }
}
