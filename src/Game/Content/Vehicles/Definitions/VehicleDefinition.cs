using System.Numerics;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>What a vehicle is: it decides which builder shapes it and which fittings it gets.</summary>
public enum VehicleKind { Car, Truck, Trailer, Tracked, Helicopter, Plane }

/// <summary>How the wheels of one axle hang from the body, and so which running gear shows under it.</summary>
public enum SuspensionKind
{
    /// <summary>Each wheel on upper and lower arms with a coil-over strut; a steered pair has a rack.</summary>
    Wishbone,
    /// <summary>Both wheels on one beam carried by leaf springs, with a damper at each end.</summary>
    Leaf,
    /// <summary>No visible running gear: road wheels inside tracks, or an aircraft's legs.</summary>
    None,
}

public enum CarTail { Hatch, Boot, OpenBed }

/// <summary>
/// One vehicle type as its definition file gives it: everything a designer tunes, by name. The
/// builders shape the template from it and the fittings read its explicit fields.
/// </summary>
public sealed record VehicleDefinition
{
    /// <summary>The file the definition was read from, named in every message about it.</summary>
    public required string File { get; init; }
    public required string Name { get; init; }
    public required VehicleKind Kind { get; init; }
    public int Id { get; init; }
    public string Title { get; init; } = "";
    public bool Free { get; init; }
    public Descriptions About { get; init; } = new();
    public float SpawnDistance { get; init; } = 9f;
    public required float Mass { get; init; }
    public required Vector3 CentreOfMass { get; init; }
    public IReadOnlyList<PaintDefinition> Paints { get; init; } = Array.Empty<PaintDefinition>();

    public BodyPlan? Body { get; init; }
    public IReadOnlyList<AxleDefinition> Axles { get; init; } = Array.Empty<AxleDefinition>();
    public EngineDefinition? Engine { get; init; }
    public GearboxDefinition? Gearbox { get; init; }
    /// <summary>The powertrain presses the body down with speed × this every physics step.</summary>
    public float Downforce { get; init; }
    /// <summary>Air resistance per metre (the body slows by this × v² m/s² at v m/s): a road car's drag area over its mass.</summary>
    public float AirDrag { get; init; }
    public float SteerSpeed { get; init; }
    /// <summary>The chase driver's degrees of steering per degree of bearing to its target.</summary>
    public float ChaseSteering { get; init; } = 1f;
    /// <summary>How much stiffer than a spring that rests at mid-travel the suspension is made, so downforce at speed does not bottom it out.</summary>
    public float SpringStiffening { get; init; } = 1f;
    /// <summary>Skid-steer torque per wheel at full steering (tracked vehicles).</summary>
    public float TrackSpinTorque { get; init; }
    public DamageDefinition? Damage { get; init; }
    public IReadOnlyList<PanelDefinition> Panels { get; init; } = Array.Empty<PanelDefinition>();
    public CameraRig? Cameras { get; init; }
    public IReadOnlyList<LampDefinition> Lights { get; init; } = Array.Empty<LampDefinition>();
    public SoundSet? Sounds { get; init; }
    /// <summary>The helicopter's flight figures.</summary>
    public HelicopterFlight? HelicopterFlight { get; init; }
    /// <summary>The light plane's flight figures.</summary>
    public PlaneFlight? PlaneFlight { get; init; }
    /// <summary>The name of the trailer definition a truck tows.</summary>
    public string? Trailer { get; init; }
    /// <summary>Where a trailer's drawbar eye meets its tractor, in the trailer's frame.</summary>
    public Vector3 Hitch { get; init; }

    /// <summary>
    /// Share of its static load a wheel's spring is sized for: its axle's, or for a plane's nose wheel
    /// the plane's own figure; 1 for any other wheel.
    /// </summary>
    public float SpringScaleOf(string wheel) =>
        Axles.FirstOrDefault(a => a.Left == wheel || a.Right == wheel)?.SpringScale
        ?? (PlaneFlight is { } plane && wheel == VehicleParts.WheelNose ? plane.NoseSpringScale : 1f);

    public bool IsAircraft => Kind is VehicleKind.Helicopter or VehicleKind.Plane;
    public bool IsGround => Kind is VehicleKind.Car or VehicleKind.Truck or VehicleKind.Tracked;
}

/// <summary>Descriptive texts shown nowhere in play; the descriptor keeps them.</summary>
public sealed record Descriptions(string Powertrain = "", string Gears = "", string FrontSuspension = "", string RearSuspension = "");

public sealed record PaintDefinition(string Name, Vector3 Colour);

