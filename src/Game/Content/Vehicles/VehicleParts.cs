namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Names of the objects vehicle templates are built from. The builders create them; the fittings
/// find the parts they dress by these names (and the wheels by the names their definition gives).
/// </summary>
public static class VehicleParts
{
    public const string Disables = "disables";
    public const string Body = "body";
    public const string Cameras = "cameras";
    public const string ChaseCamera = "cam_chase";
    public const string InCarCamera = "cam_incar";
    public const string RearCamera = "cam_rear";
    public const string WheelCamera = "cam_wheel";
    public const string OrbitCamera = "cam_orbit";

    // Body panels of ground vehicles (not every vehicle has every panel).
    public const string Bonnet = "bonnet";
    public const string FrontBumper = "frontbumper";
    public const string RearBumper = "rearbumper";
    public const string Roof = "roof";
    public const string Boot = "boot";
    public const string WingFrontLeft = "wing_fl";
    public const string WingFrontRight = "wing_fr";
    public const string DoorFrontLeft = "door_fl";
    public const string DoorFrontRight = "door_fr";
    public const string DoorRearLeft = "door_rl";
    public const string DoorRearRight = "door_rr";
    public const string Windscreen = "windscreen";
    public const string RearWindow = "rearwindow";
    public const string EngineBlock = "engineblock";
    public const string SteeringWheel = "steeringwheel";
    public const string Dashboard = "dashboard";
    public const string BrakeLightLeft = "brakelight_l";
    public const string BrakeLightRight = "brakelight_r";
    public const string ReverseLightLeft = "reverselight_l";
    public const string ReverseLightRight = "reverselight_r";

    // Wheels: the object carries the wheel collider; its child "<name>_hub" carries "<name>_mesh", the visual wheel.
    // The definitions name every wheel; these are the ones the cameras and tests look for.
    public const string WheelFrontLeft = "wheel_fl";
    public const string WheelFrontRight = "wheel_fr";
    public const string WheelRearLeft = "wheel_rl";
    public const string WheelRearRight = "wheel_rr";
    public const string WheelMeshSuffix = "_mesh";
    /// <summary>The hub "&lt;name&gt;_hub" between a wheel object and its mesh: damage bends it, never the wheel collider's own object.</summary>
    public const string WheelHubSuffix = "_hub";
    public const string WheelNose = "wheel_nose";

    // Further parts of some vehicles.
    public const string WindowLeft = "window_l";
    public const string WindowRight = "window_r";
    public const string Interior = "interior";
    public const string Headlights = "headlights";
    public const string Trailer = "trailer";
    public const string TrackLeft = "track_l";
    public const string TrackRight = "track_r";
    public const string Turret = "turret";
    public const string Barrel = "barrel";
    public const string Fuselage = "fuselage";
    public const string TailBoom = "tailboom";
    public const string Skids = "skids";
    public const string Rotor = "rotor";
    public const string TailRotor = "tailrotor";
    public const string WingLeft = "wing_l";
    public const string WingRight = "wing_r";
    public const string Tailplane = "tailplane";
    public const string Fin = "fin";
    public const string Propeller = "propeller";

    // Aircraft pieces that are bodies of their own, and what their flight components look up.
    public const string MeshSuffix = "_mesh";
    public const string AileronLeft = "aileron_l";
    public const string AileronRight = "aileron_r";
    public const string TailBody = "tail";
    public const string Elevator = "elevator";
    public const string Rudder = "rudder";
    public const string RotorBlur = "rotorblur";
    public const string TailRotorBlur = "tailrotorblur";
    public const string PropellerBlur = "propellerblur";
    public const string RotorHub = "rotorhub";
    public const string RotorFront = "rotor_front";
    public const string RotorBack = "rotor_back";
    public const string RotorLeft = "rotor_left";
    public const string RotorRight = "rotor_right";
    public const string FlightSounds = "flight_sounds";
    public const string FlightDust = "flight_dust";

    // Trim and fittings that nothing looks up but that belong to the vehicle.
    public const string Bedliner = "bedliner";
    public const string Cab = "cab";
    public const string LandingGear = "landinggear";
    public const string Headlamps = "headlamps";
    public const string RotorMast = "rotormast";
    public const string Spoiler = "spoiler";
    public const string Stabiliser = "stabiliser";
    public const string WingStruts = "wingstruts";
    public const string TailLights = "taillights";
    public const string TrailerBox = "trailerbox";
    public const string TrailerChassis = "trailerchassis";
    public const string WingRoot = "wingroot";

    public static readonly string[] Panels =
    {
        Bonnet, FrontBumper, RearBumper, Roof, Boot, WingFrontLeft, WingFrontRight,
        DoorFrontLeft, DoorFrontRight, DoorRearLeft, DoorRearRight,
    };

    /// <summary>The visual wheel of a wheel object: "&lt;name&gt;_mesh" on its hub (or, on a template without hubs, directly below it).</summary>
    public static Platform.Core.GameObject? WheelMeshOf(Platform.Core.GameObject wheel)
    {
        var holder = wheel.FindChild(wheel.Name + WheelHubSuffix) ?? wheel;
        return holder.FindChild(wheel.Name + WheelMeshSuffix);
    }
}
