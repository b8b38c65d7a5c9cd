using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>Foot brake with anti-lock cycle, handbrake, eased steering, reset and gear commands.</summary>
public sealed class brakesandsteering : Component
{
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

    public void steering(float val) => steeringangle = val;

    public void applybreakes(float val)
    {
    }

    public void applyhandbrakes(float val)
    {
    }

    public void Resetcar()
    {
    }

    public void gearup()
    {
    }

    public void geardown()
    {
    }

    public void autogear(bool val)
    {
    }
}
