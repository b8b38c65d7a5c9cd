using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.drivetrain;

/// <summary>
/// A small ground vehicle built from the template part names (a box body on four wheels, engine
/// block, lights, steering wheel, cameras) and fitted with the real drivetrain, and the scenes to
/// drive it in: on a flat static ground, or floating with no gravity where only the drivetrain's own
/// impulses move it.
/// </summary>
internal static class TestChassis
{
    public const float WheelRadius = 0.33f;
    private const float Mass = 15000f;
    // Springs about twice as stiff as rest at mid-travel needs, as the game's vehicles have.
    private static readonly JointSpring Spring = new(600000f, 3500f * 10f * MathF.Sqrt(2f), 0.5f);
    private static readonly JointSpring TrailerSpring = new(60000f, 3500f * MathF.Sqrt(2f), 0.5f);

    private static AxleDefinition Axle(string name, string left, string right, bool front) => new()
    {
        Name = name, Left = left, Right = right, Radius = WheelRadius, Travel = 0.3f,
        Steered = front, Driven = front, Handbrake = !front, Suspension = SuspensionKind.Wishbone,
    };

    /// <summary>Even tyres that keep most of their grip as they slide: only the drivetrain and the tyres act on a bare chassis.</summary>
    private static readonly WheelFrictionCurve Tyre = WheelFrictionCurve.DefaultForward with { AsymptoteValue = 0.7f };

    private static readonly AxleDefinition[] FrontDriven =
    {
        Axle("f", VehicleParts.WheelFrontLeft, VehicleParts.WheelFrontRight, front: true),
        Axle("r", VehicleParts.WheelRearLeft, VehicleParts.WheelRearRight, front: false),
    };

    private static readonly SoundSet Sounds = new("engine", "turbo", "wind", "beeper", "gear", "crash", "skid", "thump_soft", "thump_hard", "offroad");

    /// <summary>A front-driven car of five gears; tests vary it with <c>with</c>.</summary>
    public static readonly VehicleDefinition Tuning = new()
    {
        File = "testcar.json", Name = "testcar", Kind = VehicleKind.Car, Mass = Mass, CentreOfMass = new Vector3(0f, 0.35f, 0f),
        Axles = FrontDriven,
        Engine = new EngineDefinition(MaxRpm: 6000f, RpmRise: 2.5f, RpmFall: 1.5f, SoundPitch: 1f),
        Gearbox = new GearboxDefinition(Gears: 5, Torque: 1f, TopSpeed: 100f),
        Downforce = 50f, SteerSpeed = 4f, Sounds = Sounds,
        Lights = new[] { VehicleParts.BrakeLightLeft, VehicleParts.BrakeLightRight, VehicleParts.ReverseLightLeft, VehicleParts.ReverseLightRight }
            .Select((name, i) => new LampDefinition(name, i < 2 ? LampRole.Brake : LampRole.Reverse, Vector3.Zero, Vector3.One)).ToArray(),
    };

    /// <summary>The test car driven on all four wheels and skid-steered with the given torque.</summary>
    public static VehicleDefinition Tracked(float spinTorque) => Tuning with
    {
        Kind = VehicleKind.Tracked, TrackSpinTorque = spinTorque, Axles = FrontDriven.Select(a => a with { Driven = true }).ToArray(),
    };

    private static readonly VehicleDefinition TrailerDefinition = new()
    {
        File = "testtrailer.json", Name = "testtrailer", Kind = VehicleKind.Trailer, Mass = 1000f, CentreOfMass = Vector3.Zero,
        // The drawbar's eye at the front of the trailer's box.
        Hitch = new Vector3(0f, 0f, 3f),
        Axles = FrontDriven.Select(a => a with { Driven = false, Handbrake = false }).ToArray(),
    };

    public static GameObject Template(VehicleDefinition? tuning = null, bool withTrailer = false, string name = "testcar")
    {
        var root = new GameObject(name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.CenterOfMass = new Vector3(0f, 0.35f, 0f);
        var shell = new GameObject(VehicleParts.Body, null, root.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.9f, 4f);
        AddWheels(root, 0.8f, 1.3f, Spring, Tyre);

        var block = new GameObject(VehicleParts.EngineBlock, null, root.Transform);
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 1.4f);
        block.AddComponent<Rigidbody>().Mass = 300f;
        block.AddComponent<FixedJoint>().ConnectedBody = root.GetComponent<Rigidbody>();

        new GameObject(VehicleParts.SteeringWheel, null, root.Transform).Transform.LocalPosition = new Vector3(-0.4f, 0.9f, 0.4f);
        foreach (var light in new[] { VehicleParts.BrakeLightLeft, VehicleParts.BrakeLightRight, VehicleParts.ReverseLightLeft, VehicleParts.ReverseLightRight })
            new GameObject(light, null, root.Transform).Transform.LocalPosition = new Vector3(0f, 0.6f, -2f);

        var cameras = new GameObject(VehicleParts.Cameras, null, root.Transform);
        foreach (var cam in new[] { VehicleParts.ChaseCamera, VehicleParts.InCarCamera, VehicleParts.RearCamera })
            new GameObject(cam, null, cameras.Transform).AddComponent<Camera>();
        cameras.FindChild(VehicleParts.InCarCamera)!.Transform.LocalPosition = new Vector3(-0.4f, 1.1f, 0f);
        var manager = root.AddComponent<cameramanager>();
        manager.cameras = new[] { cameras.FindChild(VehicleParts.ChaseCamera)!, cameras.FindChild(VehicleParts.InCarCamera)! };
        manager.rearcamera = cameras.FindChild(VehicleParts.RearCamera);

        if (withTrailer) AddTrailer(root);
        DrivetrainFitting.Fit(root, tuning ?? Tuning, withTrailer ? TrailerDefinition : null);
        return root;
    }

