using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.aircraft;

/// <summary>
/// The flight component on the root of every aircraft. A helicopter is flown by it alone: the engine
/// runs up toward the throttle and drives the main rotor, the rotor lifts at four reference points
/// with a lift that fades with height above the ground, a PD stabiliser levels the rotor against the
/// pilot's pitch and roll (or, with position hold, against the body's own drift), and the tail rotor
/// holds the heading and yaws. A plane's flying is done by its fuselage; this component hands it the
/// pilot's inputs each step and runs the engine and propeller sounds. Every push is an impulse per step.
/// </summary>
public sealed class airplaneengine : Component
{
    /// <summary>Engine speed the rotor drive needs; at or below it the rotor spins freely.</summary>
    public const float DriveRpm = 500f;
    /// <summary>Vertical rotor spin (rad/s) above which the rotor counts as turning: blur shown, stabiliser on.</summary>
    public const float ActiveSpin = 20f;
    /// <summary>Reach of the ground-sensing ray; with nothing below within it there is no lift.</summary>
    public const float GroundRayLength = 500f;
    /// <summary>Lift a ray that finds no ground takes away: all of it.</summary>
    public const float NoGroundLift = -1000000f;
    public const float MaxLift = 999999f;
    /// <summary>Height under which rotor wash or prop wash raises dust from the terrain.</summary>
    public const float DustHeight = 20f;
    /// <summary>Lift lost per unit of climb rate, per reference point.</summary>
    public const float ClimbDamping = 10f;
    /// <summary>Tail-rotor push per unit of the body's yaw rate: the heading hold.</summary>
    public const float YawDamping = 70f;
    /// <summary>Torque per unit of rotor spin that turns the body once its tail rotor is gone.</summary>
    public const float UncheckedTorque = 10f;
    /// <summary>Degrees the gimbal leans per unit of pitch or roll input.</summary>
    public const float GimbalLean = 2f;
    /// <summary>Pitch below which a sound is taken as silent and stopped (a source keeps no pitch of zero).</summary>
    public const float SilentPitch = 0.01f;

    public Rigidbody? copter;
    public GameObject? gimbal;
    public Rigidbody? rotor;
    public GameObject? rotoranim;
    public Rigidbody? tailrotor;
    public GameObject? tailrotoranim;
    public float enginerpm = 100f;
    public float enginepep;
    public float rotorrpm;
    public float rotorpep;
    public float roatermulti;
    public float thottel;
    public Transform? rotorback;
    public Transform? rotorfront;
    public Transform? rotorleft;
    public Transform? rotorright;
    public float liftmultiplier;
    public float stabelizeingforce;
    public float forwardcorrectionforce;
    public float sidecorrectionforce;
    public float agility;
    public Joint? tailrotorjoint;
    public Joint? mainrotorjoint;
    public AudioSource? engine;
    public AudioSource? rotornoise;
    public AudioSource? turbine;
    public bool positionhold;
    public Vector3 localvelocity;
    public float liftlimitval;
    public float liftlimitoffset;
    public ParticleSystem? dust;
    public bool isplane;
    public Plane_fusalage? fusalage;
    public float sidecashe;
    public float fcashe;
    public float rollInput;
    public float pitchInput;
    public float yawInput;
    public float forward;
    public float side;

    /// <summary>
    /// Yaw input a full pedal (a yaw key or button) gives a helicopter: its tail rotor's heading hold
    /// answers a unit of input with under a degree per second, so a pedal asks for this much.
    /// </summary>
    public const float HelicopterPedal = 40f;

    /// <summary>The yaw input of a pedal pressed by <paramref name="direction"/> (−1 to 1).</summary>
    public float PedalYaw(float direction) => isplane ? direction : direction * HelicopterPedal;

    /// <summary>Pitch or roll input a full pitch or roll key gives a helicopter: a brisk lean of about 12 degrees.</summary>
    public const float HelicopterStick = 2f;

    /// <summary>The pitch or roll input of a key or pad stick held by <paramref name="direction"/> (−1 to 1).</summary>
    public float StickInput(float direction) => isplane ? direction : direction * HelicopterStick;

    /// <summary>The lift each reference point received in the last step (read by tests and the dump).</summary>
    public float lastlift;

    private bool MainRotorOn => mainrotorjoint.IsAlive();
    private bool TailRotorOn => tailrotorjoint.IsAlive();

    /// <summary>World-frame spin of the main rotor.</summary>
    private Vector3 Spin => rotor?.AngularVelocity ?? Vector3.Zero;

