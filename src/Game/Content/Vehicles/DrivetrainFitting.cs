using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Sounds;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.drivetrain;
using Vexlo.Game.hud;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Adds the drivetrain to a ground vehicle template as its definition gives it: engine, powertrain,
/// brakes and steering (and skid steering for a tracked vehicle), their sounds, the dashboard texts,
/// the engine block's mount, and the trailer's detachment and hitch.
/// </summary>
public static class DrivetrainFitting
{
    public static void Fit(GameObject root, VehicleDefinition d, VehicleDefinition? trailerDefinition = null)
    {
        if (d.Engine is not { } engineDefinition || d.Gearbox is not { } gearbox || d.Sounds is not { } soundSet) return;
        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        body.Drag = engine.RunningDrag;
        body.ResetInertiaTensor();

        var wheels = WheelsOf(root, body);
        var sounds = new GameObject("drivetrain_sounds", null, root.Transform);
        var eng = root.AddComponent<engine>();
        var pt = root.AddComponent<powertrainscript>();
        var bs = root.AddComponent<brakesandsteering>();

        eng.maxrpm = engineDefinition.MaxRpm;
        eng.upenginepep = engineDefinition.RpmRise;
        eng.downenginepep = engineDefinition.RpmFall;
        eng.soundmulti = engineDefinition.SoundPitch;
        eng.enginevoice = AddSound(sounds, "engine", soundSet.Engine, looping: true, volume: 0.6f);
        eng.turbo = AddSound(sounds, "turbo", soundSet.Turbo, looping: true, volume: 0.15f);
        eng.powertrain = pt;
        eng.enginebody = EngineMount(root, body);

        pt.m_Rigidbody = body;
        pt.ENGINE = eng;
        pt.bsscript = bs;
        pt.drivingwheels = Select(d, wheels, a => a.Driven);
        pt.torque = gearbox.Torque;
        pt.topspeed = gearbox.TopSpeed;
        pt.gears = gearbox.Gears;
        pt.downfoce = d.Downforce;
        pt.airdrag = d.AirDrag;
        pt.wind = AddSound(sounds, "wind", soundSet.Wind, looping: true, volume: 0f);
        // One beep a clip: the powertrain restarts it on every reversing step it has ended, so it falls silent once reversing stops.
        pt.reverse = AddSound(sounds, "reverse", soundSet.Reverse, looping: false, volume: 0.4f, playOnStart: false);
        pt.gearssound = AddSound(sounds, "gearchange", soundSet.GearChange, looping: false, volume: 0.5f, playOnStart: false);

        bs.powertrain = pt;
        bs.brakeson = wheels;
        bs.sterrs = Select(d, wheels, a => a.Steered);
        bs.wheelhanbrakes = Select(d, wheels, a => a.Handbrake);
        bs.steerinspeed = d.SteerSpeed;
        bs.brakelight = Lights(root, d, LampRole.Brake);
        bs.backlight = Lights(root, d, LampRole.Reverse);
        bs.steeringwheel = Find(root, VehicleParts.SteeringWheel);

        if (d.Kind == VehicleKind.Tracked)
        {
            var tracks = root.AddComponent<trackdrive>();
            tracks.steering = bs;
            tracks.lefttrack = Array.FindAll(wheels, w => SuspensionFitting.AxleOf(d, w.Name)?.Left == w.Name);
            tracks.righttrack = Array.FindAll(wheels, w => SuspensionFitting.AxleOf(d, w.Name)?.Right == w.Name);
            tracks.spintorque = d.TrackSpinTorque;
        }

        root.AddComponent<AIdriver>().steeringsensitivity = d.ChaseSteering;

        DashboardBuilder.Build(root, pt);
        if (trailerDefinition is not null && root.FindChild(VehicleParts.Trailer) is { } trailer) FitTrailer(trailer, body, trailerDefinition);
    }

    /// <summary>The wheel colliders below the root that belong to the given body (not to a trailer or a loose part).</summary>
    private static WheelCollider[] WheelsOf(GameObject root, Rigidbody body) =>
        root.GetComponentsInChildren<WheelCollider>(true).Where(w => w.AttachedRigidbody == body).ToArray();

