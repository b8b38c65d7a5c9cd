using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// The engine of a car or truck: the throttle, the engine speed following it, the engine and turbo
/// pitch, the idle rock of the body and first-gear engagement. It goes dead once the joint holding
/// the engine block is gone.
/// </summary>
public sealed class engine : Component
{
    /// <summary>Drag the body falls back to whenever the throttle is touched.</summary>
    public const float RunningDrag = 0.01f;

    /// <summary>Throttle above which the automatic gearbox engages first gear; below it the engine coasts.</summary>
    public const float OpenThrottle = 12f;

    public float accelerator = 7f;
    public float rpm = 700f;
    public float maxrpm;
    public float upenginepep;
    public float downenginepep;
    public AudioSource? enginevoice;
    public AudioSource? turbo;
    public powertrainscript? powertrain;
    public Joint? enginebody;
    public float soundmulti = 1f;

    private Rigidbody? _body;

    /// <summary>While the engine-block joint exists the engine runs.</summary>
    public bool IsRunning => enginebody.IsAlive();

    private Rigidbody? Body => _body ??= GetComponent<Rigidbody>();

    /// <summary>Sets the throttle (percent); every call also releases the foot brake.</summary>
    public void accelerate(float val)
    {
        if (IsRunning) accelerator = val;
        else Die();
        powertrain?.bsscript?.applybreakes(0f);
        if (Body is { } body) body.Drag = RunningDrag;
    }

    /// <summary>
    /// A dead engine holds the throttle shut and falls silent. The brakes are not the engine's: a
    /// brake the driver holds keeps acting on a wreck whose engine is gone.
    /// </summary>
    private void Die()
    {
        accelerator = 0f;
        enginevoice?.Stop();
        turbo?.Stop();
        if (Body is { } body) body.Drag = RunningDrag;
    }

    protected override void OnStarted()
    {
        powertrain = GetComponent<powertrainscript>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        if (powertrain is { Resting: true }) return;
        if (!IsRunning) Die();
        if (powertrain is not { } pt) return;
        float speed = pt.CurrentSpeed;
        float dt = Runtime!.Time.DeltaTime;
        float steps = pt.StepsWorked;
        FollowThrottle(pt, speed, dt * steps);
        SetPitch(pt, speed);
        RockBody(pt, dt, steps);
        if (pt.curentgear == 0f && accelerator > OpenThrottle && pt.autogears) pt.curentgear = 1f;
    }

    private void FollowThrottle(powertrainscript pt, float speed, float dt)
    {
        float target = accelerator * maxrpm / 100f;
        float t;
        if (rpm < target)
        {
            t = dt * upenginepep;
        }
        else
        {
            if (pt.curentgear > 0f && accelerator < OpenThrottle && pt.curtopspeed > 3f)
                target = speed * 30f / pt.curtopspeed * maxrpm / 100f;
            t = dt * downenginepep;
        }
        rpm = Values.Clamp(Values.Lerp(rpm, target, t), maxrpm / 10f, maxrpm);
    }

    /// <summary>
    /// The engine voice's pitch is set even while the voice is switched off (far traffic): the automatic
    /// gearbox shifts by it. The turbo's only sounds, so a switched-off turbo is left until it is back on.
    /// </summary>
    private void SetPitch(powertrainscript pt, float speed)
    {
        float pitch;
        if (pt.bsscript is { reverse: true } || speed <= 3f)
            pitch = soundmulti * Values.Clamp(rpm, 800f, maxrpm) / 5000f;
        else
            pitch = MathF.Abs(soundmulti * (rpm / 5000f) * Values.Clamp(speed / pt.curtopspeed, 0.1f, 1f));
        if (enginevoice is null) return;
        enginevoice.Pitch = pitch;
        if (pt.seen && turbo is { Enabled: true }) turbo.Pitch = enginevoice.Pitch * 2f;
    }

    /// <summary>
    /// Small roll impulses about the body's forward axis while the gear's top speed is low. Each
    /// step's impulse is spread over that step: given all at once, the body would roll about its
    /// centre at the start of every step, its tyres would be dragged sideways with it, and the
    /// parked car would walk sideways off its spot.
    /// </summary>
    private void RockBody(powertrainscript pt, float dt, float steps)
    {
        if (pt.curtopspeed >= 5f || pt.m_Rigidbody is not { } body || dt <= 0f) return;
        float impulse = rpm / 20f;
        if (rpm < 1000f) impulse += accelerator * 10f;
        body.AddTorque(body.Transform.Forward * (impulse * steps / dt), ForceMode.Force);
    }
}
