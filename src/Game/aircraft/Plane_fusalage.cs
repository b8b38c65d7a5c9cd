using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.aircraft;

/// <summary>The fuselage dynamics of a light plane: thrust, tail lift, roll stability, rudder.</summary>
public sealed class Plane_fusalage : Component
{
    public float elivators_C;
    public float rudder_C;
    public float rollstability_C;
    public float attackangle;
    public Rigidbody? m_Rigidbody;
    public float CurrentSpeed;
    public float SidewaysSpeed;
    public Rigidbody? elivatorspos;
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
    public wingscript? leftwing;
}
