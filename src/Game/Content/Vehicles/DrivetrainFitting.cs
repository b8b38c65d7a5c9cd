using System.Numerics;
using Vexlo.Game.ai;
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
/// Adds the drivetrain to a ground vehicle template built by the template factory: engine,
/// powertrain, brakes and steering (and skid steering for a tracked vehicle), their sounds, the
/// dashboard texts, and the trailer's detachment and hitch. Aircraft and unknown templates are left alone.
/// </summary>
public static class DrivetrainFitting
{
    public static void Fit(GameObject root)
    {
        if (GroundVehicleTunings.ByTemplate.TryGetValue(root.Name, out var tuning)) Fit(root, tuning);
    }

    public static void Fit(GameObject root, GroundVehicleTuning tuning)
    {
        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        float templateMass = body.Mass;
        body.Mass = tuning.Mass;
        body.Drag = engine.RunningDrag;
        body.ResetInertiaTensor();

        var wheels = WheelSet.Of(root, body);
        wheels.TuneSuspension(templateMass, body.Mass, tuning);

        var sounds = new GameObject("drivetrain_sounds", null, root.Transform);
        var eng = root.AddComponent<engine>();
        var pt = root.AddComponent<powertrainscript>();
        var bs = root.AddComponent<brakesandsteering>();

        eng.maxrpm = tuning.MaxRpm;
        eng.upenginepep = tuning.RpmRise;
        eng.downenginepep = tuning.RpmFall;
        eng.soundmulti = tuning.SoundMulti;
        eng.enginevoice = AddSound(sounds, "engine", DrivetrainSounds.Engine, looping: true, volume: 0.6f);
        eng.turbo = AddSound(sounds, "turbo", DrivetrainSounds.Turbo, looping: true, volume: 0.15f);
        eng.powertrain = pt;
        eng.enginebody = EngineMount(root, body);

        pt.m_Rigidbody = body;
        pt.ENGINE = eng;
        pt.bsscript = bs;
        pt.drivingwheels = wheels.Driven(tuning.Drive);
        pt.torque = tuning.Torque;
        pt.topspeed = tuning.TopSpeed;
        pt.gears = tuning.Gears;
        pt.downfoce = tuning.Downforce;
        pt.airdrag = tuning.AirDrag;
        pt.wind = AddSound(sounds, "wind", DrivetrainSounds.Wind, looping: true, volume: 0f);
        // One beep a clip: the powertrain restarts it on every reversing step it has ended, so it falls silent once reversing stops.
        pt.reverse = AddSound(sounds, "reverse", DrivetrainSounds.Reverse, looping: false, volume: 0.4f, playOnStart: false);
        pt.gearssound = AddSound(sounds, "gearchange", DrivetrainSounds.GearChange, looping: false, volume: 0.5f, playOnStart: false);

        bs.powertrain = pt;
        bs.brakeson = wheels.All;
        bs.sterrs = wheels.FrontAxle;
        bs.wheelhanbrakes = wheels.Rear;
        FitTyres(wheels, tuning);
        bs.steerinspeed = tuning.SteerSpeed;
        bs.brakelight = Lights(root, VehicleParts.BrakeLightLeft, VehicleParts.BrakeLightRight);
        bs.backlight = Lights(root, VehicleParts.ReverseLightLeft, VehicleParts.ReverseLightRight);
        bs.steeringwheel = Find(root, VehicleParts.SteeringWheel);

        if (tuning.TrackSpinTorque > 0f)
        {
            var tracks = root.AddComponent<trackdrive>();
            tracks.steering = bs;
            tracks.lefttrack = wheels.Left;
            tracks.righttrack = wheels.Right;
            tracks.spintorque = tuning.TrackSpinTorque;
        }

        root.AddComponent<AIdriver>().steeringsensitivity = tuning.ChaseSteering;

        DashboardBuilder.Build(root, pt);
        if (root.FindChild(VehicleParts.Trailer) is { } trailer) FitTrailer(trailer, body, tuning);
    }