/// <summary>
/// The body's side profile: heights in Y above the ground under the wheels, lengths along Z (front
/// positive). The road cars' cabin runs from the windscreen base back to the rear window base at the
/// belt line, and from <see cref="CabinFront"/> to <see cref="CabinRear"/> under the roof.
/// </summary>
public sealed record BodyPlan
{
    public float Front { get; init; }
    public float Rear { get; init; }
    public float Width { get; init; }
    /// <summary>Width of a tracked vehicle's hull, between its tracks.</summary>
    public float Hull { get; init; }
    public float Sill { get; init; }
    public float Belt { get; init; }
    public float Roof { get; init; }
    public float ScreenBase { get; init; }
    public float CabinFront { get; init; }
    public float CabinRear { get; init; }
    public float RearBase { get; init; }
    public int Doors { get; init; } = 2;
    public CarTail Tail { get; init; }
    public float Length => Front - Rear;
}

/// <summary>A pair of wheels across the body (or one wheel on the centre line when Right is empty).</summary>
public sealed record AxleDefinition
{
    /// <summary>Short name of the axle, carried by the names of its running gear (axle_f, leaf_lr, ...).</summary>
    public required string Name { get; init; }
    public required string Left { get; init; }
    public string Right { get; init; } = "";
    public float Z { get; init; }
    /// <summary>Distance of each wheel's centre from the centre line.</summary>
    public float Track { get; init; }
    public float Radius { get; init; }
    public float Width { get; init; }
    /// <summary>Suspension travel: the road cars' 0.3 m leaves more than Grid's 15 cm bumps before the bump stop at their stiffened rest.</summary>
    public float Travel { get; init; }
    /// <summary>Share of the wheel's static load its spring is sized for (road wheels of a track share theirs).</summary>
    public float SpringScale { get; init; } = 1f;
    public bool Steered { get; init; }
    public bool Driven { get; init; }
    public bool Handbrake { get; init; }
    public SuspensionKind Suspension { get; init; }
    public WheelFrictionCurve Forward { get; init; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve Sideways { get; init; } = WheelFrictionCurve.DefaultSideways;
}

public sealed record EngineDefinition(float MaxRpm, float RpmRise, float RpmFall, float SoundPitch);

/// <summary>Motor torque per driving wheel per rpm in the low gears; top speed (mph) in the top gear at full engine speed.</summary>
public sealed record GearboxDefinition(int Gears, float Torque, float TopSpeed);

/// <summary>
/// Damage thresholds: the wheel-burst factor over the calibrated load (null keeps the component's own),
/// the overlap times after which panes, bumpers, doors and suspension parts fall off, and the engine
/// block's tear-out strength per kilogram of vehicle.
/// </summary>
/// <remarks>
/// Our wheels' contact force peaks at about ten times the resting load on a landing from 4 m (a fast
/// jump off the Grid ramp): the four-wheeled cars burst a tyre there at a factor of 9, while a hard
/// bump only wobbles the wheels. On more wheels (the truck with its trailer, tracks) the mean load the
/// burst load is derived from is far below that of the loaded wheels, so they keep the usual factor.
/// The engine block takes only its own share of a frontal hit (about a hundredth of the vehicle's
/// momentum change): at 0.25 per kilogram it tears out on the Grid wall from about 20 m/s.
/// </remarks>
public sealed record DamageDefinition(float? BurstLoadFactor, float PaneBreak, float BumperBreak, float DoorBreak, float SuspensionBreak, float EngineTear);

/// <summary>
/// A dentable body panel: the part it is, its material ("paint" for the body colour), and whether it
/// breaks loose once its damage passes <see cref="FallThreshold"/> per kilogram of panel.
/// </summary>
public sealed record PanelDefinition(string Part, string Material, bool FallsOff, float FallThreshold = 0f);

/// <summary>The view points, in the vehicle's frame: chase (whose X, height and distance the chase view keeps), in-car and rear, each with where it looks.</summary>
public sealed record CameraRig(Vector3 Chase, Vector3 ChaseLook, Vector3 InCar, Vector3 InCarLook, Vector3 Rear, Vector3 RearLook);

public enum LampRole { Brake, Reverse, Tail }

/// <summary>A lamp block: brake and reverse lamps are lit by the drivetrain, tail lamps always.</summary>
public sealed record LampDefinition(string Part, LampRole Role, Vector3 At, Vector3 Size);

/// <summary>The catalogue sounds a ground vehicle plays.</summary>
public sealed record SoundSet(
    string Engine, string Turbo, string Wind, string Reverse, string GearChange,
    string Crash, string Skid, string SoftSuspension, string HardSuspension, string Offroad);