    private static void AddWheels(GameObject owner, float halfTrack, float halfBase, JointSpring spring, WheelFrictionCurve forward)
    {
        AddWheel(owner, VehicleParts.WheelFrontLeft, new Vector3(-halfTrack, 0.3f, halfBase), spring, forward);
        AddWheel(owner, VehicleParts.WheelFrontRight, new Vector3(halfTrack, 0.3f, halfBase), spring, forward);
        AddWheel(owner, VehicleParts.WheelRearLeft, new Vector3(-halfTrack, 0.3f, -halfBase), spring, forward);
        AddWheel(owner, VehicleParts.WheelRearRight, new Vector3(halfTrack, 0.3f, -halfBase), spring, forward);
    }

    private static void AddWheel(GameObject owner, string name, Vector3 position, JointSpring spring, WheelFrictionCurve forward)
    {
        var wheel = new GameObject(name, null, owner.Transform);
        wheel.Transform.LocalPosition = position;
        var collider = wheel.AddComponent<WheelCollider>();
        collider.Radius = WheelRadius;
        collider.SuspensionDistance = 0.3f;
        collider.SuspensionSpring = spring;
        collider.ForwardFriction = forward;
        collider.RollingResistance = 0f;
    }

    private static void AddTrailer(GameObject root)
    {
        var trailer = new GameObject(VehicleParts.Trailer, null, root.Transform);
        trailer.Transform.LocalPosition = new Vector3(0f, 0f, -6f);
        trailer.AddComponent<Rigidbody>().Mass = TrailerDefinition.Mass;
        var box = new GameObject("trailer_box", null, trailer.Transform);
        box.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.6f, 6f);
        AddWheels(trailer, 0.9f, 2f, TrailerSpring, WheelFrictionCurve.DefaultForward);
    }

    /// <summary>A scene with a flat static ground at y = 0 and normal gravity.</summary>
    public static HeadlessHost OnGround(out Scene scene)
    {
        var host = HeadlessHost.ForTests();
        scene = host.LoadScene("ground", s =>
        {
            var ground = s.CreateObject("ground");
            ground.Tag = "terrain";
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        });
        return host;
    }

    /// <summary>A scene with no ground and no gravity: a body keeps the velocity it is given.</summary>
    public static HeadlessHost Floating(out Scene scene)
    {
        var host = HeadlessHost.ForTests();
        scene = host.LoadScene("space", s => s.Physics.Gravity = Vector3.Zero);
        return host;
    }

    /// <summary>Runs frames for the given game time, calling <paramref name="hold"/> before each (to keep a speed, say).</summary>
    public static void RunHolding(this HeadlessHost host, float seconds, Action hold)
    {
        float end = host.Runtime.Time.Time + seconds - host.FrameTime * 0.5f;
        while (host.Runtime.Time.Time < end)
        {
            hold();
            host.RunFrame();
        }
    }

    public static Car Spawn(HeadlessHost host, Vector3 position, VehicleDefinition? tuning = null, bool withTrailer = false) =>
        new(host.Runtime.Instantiate(Template(tuning, withTrailer), position, Quaternion.Identity));
}

/// <summary>A spawned test vehicle and its drivetrain components.</summary>
internal sealed class Car
{
    public Car(GameObject root)
    {
        Root = root;
        Body = root.GetComponent<Rigidbody>()!;
        Engine = root.GetComponent<engine>()!;
        Powertrain = root.GetComponent<powertrainscript>()!;
        Brakes = root.GetComponent<brakesandsteering>()!;
    }

    public GameObject Root { get; }
    public Rigidbody Body { get; }
    public engine Engine { get; }
    public powertrainscript Powertrain { get; }
    public brakesandsteering Brakes { get; }

    public WheelCollider Wheel(string name) => Root.FindChild(name)!.GetComponent<WheelCollider>()!;

    public GameObject Part(string name) => DrivetrainFitting.Find(Root, name)!;

    /// <summary>Sets the speed in miles per hour along the body's forward axis.</summary>
    public void SetSpeed(float mph) => Body.Velocity = Root.Transform.Forward * (mph / powertrainscript.MilesPerHour);
}
