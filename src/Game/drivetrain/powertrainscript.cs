using Vexlo.Game.controls;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>The powertrain and gearbox: motor torque per gear, automatic shifts, reverse, downforce.</summary>
public sealed class powertrainscript : Component
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MilesPerHour = 2.2369363f;

    public Rigidbody? m_Rigidbody;
    public engine? ENGINE;
    public float curentgear;
    public WheelCollider[] drivingwheels = Array.Empty<WheelCollider>();
    public float torque;
    public float topspeed;
    public int gears;
    public float shiftrpm;
    public float shiftdown;
    public brakesandsteering? bsscript;
    public AudioSource? reverse;
    public AudioSource? wind;
    public AudioSource? gearssound;
    public cameramanager? cameras;
    public float rpm4gear;
    public float downfoce = 50f;
    public bool autogears = true;
    public float curtorque;
    public float curtopspeed;

    /// <summary>The body's speed in miles per hour.</summary>
    public float CurrentSpeed => m_Rigidbody is { } body ? body.Velocity.Length() * MilesPerHour : 0f;
}
