using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.aircraft;

/// <summary>The rotor and lift engine of a helicopter, and the engine side of a light plane.</summary>
public sealed class airplaneengine : Component
{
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

    /// <summary>Lifts the aircraft 2 units and sets it upright facing forward; its velocity is kept.</summary>
    public void Resetcar()
    {
        Transform.SetPositionAndRotation(Transform.Position + new Vector3(0, 2, 0), Quaternion.Identity);
    }
}
