using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.aircraft;

/// <summary>
/// The airflow's hold on a hinged control surface (aileron, elevator, rudder): the hinge's motor
/// drives the surface back toward neutral with a limited torque, so a surface the controls push
/// stays deflected while they push and swings back when they let go.
/// </summary>
public sealed class ControlSurface : Component
{
    /// <summary>Degrees per second of return speed per degree of deflection.</summary>
    public float centring = 8f;
    /// <summary>Most torque (N·m) the airflow has to push back with; less than the controls' push.</summary>
    public float holdtorque = 0.5f;

    private HingeJoint? _hinge;

    protected override void OnStarted() => _hinge = GetComponent<HingeJoint>();

    protected override void OnPhysicsStep()
    {
        if (!_hinge.IsAlive()) return;
        _hinge.UseMotor = true;
        _hinge.Motor = new JointMotor(-centring * _hinge.Angle, holdtorque, false);
    }
}
