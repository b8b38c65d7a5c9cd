namespace Vexlo.Platform.Physics;

/// <summary>How a force or torque is applied: over the step, or as a change of momentum applied once.</summary>
public enum ForceMode
{
    Force,
    Impulse,
    Acceleration,
    VelocityChange,
}
