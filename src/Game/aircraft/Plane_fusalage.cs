using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.aircraft;

/// <summary>
/// The flight model of a light plane, on its root: speed-dependent drag, the engine's thrust through
/// the propeller, tail lift from the angle of attack, the rudder's yaw through the tail and the rear
/// wheels, a roll assist at low speed and a roll stabiliser that banks to the aileron command while
/// wings and ailerons are on. Every push is an impulse per step.
/// </summary>
public sealed class Plane_fusalage : Component
{
    public const float MaxSpeed = 100f;
    /// <summary>Speed above which the tail lifts, the drag grows with speed and the roll stabiliser works.</summary>
    public const float FlyingSpeed = 5f;
    /// <summary>Speed below which the propeller pushes and the roll assist helps.</summary>
    public const float PropellerSpeed = 40f;
    /// <summary>The push the fuselage gets every step, whatever the throttle.</summary>
    public const float ConstantPush = 40f;
    public const float IdleDrag = 0.01f;
    public const float RearWheelLock = 5f;
    public const float MaxAttackAngle = 40f;
    public const float MaxBank = 90f;
    /// <summary>Speed (m/s) below which the plane counts as standing: it has no direction of travel, so no sideslip.</summary>
    public const float StillSpeed = 0.5f;

    public float elivators_C;
    public float rudder_C;
    public float rollstability_C;
    public float attackangle;
    public Rigidbody? m_Rigidbody;
    public float CurrentSpeed;
    public float SidewaysSpeed;
    public Rigidbody? elivatorspos;
    public wingscript? leftwing;
    public wingscript? rightwing;
    public float pitch;
    public float rudder;
    public float airolons;
    public float throttle;
    public float yawsensitivity;
    public float pitchsensitivity;
    public float agility;
    public float throttleresp;
    public Rigidbody? elivators;
    public Rigidbody? rudderj;
    public Rigidbody? prop;
    public HingeJoint? propmotor;
    public GameObject? rotoranim;
    public WheelCollider[] rearwheels = Array.Empty<WheelCollider>();
    public Joint? air1;
    public Joint? air2;
    public Joint? w1;
    public Joint? w2;
    public float rearlift;
    public float balancetorque;
    public float thrust;

