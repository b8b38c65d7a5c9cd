using System.Numerics;
using Vexlo.Game.drivetrain;
using Vexlo.Game.linkage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>
/// Wheel and suspension damage of a wheeled vehicle. Each physics step every wheel's ground contact
/// becomes tyre smoke and skid, suspension sounds, a growing wobble, burst tyres, rim sparks and
/// terrain dust. The load at which a tyre bursts is calibrated from the wheel loads of the first
/// moments after the vehicle appears.
/// </summary>
public sealed class effect : Component
{
    /// <summary>Grounded wheel samples (plus one) the calibration takes before it arms the damage.</summary>
    public const int CalibrationSamples = 2000;

    public const float SkidForwardSlip = 1.55f;
    public const float SkidSidewaysSlip = 1.45f;
    public const float WobbleStep = 0.01f;
    public const float WobbleLimit = 0.07f;
    public const float WobbleBurst = 0.06f;
    public const float RimRadius = 0.1f;
    public const float RimStiffness = 0.1f;
    public const float SpinningRpm = 10f;
    public const float LooseWheelMass = 1000f;
    public const float LooseLifetime = 10f;
    public const float LooseWheelMaxSpin = 150f;
    public const float WheelClearance = 0.1f;
    public const string TerrainTag = "terrain";

    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public GameObject[] wheelmeshes = Array.Empty<GameObject>();
    public ParticleSystem? smoke;
    public AudioSource? skid;
    public AudioSource? softsus;
    public AudioSource? hardsus;
    public ParticleSystem? offroadeffects;
    public AudioSource? offroadaudio;
    public double brakeforce;
    public List<int> tiresdestroyed = new();
    public List<int> tiretilted = new();
    public ParticleSystem? sparks;
    public string tage = "";
    public float rad;
    public float wobel;
    public bool avgrunning;
    public float suspentinbrakthresh = 30f;
    public WheelHit hit;

    private powertrainscript? _powertrain;
    private bool[] _meshDetached = Array.Empty<bool>();
    private bool[] _overWobbleLoad = Array.Empty<bool>();
    private int _samples;

    protected override void OnStarted()
    {
        tage = VehicleTag.Of(Transform);
        GameObject.Name = tage;
        rad = wheels.Length > 0 && wheels[0].IsAlive() ? wheels[0].Radius : 0f;
        _powertrain = GetComponent<powertrainscript>();
        _meshDetached = new bool[wheels.Length];
        _overWobbleLoad = new bool[wheels.Length];
        if (wheelmeshes.Length < wheels.Length)
            Runtime?.Log.Error($"effect on '{GameObject.Path}': {wheels.Length} wheels but {wheelmeshes.Length} wheel meshes; the wheels without a mesh are never detached");
        StartTask(averagehit());
    }

    /// <summary>Calibration: sums the wheel loads frame by frame until enough samples are in, then sets the burst load.</summary>
    public IEnumerator<Platform.Core.Wait> averagehit()
    {
        avgrunning = true;
        _samples = 1;
        while (_samples < CalibrationSamples)
        {
            foreach (var wheel in wheels)
                if (wheel.IsAlive() && wheel.GetGroundHit(out hit))
                    AddLoadSample(hit.Force);
            yield return Platform.Core.Wait.ForFrame;
        }
        brakeforce = brakeforce * suspentinbrakthresh / _samples;
        avgrunning = false;
        yield return Platform.Core.Wait.ForFrame;
    }

    /// <summary>Grounded wheel samples taken so far by the calibration, counting from one.</summary>
    public int CalibrationCount => _samples;

    /// <summary>One grounded wheel's load into the calibration sum.</summary>
    internal void AddLoadSample(float force)
    {
        brakeforce += 0.9f * force;
        _samples++;
    }

