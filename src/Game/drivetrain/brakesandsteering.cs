using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// Steering and braking of a ground vehicle: the steered wheels ease toward the command, the cabin's
/// steering wheel follows them, the foot brake pulses with an anti-lock cycle, the handbrake loosens
/// the rear grip; also the reset, the gear commands and the reverse flag.
/// </summary>
public sealed class brakesandsteering : Component
{
    /// <summary>The steering-wheel mesh turns this many degrees per degree of road-wheel angle.</summary>
    public const float SteeringWheelRatio = 5f;

    /// <summary>Sideways grip of the handbrake wheels while the handbrake is on.</summary>
    public const float HandbrakeGrip = 0.5f;

    public powertrainscript? powertrain;
    public WheelCollider[] brakeson = Array.Empty<WheelCollider>();
    public WheelCollider[] sterrs = Array.Empty<WheelCollider>();
    public WheelCollider[] wheelhanbrakes = Array.Empty<WheelCollider>();
    public float steeringangle;
    public float brakevals;
    public float abs;
    public float steerinspeed;
    public GameObject?[] brakelight = Array.Empty<GameObject?>();
    public GameObject?[] backlight = Array.Empty<GameObject?>();
    public GameObject? steeringwheel;
    public float steerinvert = 1f;
    public bool reverse;

    /// <summary>
    /// False while no one is near enough to see the car (far traffic): its brake and reversing lamps
    /// and its steering wheel are left as they are; the brake lamps are shown right again as soon as
    /// it is true, the rest on the next step.
    /// </summary>
    public bool seen
    {
        get => _seen;
        set
        {
            if (value && !_seen) ShowAll(brakelight, brakevals != 0f);
            _seen = value;
        }
    }

    private bool _seen = true;

    public void steering(float val) => steeringangle = val;

    /// <summary>Requests the foot brake; a release reaches the wheels at once, a press on the next steps.</summary>
    public void applybreakes(float val)
    {
        brakevals = val;
        if (_seen) ShowAll(brakelight, val != 0f);
        if (brakevals == 0f) SetBrakeTorque(brakeson, 0f);
    }

    /// <summary>Handbrake torque on its wheels, which keep half their sideways grip until it is released.</summary>
    public void applyhandbrakes(float val)
    {
        foreach (var wheel in wheelhanbrakes)
        {
            wheel.BrakeTorque = val;
            var curve = wheel.SidewaysFriction;
            curve.Stiffness = HandbrakeGrip;
            wheel.SidewaysFriction = curve;
            if (val == 0f)
            {
                curve.Stiffness = 1f;
                wheel.SidewaysFriction = curve;
            }
        }
    }

    /// <summary>Lifts the vehicle by 2 and sets it upright facing the world's forward axis; the velocity is kept.</summary>
    public void Resetcar()
    {
        Transform.Position += new Vector3(0f, 2f, 0f);
        Transform.Rotation = Quaternion.Identity;
    }

    public void gearup()
    {
        if (powertrain is { } pt && pt.curentgear < pt.gears) pt.curentgear += 1f;
    }

    public void geardown()
    {
        if (powertrain is { } pt && pt.curentgear > 0f) pt.curentgear -= 1f;
    }

    public void autogear(bool val)
    {
        if (powertrain is { } pt) pt.autogears = val;
    }

    protected override void OnStarted() => powertrain = GetComponent<powertrainscript>();

    protected override void OnPhysicsStep()
    {
        if (_seen) TurnSteeringWheel();
        Steer(Runtime!.Time.DeltaTime);
        CycleBrakes();
        if (_seen) ShowAll(backlight, reverse);
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (powertrain?.m_Rigidbody is { } body) body.Drag = engine.RunningDrag;
    }

    // Set afresh from the wheels' angle each step, so a hidden steering wheel (a cabin out of sight)
    // is left alone: shown again, it has caught up by the next step.
    private void TurnSteeringWheel()
    {
        if (steeringwheel is not { ActiveInHierarchy: true } || sterrs.Length == 0) return;
        var t = steeringwheel.Transform;
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, sterrs[0].SteerAngle * SteeringWheelRatio * steerinvert);
    }

    /// <summary>The wheels approach the command exponentially, and return to the centre three times as fast.</summary>
    private void Steer(float dt)
    {
        float t = steeringangle == 0f ? steerinspeed * dt * 3f : steerinspeed * dt;
        foreach (var wheel in sterrs) wheel.SteerAngle = Values.Lerp(wheel.SteerAngle, steeringangle, t);
    }

    /// <summary>While the foot brake is held the brakes are released for one step in four.</summary>
    private void CycleBrakes()
    {
        abs = abs < 3f ? abs + 1f : 0f;
        if (brakevals != 0f) SetBrakeTorque(brakeson, abs != 0f ? brakevals : 0f);
    }

    private static void SetBrakeTorque(WheelCollider[] wheels, float value)
    {
        foreach (var wheel in wheels) wheel.BrakeTorque = value;
    }

    private static void ShowAll(GameObject?[] objects, bool shown)
    {
        foreach (var o in objects)
            if (o.IsAlive()) o.SetActive(shown);
    }
}
