using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.aircraft;

/// <summary>
/// The wheel brakes of a plane: on while the throttle is closed, off as soon as it opens. The fuselage
/// pushes the plane forward every step whatever the throttle, so without them a parked plane would
/// roll away; with them closing the throttle after landing also brings it to a stop.
/// </summary>
public sealed class ParkingBrake : Component
{
    public airplaneengine? engine;
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public float braketorque;
    /// <summary>Throttle at or below which the brakes are on.</summary>
    public float closedthrottle = 1f;

    public bool IsOn => engine is { } e && e.thottel <= closedthrottle;

    protected override void OnPhysicsStep()
    {
        float torque = IsOn ? braketorque : 0f;
        foreach (var wheel in wheels) wheel.BrakeTorque = torque;
    }
}