    private static void FitTyres(WheelSet wheels, GroundVehicleTuning tuning)
    {
        foreach (var wheel in wheels.All)
            wheel.ForwardFriction = wheel.ForwardFriction with { AsymptoteValue = wheel.ForwardFriction.ExtremumValue * tuning.SlidingGrip };
        foreach (var wheel in wheels.Rear)
        {
            var curve = wheel.SidewaysFriction;
            wheel.SidewaysFriction = curve with { ExtremumValue = curve.ExtremumValue * tuning.RearGrip, AsymptoteValue = curve.AsymptoteValue * tuning.RearGrip };
        }
    }

    /// <summary>The engine block's joint; a block without one is fixed to the body here.</summary>
    private static Joint? EngineMount(GameObject root, Rigidbody body)
    {
        if (Find(root, VehicleParts.EngineBlock) is not { } block) return null;
        if (block.GetComponent<Joint>() is { } joint) return joint;
        if (block.GetComponent<Rigidbody>() is null) block.AddComponent<Rigidbody>().Mass = body.Mass * 0.02f;
        var mount = block.AddComponent<FixedJoint>();
        mount.ConnectedBody = body;
        return mount;
    }

    /// <summary>
    /// The trailer leaves the truck at spawn and stays hitched to it by a hinge about its up axis; a
    /// trailer on two axles steers its front one so that it follows the hitch round bends.
    /// </summary>
    private static void FitTrailer(GameObject trailer, Rigidbody tractor, GroundVehicleTuning tuning)
    {
        var body = trailer.GetComponent<Rigidbody>() ?? trailer.AddComponent<Rigidbody>();
        float templateMass = body.Mass;
        if (tuning.TrailerMass > 0f) body.Mass = tuning.TrailerMass;
        body.Drag = engine.RunningDrag;
        body.ResetInertiaTensor();
        var wheels = WheelSet.Of(trailer, body);
        wheels.TuneSuspension(templateMass, body.Mass, tuning);
        trailer.AddComponent<trilerscript>();
        var hitch = trailer.GetComponent<HingeJoint>();
        if (hitch is null && trailer.GetComponent<Joint>() is null)
        {
            hitch = trailer.AddComponent<HingeJoint>();
            hitch.ConnectedBody = tractor;
            hitch.Axis = Vector3.UnitY;
            hitch.Anchor = new Vector3(0f, 0f, FrontOf(trailer));
        }
        if (hitch is null || wheels.Front.Length == 0 || wheels.Rear.Length == 0) return;
        float rear = wheels.MeanZ(wheels.Rear, trailer);
        var dolly = trailer.AddComponent<trailerdolly>();
        dolly.hitch = hitch;
        dolly.frontaxle = wheels.Front;
        dolly.axlegap = wheels.MeanZ(wheels.Front, trailer) - rear;
        dolly.hitchgap = hitch.Anchor.Z - rear;
    }

    /// <summary>The front edge of an object's colliders along its forward axis, in its own frame.</summary>
    private static float FrontOf(GameObject obj)
    {
        float front = 0f;
        foreach (var box in obj.GetComponentsInChildren<BoxCollider>(true))
            if (box.AttachedRigidbody == obj.GetComponent<Rigidbody>())
                front = MathF.Max(front, obj.Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Center + new Vector3(0, 0, box.Size.Z / 2f))).Z);
        return front;
    }

    internal static AudioSource AddSound(GameObject parent, string name, AudioClip clip, bool looping, float volume, bool playOnStart = true)
    {
        var source = new GameObject(name, null, parent.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = looping;
        source.Volume = volume;
        source.PlayOnStart = playOnStart;
        return source;
    }

    /// <summary>The named light objects that exist, switched off until the drivetrain shows them.</summary>
    private static GameObject?[] Lights(GameObject root, params string[] names)
    {
        var lights = new List<GameObject?>();
        foreach (var name in names)
            if (Find(root, name) is { } light)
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
