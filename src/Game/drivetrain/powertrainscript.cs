using Vexlo.Game.controls;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// The powertrain and gearbox: motor torque on the driving wheels per gear, each gear's top speed
/// at the current engine speed, the automatic shifts, reverse, downforce and the wind, reversing
/// and gear-change sounds. Its fields are the drivetrain record other components read and write.
/// </summary>
public sealed class powertrainscript : Component
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MilesPerHour = 2.2369363f;

    /// <summary>Reverse reaches this fraction of the top speed.</summary>
    public const float ReverseSpeedShare = 1f / 6f;

    /// <summary>
    /// How much faster than the body a driven wheel's tread may run, m/s: past the tyre's peak, so a
    /// hard launch still pulls with all the grip there is.
    /// </summary>
    public const float SpinAllowance = 1.5f;

    /// <summary>Reversing faster than this shows the rear-view camera.</summary>
    public const float RearViewSpeed = 6f;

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

    /// <summary>
    /// False while no one is near enough to see or hear the car (far traffic): its rear view is left as
    /// it is and its wind and turbo sounds (switched off then) are not set; all are put right on the
    /// first step the engine and gearbox are worked out once it is true. The engine voice's pitch is
    /// set all the same: the gearbox shifts by it.
    /// </summary>
    public bool seen = true;

    /// <summary>
    /// Physics steps from one working out of the engine and gearbox to the next: every step by default.
    /// Far traffic works them out every few steps (see <see cref="Vexlo.Game.ai.trafficar"/>), each
    /// time for all the steps since the last: the wheels keep their torque between, and the body's
    /// downforce and air resistance come as strong again for each step rested.
    /// </summary>
    public int workevery = 1;

    /// <summary>True when this step the engine and gearbox rest (far traffic between its workings out).</summary>
    internal bool Resting { get; private set; }

    /// <summary>The physics steps this step's working out stands for: itself and those rested since the last.</summary>
    internal int StepsWorked => _rested + 1;

    private int _rested;

    /// <summary>Air resistance per metre: at a speed v (m/s) the air slows the body by airdrag × v² m/s².</summary>
    public float airdrag;

    /// <summary>The body's speed in miles per hour.</summary>
    public float CurrentSpeed => m_Rigidbody is { } body ? body.Velocity.Length() * MilesPerHour : 0f;

    protected override void OnStarted()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        ENGINE = GetComponent<engine>();
        bsscript = GetComponent<brakesandsteering>();
        cameras = GetComponent<cameramanager>();
        if (ENGINE is { } e)
        {
            shiftrpm = e.maxrpm * 0.8f;
            shiftdown = e.maxrpm * 0.5f;
        }
    }

    protected override void OnPhysicsStep()
    {
        // The engine steps first and reads the same Resting and StepsWorked: they change only here, at the step's end.
        if (Resting)
        {
            _rested++;
            Resting = _rested + 1 < workevery;
            return;
        }
        float steps = StepsWorked;
        _rested = 0;
        Resting = workevery > 1;
        if (ENGINE is not { } e) return;
        float speed = CurrentSpeed;
        float rpm = e.rpm;
        rpm4gear = (e.enginevoice?.Pitch ?? 0f) * 5000f;
        curtopspeed = rpm * (curentgear * (topspeed / gears)) / e.maxrpm;
        curtorque = Values.Clamp(torque / curentgear * rpm, 0f, torque * rpm * 0.5f);
        // A switched-off sound (far traffic's) is not heard: its volume is set again once it is back on.
        if (seen && wind is { Enabled: true }) wind.Volume = Values.Clamp(speed / 250f, 0f, 1f);
        PressDown(speed * steps);
        AirResistance(steps);
        if (curentgear > 0f && curentgear < 3f) curtorque *= 2f;
        DriveWheels(e, speed);
        ShiftUp(speed);
        ShiftDown(speed);
    }

    /// <summary>Presses the body down in proportion to speed (for each step worked out) while a driving wheel touches the ground.</summary>
    private void PressDown(float speed)
    {
        if (m_Rigidbody is not { } body) return;
        foreach (var wheel in drivingwheels)
        {
            if (!wheel.IsGrounded) continue;
            body.AddForce(-body.Transform.Up * (speed * downfoce), ForceMode.Impulse);
            return;
        }
    }

    private void AirResistance(float steps)
    {
        if (m_Rigidbody is not { } body || airdrag <= 0f) return;
        var velocity = body.Velocity;
        body.AddForce(-velocity * (velocity.Length() * airdrag * body.Mass * steps), ForceMode.Force);
    }

    /// <summary>
    /// Hands each driving wheel its torque. Reversing, every wheel gets the same reverse torque and top
    /// speed; the reversing sound and the rear view, the same for every wheel, are set once a step.
    /// </summary>
    private void DriveWheels(engine e, float speed)
    {
        if (drivingwheels.Length == 0) return;
        bool reversing = bsscript is { reverse: true };
        if (reversing)
        {
            curtopspeed = topspeed * ReverseSpeedShare;
            curtorque = -(torque * e.rpm * Values.Round(e.accelerator / 100f));
        }
        foreach (var wheel in drivingwheels)
        {
            // A closed throttle drives nothing: the engine coasts, it never pushes the car on.
            if (!reversing && e.accelerator < engine.OpenThrottle) wheel.MotorTorque = 0f;
            else ApplyTorque(wheel, speed);
        }
        if (reversing)
        {
            if (reverse is not null)
            {
                reverse.Pitch = Values.Clamp(speed * 1.5f / curtopspeed, 0f, 2f);
                if (!reverse.IsPlaying) reverse.Play();
            }
            if (seen) cameras?.rearcam(speed > RearViewSpeed);
        }
        else if (seen)
        {
            cameras?.rearcam(false);
        }
    }

    /// <summary>
    /// Below the gear's top speed the wheel is driven, above it the torque is cut; at it, kept. A
    /// driven wheel's tread runs at most a little faster than the road: a tyre past its grip slips
    /// and chirps, it never spins up to its limit and stays there.
    /// </summary>
    private void ApplyTorque(WheelCollider wheel, float speed)
    {
        wheel.MaxTreadSpeed = speed / MilesPerHour + SpinAllowance;
        if (speed < curtopspeed) wheel.MotorTorque = curtorque;
        if (speed > curtopspeed) wheel.MotorTorque = 0f;
    }

    private void ShiftUp(float speed)
    {
        if (!(rpm4gear > shiftrpm && speed > curtopspeed * 0.8f && curentgear < gears && autogears)) return;
        curentgear += 1f;
        PlayGearSound();
    }

    private void ShiftDown(float speed)
    {
        if (!(rpm4gear < shiftdown && curentgear > 0f && autogears)) return;
        if (speed < curtopspeed) curentgear -= 1f;
        PlayGearSound();
    }

    private void PlayGearSound()
    {
        if (gearssound is { IsPlaying: false }) gearssound.Play();
    }
}