    protected override void OnStarted()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        propmotor = prop?.GetComponent<HingeJoint>();
        air1 = leftwing?.consurface?.GetComponent<HingeJoint>();
        air2 = rightwing?.consurface?.GetComponent<HingeJoint>();
        w1 = leftwing?.GetComponent<FixedJoint>();
        w2 = rightwing?.GetComponent<FixedJoint>();
    }

    protected override void OnPhysicsStep()
    {
        if (m_Rigidbody is not { } body || Runtime is not { } runtime) return;
        float dt = runtime.Time.DeltaTime;
        var forwardAxis = Transform.Forward;

        foreach (var wheel in rearwheels) wheel.SteerAngle = rudder * RearWheelLock;
        CurrentSpeed = Values.Clamp(MathF.Abs(Vector3.Dot(body.Velocity, forwardAxis)), 0f, MaxSpeed);
        body.AngularDrag = Values.Clamp(12f * body.AngularVelocity.Length(), 0.02f, 1000f);
        body.Drag = CurrentSpeed > FlyingSpeed ? CurrentSpeed / 50f : IdleDrag;
        body.AddForce(ConstantPush * forwardAxis, ForceMode.Impulse);

        thrust = Values.Lerp(thrust, throttle * throttleresp, dt * 0.5f);
        if (propmotor.IsAlive())
        {
            // The propeller's pull goes to the fuselage at the propeller: pushed through a hinge that
            // turns at some 44 rad/s, the solver lets it leak into a steady roll of the whole plane.
            if (CurrentSpeed < PropellerSpeed && prop is not null)
                body.AddForceAtPosition((thrust + 30f) * forwardAxis, prop.WorldCenterOfMass, ForceMode.Impulse);
            propmotor.Motor = propmotor.Motor with { Force = 2f * thrust + 100f };
        }
        rotoranim?.SetActive((prop?.AngularVelocity.Length() ?? 0f) > 20f);

        // A plane at a standstill has no direction of travel: the heading of its jitter is noise, and
        // read as the look rotation of nothing it would take a plane parked facing east for one
        // slipping at a right angle, and swing its tail.
        bool moving = body.Velocity.Length() > StillSpeed;
        var euler = Transform.EulerAngles;
        float bodyHeading = euler.Y;
        float noseUp = euler.X > 180f ? 360f - euler.X : -euler.X;
        attackangle = Values.Clamp(noseUp, -MaxAttackAngle, MaxAttackAngle) + pitch * pitchsensitivity;

        if (OnPlane(leftwing))
        {
            float wingLift = leftwing.lift;
            rearlift = Values.Clamp(elivators_C * CurrentSpeed * attackangle, -2f * wingLift, 2f * wingLift)
                       / MathF.Max(body.AngularVelocity.X, 1f);
        }
        else if (OnPlane(rightwing)) leftwing = rightwing;

        if (airolons < -1f || airolons > 1f)
        {
            if (CurrentSpeed < PropellerSpeed && OnPlane(leftwing))
            {
                var lean = Vector3.Normalize(forwardAxis + Transform.Up + 1.5f * Transform.Right);
                body.AddForce(2f * leftwing.lift * lean, ForceMode.Impulse);
            }
            pitch = -MathF.Abs(airolons);
        }
        if (leftwing.IsAlive()) leftwing.aerolons = airolons;
        if (rightwing.IsAlive()) rightwing.aerolons = -airolons;

        float slip = moving ? Sideslip(Rotation.ToEuler(Rotation.LookRotation(body.Velocity)).Y, bodyHeading) : 0f;
        SidewaysSpeed = slip + rudder * yawsensitivity * CurrentSpeed;
        float spin = Values.Clamp(body.AngularVelocity.Length(), 1f, 100f);
        if (elivatorspos is { } tail)
        {
            if (CurrentSpeed > FlyingSpeed) tail.AddForce(rearlift * tail.Transform.Up, ForceMode.Impulse);
            tail.AddForce(CurrentSpeed * SidewaysSpeed * rudder_C / spin * tail.Transform.Right, ForceMode.Impulse);
        }

        float bank = euler.Z > 180f ? euler.Z - 360f : euler.Z;
        balancetorque = Values.Clamp(bank + airolons * agility, -MaxBank, MaxBank) * rollstability_C * CurrentSpeed;
        if (CurrentSpeed > FlyingSpeed && (air1.IsAlive() || air2.IsAlive()) && (w1.IsAlive() || w2.IsAlive()))
            body.AddTorque(balancetorque * forwardAxis, ForceMode.Impulse);

        elivators?.AddForce(-pitch / 5f * elivators.Transform.Up, ForceMode.Impulse);
        rudderj?.AddForce(rudder / 10f * rudderj.Transform.Right, ForceMode.Impulse);
    }

    /// <summary>
    /// A wing counts while it is on the plane. One torn off lies about as debris for a while with no
    /// lift: read as the left wing, it would take the tail's lift away too, and the plane pitched up
    /// with its left wing gone where it flew on with its right one gone.
    /// </summary>
    private static bool OnPlane([NotNullWhen(true)] wingscript? wing) => wing.IsAlive() && wing.Attached;

    /// <summary>
    /// The angle from the nose's heading to the velocity's, in (−180, 180]; one past a right angle (the
    /// plane rolling backwards) counts reversed. Both headings read in [0, 360), so their plain
    /// difference would take a slip of a few degrees across north for one of nearly a full turn.
    /// </summary>
    public static float Sideslip(float velocityHeading, float bodyHeading)
    {
        float delta = velocityHeading - bodyHeading;
        if (delta > 180f) delta -= 360f;
        else if (delta <= -180f) delta += 360f;
        return MathF.Abs(delta) > 90f ? -delta : delta;
    }
}