    /// <summary>Lifts the aircraft 2 units and sets it upright facing forward; its velocity is kept.</summary>
    public void Resetcar()
    {
        Transform.SetPositionAndRotation(Transform.Position + new Vector3(0, 2, 0), Quaternion.Identity);
    }

    protected override void OnStarted()
    {
        if (isplane) return;
        if (rotor is not null) rotor.MaxAngularVelocity = 1e12f;
        if (tailrotor is not null) tailrotor.MaxAngularVelocity = 1e12f;
        copter = GetComponent<Rigidbody>();
        tailrotorjoint = tailrotor?.GetComponent<HingeJoint>();
        mainrotorjoint = rotor?.GetComponent<HingeJoint>();
    }

    protected override void OnPhysicsStep()
    {
        if (Runtime is not { } runtime) return;
        float dt = runtime.Time.DeltaTime;
        if (isplane) PlaneStep();
        else HelicopterStep(dt, runtime.Time.Time);
    }

    private void HelicopterStep(float dt, float now)
    {
        enginerpm = Values.Lerp(enginerpm, thottel, dt * enginepep);
        if (copter is not null) localvelocity = Transform.InverseTransformDirection(copter.Velocity);
        DriveRotor(dt);
        if (MainRotorOn)
        {
            makelift();
            float pitch = enginerpm / 5000f;
            SetPitch(engine, pitch);
            SetPitch(turbine, 2f * pitch);
            SetPitch(rotornoise, Spin.Y / 70f);
        }
        else
        {
            FadeOut(engine, now);
            FadeOut(turbine, now);
            FadeOut(rotornoise, now);
        }
        if (gimbal is not null) gimbal.Transform.LocalEulerAngles = new Vector3(GimbalLean * pitchInput, 0f, -GimbalLean * rollInput);
        TailRotor(dt);
    }

    private void DriveRotor(float dt)
    {
        if (!(enginerpm > DriveRpm) || !MainRotorOn || rotor is null)
        {
            ShowRotorBlur(false);
            return;
        }
        rotorrpm = Values.Lerp(rotorrpm, enginerpm * roatermulti, dt * rotorpep);
        rotor.AngularVelocity = rotor.Transform.Forward * rotorrpm;
        float spin = Spin.Y;
        if (!(spin > ActiveSpin))
        {
            ShowRotorBlur(false);
            return;
        }
        if (rotoranim is not null)
        {
            var e = rotoranim.Transform.LocalEulerAngles;
            rotoranim.Transform.LocalEulerAngles = e with { Y = Values.Lerp(e.Y, e.Y - spin, dt * 10f) };
            rotoranim.SetActive(true);
        }
        if (TailRotorOn) tailrotoranim?.SetActive(true);
        stabelize();
        if (positionhold) holdposition();
    }

    private void ShowRotorBlur(bool shown)
    {
        rotoranim?.SetActive(shown);
        tailrotoranim?.SetActive(shown);
    }

    private void TailRotor(float dt)
    {
        if (!TailRotorOn || tailrotor is null)
        {
            if (MainRotorOn) copter?.AddTorque(Transform.Up * (Spin.Y * UncheckedTorque), ForceMode.Impulse);
            tailrotoranim?.SetActive(false);
            return;
        }
        var right = tailrotor.Transform.Right;
        tailrotor.AngularVelocity = right * -Spin.Y;
        float bodyYawRate = copter?.AngularVelocity.Y ?? 0f;
        tailrotor.AddForce(right * (yawInput + YawDamping * bodyYawRate), ForceMode.Impulse);
        if (tailrotoranim is not null)
        {
            var e = tailrotoranim.Transform.LocalEulerAngles;
            tailrotoranim.Transform.LocalEulerAngles = e with { X = Values.Lerp(e.X, e.X + tailrotor.AngularVelocity.X, dt * 3f) };
        }
    }

    /// <summary>The rotor's lift at its four reference points: vertical spin, less climb rate and height above the ground.</summary>
    public void makelift()
    {
        if (isplane || !MainRotorOn) return;
        float heightLoss = NoGroundLift;
        if (SenseGround(out var hit))
        {
            heightLoss = Values.Clamp(-hit.Distance, -9999999f, 0f) * liftlimitval;
            if (hit.Collider.Tag == effect.TerrainTag && hit.Distance < DustHeight && Spin.Y > ActiveSpin) Dust(hit.Point);
        }
        float lift = Values.Clamp(heightLoss + (Spin.Y * liftmultiplier + localvelocity.Y * -ClimbDamping), 0f, MaxLift);
        lastlift = lift;
        Push(rotorfront, lift);
        Push(rotorback, lift);
        Push(rotorleft, lift);
        Push(rotorright, lift);
    }