    /// <summary>The wheels whose axle in the definition has the flag, in the template's order.</summary>
    private static WheelCollider[] Select(VehicleDefinition d, WheelCollider[] wheels, Func<AxleDefinition, bool> flag) =>
        Array.FindAll(wheels, w => SuspensionFitting.AxleOf(d, w.Name) is { } axle && flag(axle));

    /// <summary>The engine block on a fixed joint to the body; tearing the joint kills the engine.</summary>
    private static Joint? EngineMount(GameObject root, Rigidbody body)
    {
        if (Find(root, VehicleParts.EngineBlock) is not { } block) return null;
        if (block.GetComponent<Joint>() is { } joint) return joint;
        if (block.GetComponent<Rigidbody>() is null) block.AddComponent<Rigidbody>().Mass = body.Mass * EngineBlockMassShare;
        var mount = block.AddComponent<FixedJoint>();
        mount.ConnectedBody = body;
        return mount;
    }

    /// <summary>The engine block weighs this share of its vehicle's body.</summary>
    private const float EngineBlockMassShare = 0.02f;

    /// <summary>
    /// The trailer leaves the truck at spawn and stays hitched to it by a hinge about its up axis at
    /// the drawbar's eye; a trailer on two axles steers its front one so that it follows the hitch round bends.
    /// </summary>
    private static void FitTrailer(GameObject trailer, Rigidbody tractor, VehicleDefinition d)
    {
        var body = trailer.GetComponent<Rigidbody>() ?? trailer.AddComponent<Rigidbody>();
        body.Drag = engine.RunningDrag;
        body.ResetInertiaTensor();
        var hitch = trailer.AddComponent<HingeJoint>();
        hitch.ConnectedBody = tractor;
        hitch.Anchor = d.Hitch;
        hitch.Axis = Vector3.UnitY;
        trailer.AddComponent<trilerscript>();
        var wheels = WheelsOf(trailer, body);
        var dollyAxle = Select(d, wheels, a => a.Steered);
        var rearAxles = Array.FindAll(wheels, w => !dollyAxle.Contains(w));
        if (dollyAxle.Length == 0 || rearAxles.Length == 0) return;
        float rear = MeanZ(rearAxles, trailer);
        var dolly = trailer.AddComponent<trailerdolly>();
        dolly.hitch = hitch;
        dolly.frontaxle = dollyAxle;
        dolly.axlegap = MeanZ(dollyAxle, trailer) - rear;
        dolly.hitchgap = hitch.Anchor.Z - rear;
    }

    /// <summary>Mean position along the owner's forward axis of some wheels.</summary>
    private static float MeanZ(WheelCollider[] wheels, GameObject owner)
    {
        float sum = 0f;
        foreach (var w in wheels) sum += owner.Transform.InverseTransformPoint(w.Transform.Position).Z;
        return wheels.Length == 0 ? 0f : sum / wheels.Length;
    }

    internal static AudioSource AddSound(GameObject parent, string name, string sound, bool looping, float volume, bool playOnStart = true)
    {
        var source = new GameObject(name, null, parent.Transform).AddComponent<AudioSource>();
        source.Clip = GameSounds.Get(sound);
        source.Loop = looping;
        source.Volume = volume;
        source.PlayOnStart = playOnStart;
        return source;
    }

    /// <summary>The definition's lamps of one role that exist, switched off until the drivetrain shows them.</summary>
    private static GameObject?[] Lights(GameObject root, VehicleDefinition d, LampRole role)
    {
        var lights = new List<GameObject?>();
        foreach (var lamp in d.Lights)
            if (lamp.Role == role && Find(root, lamp.Part) is { } light)
            {
                light.SetActive(false);
                lights.Add(light);
            }
        return lights.ToArray();
    }

    public static GameObject? Find(GameObject root, string name)
    {
        foreach (var o in root.SelfAndDescendants())
            if (o.Name == name) return o;
        return null;
    }
}