    protected override void OnPhysicsStep()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            bool grounded = wheel.IsAlive() && wheel.GetGroundHit(out hit);
            StepWheel(i, grounded, wheel.IsAlive() ? wheel.Rpm : 0f);
        }
    }

    /// <summary>The per-wheel step of wheel i, its contact (when grounded) already in <see cref="hit"/>.</summary>
    internal void StepWheel(int i, bool grounded, float rpm)
    {
        var wheel = wheels[i].OrNull();
        var mesh = MeshOf(i);

        if (wheel is not null && !wheel.GameObject.ActiveInHierarchy) DetachMesh(i);

        if (tiretilted.Contains(i) && mesh is not null && !tiresdestroyed.Contains(i) && wheel is not null)
            wheel.Radius = rad - 2f * mesh.Transform.Rotation.X * wobel;

        if (tiresdestroyed.Contains(i) && wheel is not null && rpm > SpinningRpm)
        {
            Emit(sparks, wheel.Transform.Position);
            wheel.Radius = RimRadius;
        }

        if (!grounded || wheel is null)
        {
            SetOverWobbleLoad(i, false);
            return;
        }

        float forwardSlip = MathF.Abs(hit.ForwardSlip), sidewaysSlip = MathF.Abs(hit.SidewaysSlip);
        if (forwardSlip > SkidForwardSlip || sidewaysSlip > SkidSidewaysSlip)
        {
            Emit(smoke, wheel.Transform.Position);
            if (skid.IsAlive())
            {
                skid.Volume = Values.Clamp(forwardSlip - SkidForwardSlip, 0f, 1f);
                if (!skid.IsPlaying) skid.Play();
            }
        }

        double force = hit.Force;
        if (brakeforce / 5 < force && !IsPlaying(softsus) && !avgrunning)
        {
            if (softsus.IsAlive()) softsus.Play();
            // The wobble's pull on the steering; a wheel with no wobble keeps the driver's steering.
            if (mesh is not null && wobel > 0f) wheel.SteerAngle = mesh.Transform.Rotation.X * wobel * 30f;
        }
        if (brakeforce * 0.25 < force && !IsPlaying(hardsus) && !avgrunning)
            if (hardsus.IsAlive()) hardsus.Play();

        bool wobbleLoad = brakeforce / 3 < force && !avgrunning;
        bool newHit = wobbleLoad && !WasOverWobbleLoad(i);
        SetOverWobbleLoad(i, wobbleLoad);
        if (newHit)
        {
            if (wobel > WobbleBurst && mesh is not null) DestroyTyre(i);
            wobel = Values.Clamp(wobel + WobbleStep, 0f, WobbleLimit);
            if (mesh is not null)
            {
                var euler = mesh.Transform.LocalEulerAngles;
                mesh.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, wobel * 100f);
                if (mesh.Transform.Parent is { } hub)
                {
                    var bend = hub.LocalEulerAngles;
                    hub.LocalEulerAngles = new Vector3(bend.X, bend.Y, bend.Z - wobel * 300f);
                }
                wheel.SteerAngle = mesh.Transform.Rotation.X * wobel * 30f;
            }
            tiretilted.Add(i);
        }

        if (force > brakeforce && mesh is not null && !avgrunning) DestroyTyre(i);

        if (hit.Collider.IsAlive() && hit.Collider.GameObject.Tag == TerrainTag && rpm > SpinningRpm && GroundMaterial.IsLoose(hit.Collider))
        {
            if (offroadaudio.IsAlive() && !offroadaudio.IsPlaying) offroadaudio.Play();
            GroundMaterial.RaiseDust(offroadeffects, hit.Collider, wheel.Transform.Position);
        }
    }

    /// <summary>
    /// A hard hit is one blow: the wobble grows when a wheel's load rises past the wobble load, not on
    /// every step it stays there. A single landing held the load up for several steps and counted as
    /// several hits, so one drop from the reset wobbled the wheels to bursting.
    /// </summary>
    private bool WasOverWobbleLoad(int i) => i < _overWobbleLoad.Length && _overWobbleLoad[i];

    private void SetOverWobbleLoad(int i, bool over)
    {
        if (i < _overWobbleLoad.Length) _overWobbleLoad[i] = over;
    }

    /// <summary>A burst tyre: the wheel runs on its rim with no grip, the mesh falls away, the car loses a fifth of its pull.</summary>
    private void DestroyTyre(int i)
    {
        var wheel = wheels[i];
        wheel.Radius = RimRadius;
        if (_powertrain.IsAlive())
        {
            _powertrain.torque = _powertrain.torque + _powertrain.torque / -5f;
            _powertrain.topspeed = _powertrain.topspeed + _powertrain.topspeed / -5f;
        }
        DetachMesh(i);
        wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = RimStiffness };
        wheel.SidewaysFriction = wheel.SidewaysFriction with { Stiffness = RimStiffness };
        Wait(i);
        tiresdestroyed.Add(i);
    }

    /// <summary>Bursts tyre i as another game saw it burst (a copy of that game's vehicle); a burst tyre stays burst.</summary>
    internal void ShowBurst(int i)
    {
        if (i < wheels.Length && wheels[i].IsAlive() && !tiresdestroyed.Contains(i)) DestroyTyre(i);
    }

    /// <summary>The wheel-removal task: the loose wheel mesh goes 10 s later, even if the vehicle goes first.</summary>
    public void Wait(int i)
    {
        if (MeshOf(i) is { } mesh) Runtime?.Destroy(mesh, LooseLifetime);
    }

    /// <summary>Lets the wheel mesh go as a loose heavy body, moving as it moved on the vehicle; once per wheel.</summary>
    private void DetachMesh(int i)
    {
        if (i < _meshDetached.Length && _meshDetached[i]) return;
        if (i < _meshDetached.Length) _meshDetached[i] = true;
        if (MeshOf(i) is not { } mesh) return;

        var carrier = mesh.GetComponentInParent<Rigidbody>();
        Vector3 position = mesh.Transform.Position;
        // A wheel that has left no longer follows its wheel collider: posed there every frame, the
        // loose body would be put back inside the arch and crushed between the body's hulls.
        foreach (var pose in mesh.GetComponents<WorldPosFromWheelCollider>()) pose.WheelCollider = null;
        mesh.Transform.SetParent(null, keepWorldPose: true);
        if (carrier.IsAlive()) StepClearOf(mesh, carrier.Transform);

        var body = mesh.GetComponent<Rigidbody>();
        if (body is null)
        {
            body = mesh.AddComponent<Rigidbody>();
            body.Mass = LooseWheelMass;
            body.CenterOfMass = Vector3.Zero; // the wheel turns about its own centre
        }
        if (mesh.GetComponent<MeshCollider>() is null)
            mesh.AddComponent<MeshCollider>().SharedMesh = mesh.GetComponentInChildren<MeshFilter>()?.Mesh;
        if (carrier.IsAlive())
        {
            body.Velocity = carrier.GetPointVelocity(position);
            body.AngularVelocity = carrier.AngularVelocity;
        }
        if (wheels[i].IsAlive() && wheels[i].GameObject.ActiveInHierarchy)
        {
            // Keep the wheel rolling as it leaves: rpm to radians per second about its axle.
            body.MaxAngularVelocity = MathF.Max(body.MaxAngularVelocity, LooseWheelMaxSpin);
            body.AngularVelocity += wheels[i].Transform.Right * (wheels[i].Rpm * MathF.Tau / 60f);
        }
    }

    /// <summary>
    /// A wheel sits inside its arch, within the hulls of the body and the wings; a solid body left
    /// there would be crushed between them and blow the simulation up. The loose wheel therefore
    /// starts beside the vehicle: moved out along its axle by its own width and a little.
    /// </summary>
    private static void StepClearOf(GameObject mesh, Transform vehicle)
    {
        float width = mesh.GetComponentInChildren<MeshFilter>()?.Mesh?.Bounds.Size.X ?? 0f;
        float side = vehicle.InverseTransformPoint(mesh.Transform.Position).X >= 0f ? 1f : -1f;
        mesh.Transform.Position += vehicle.Right * (side * (width * mesh.Transform.LossyScale.X + WheelClearance));
    }

    private GameObject? MeshOf(int i) => i < wheelmeshes.Length ? wheelmeshes[i].OrNull() : null;

    private static bool IsPlaying(AudioSource? source) => source.IsAlive() && source.IsPlaying;

    private static void Emit(ParticleSystem? particles, Vector3 position)
    {
        if (!particles.IsAlive()) return;
        particles.Transform.Position = position;
        particles.Emit(position);
    }
}