    /// <summary>
    /// Levels the rotor: the errors are the smoothed inputs plus the height differences of front and
    /// back, left and right; the derivative is the change since the last call, not divided by the step.
    /// </summary>
    public void stabelize()
    {
        if (isplane || !MainRotorOn || Runtime is not { } runtime) return;
        float dt = runtime.Time.DeltaTime;
        forward = Values.Lerp(forward, pitchInput, dt * agility);
        side = Values.Lerp(side, rollInput, dt * agility);
        float k = stabelizeingforce;
        float pitchError = forward + (Height(rotorfront) - Height(rotorback));
        float rollError = side + (Height(rotorleft) - Height(rotorright));
        forwardcorrectionforce = forward + k * pitchError / 10f + k * (pitchError - fcashe);
        sidecorrectionforce = side + k * rollError / 50f + k * (rollError - sidecashe);
        fcashe = pitchError;
        sidecashe = rollError;
        Push(rotorfront, -forwardcorrectionforce);
        Push(rotorback, forwardcorrectionforce);
        Push(rotorleft, -sidecorrectionforce);
        Push(rotorright, sidecorrectionforce);
    }

    /// <summary>Feeds the body's own drift back as pitch and roll, so the stabiliser leans against it.</summary>
    public void holdposition()
    {
        Runtime?.Log.Info(localvelocity.Z.ToString(System.Globalization.CultureInfo.InvariantCulture));
        pitchInput = Values.Clamp(-4f * localvelocity.Z, -3f, 3f);
        rollInput = Values.Clamp(4f * localvelocity.X, -3f, 3f);
    }

    private void PlaneStep()
    {
        if (fusalage is not { } f) return;
        f.airolons = rollInput;
        f.pitch = pitchInput;
        f.rudder = yawInput;
        f.throttle = thottel;
        if (engine is not null)
        {
            float pitch = f.thrust / 1000f;
            SetPitch(engine, pitch);
            SetPitch(turbine, 2f * pitch);
        }
        else SetPitch(turbine, 0f);
        float propSpin = f.prop?.AngularVelocity.Length() ?? 0f;
        SetPitch(rotornoise, f.propmotor.IsAlive() ? propSpin / 40f : 0f);
        if (SenseGround(out var hit) && hit.Collider.Tag == effect.TerrainTag && hit.Distance < DustHeight && propSpin > ActiveSpin) Dust(hit.Point);
    }

    /// <summary>The ray from just above this object along its down axis.</summary>
    private bool SenseGround(out RaycastHit hit)
    {
        hit = default;
        if (GameObject.Scene is not { } scene) return false;
        var origin = Transform.Position + new Vector3(0f, liftlimitoffset, 0f);
        return scene.Physics.Raycast(origin, -Transform.Up, GroundRayLength, out hit);
    }

    private void Dust(Vector3 point)
    {
        if (dust is null) return;
        dust.Transform.Position = point;
        dust.Emit(point);
    }

    /// <summary>
    /// An impulse at a reference point of the rotor, along that point's forward axis (the shaft). It is
    /// given to the body the rotor is hinged to, at the same point: pushed onto the rotor itself, the
    /// whole weight of the helicopter would have to pass each step through a hinge turning at some
    /// 50 rad/s, which the solver cannot hold at the game's step, and the rotor would wobble loose.
    /// The motion is the same; only the rotor's joint no longer carries the lift.
    /// </summary>
    private void Push(Transform? point, float amount)
    {
        if (point is not null) copter?.AddForceAtPosition(point.Forward * amount, point.Position, ForceMode.Impulse);
    }

    private static float Height(Transform? point) => point?.Position.Y ?? 0f;

    /// <summary>
    /// A loop's pitch; one asked to go silent (at or below <see cref="SilentPitch"/>) stops, and starts
    /// again once its pitch comes back.
    /// </summary>
    private static void SetPitch(AudioSource? source, float pitch)
    {
        if (source is null) return;
        if (!(pitch > SilentPitch))
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        source.Pitch = pitch;
        if (!source.IsPlaying && source.Loop) source.Play();
    }

    /// <summary>The sounds of a helicopter whose rotor is gone die away (at once, after the first half second of play).</summary>
    private static void FadeOut(AudioSource? source, float now)
    {
        if (source is not null) SetPitch(source, Values.Lerp(source.Pitch, 0f, 2f * now));
    }
}
