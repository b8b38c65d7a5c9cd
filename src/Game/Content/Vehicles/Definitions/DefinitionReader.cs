/*
 * Turns the text of one JSON file into a VehicleDefinition, or into a list of faults. The public
 * Read parses the text and hands the root object to the private Read, which first learns the
 * vehicle's kind and then asks for the fields that kind needs, passing nested objects and list
 * entries to a small reader each. Those readers record faults in one shared collection and carry
 * on, so a designer sees several mistakes at once. A definition is returned only when that
 * collection is empty. Rules that span the body, axles and centre of mass are left to
 * BodyPlanCheck, which runs afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Vexlo.Game.Content.Sounds;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>
/// Reads one definition file against the schema of its fields: which fields each kind of vehicle
/// needs, their types and ranges, and the names they may take (sounds, materials, panels).
/// </summary>
public static class DefinitionReader
{
    /// <summary>
    /// Bounds positions on the vehicle (body ends, axles, centre of mass, hitch, lamps) to either
    /// side of its origin.
    /// </summary>
    private const float Reach = 30f;
    /// <summary>
    /// Also the upper limit of trackSpinTorque, so a change here moves both ranges.
    /// </summary>
    private const float MaxMass = 1_000_000f;
    /// <summary>Flight figures are gains, masses and break limits of many sizes and both signs; the range only keeps them finite and sane.</summary>
    private const float FlightLimit = 1_000_000f;

    /// <summary>The definition read from the text, or null; every fault found is added to <paramref name="faults"/>.</summary>
    public static VehicleDefinition? Read(string file, string json, List<ContentFault> faults)
    {
        // This file's faults are kept apart from the caller's list, which may already hold faults
        // of other files; otherwise the count below would reject a good file after a bad one.
        var found = new ContentFaults(file);
        VehicleDefinition? definition = null;
        try
        {
            // Hand-written files may hold comments and trailing commas. The document is disposed
            // when the try block ends, so the definition has to be read out completely before
            // then.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) found.Add("", "the file must hold one JSON object");
            else definition = Read(file, new JsonFields(document.RootElement, "", found));
        }
        catch (JsonException e)
        {
            // Only malformed JSON is turned into a fault here; an exception of another type passes
            // on to the caller.
            found.Add("", $"is not valid JSON: {e.Message}");
        }
        faults.AddRange(found.All);
        // The private Read returns an object even when fields had faults, so the fault count, not
        // a null test, decides whether the definition may be used.
        return found.All.Count == 0 ? definition : null;
    }

    private static VehicleDefinition Read(string file, JsonFields f)
    {
        // Read first, because the kind decides which of the other fields are asked for.
        var kind = f.Choice<VehicleKind>("kind");
        string name = f.Text("name");
        // Tested against ASCII ranges, so accented letters fail too: "pickup_2" passes, "Pickup-2"
        // does not.
        if (name.Length > 0 && !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
            f.Fault("name", "must be lower-case letters, digits and underscores (it names the template)");
        // Trailers have no id, title, price flag, description or paints of their own; they get
        // fixed values instead, such as a spawn distance of 9.
        bool listed = kind != VehicleKind.Trailer;
        // The ground vehicles with an engine. A trailer is not among them, so the fields it shares
        // with them (body, axles, spring stiffening, lights) name it separately.
        bool ground = kind is VehicleKind.Car or VehicleKind.Truck or VehicleKind.Tracked;
        // Lists are turned into arrays on the spot. A lazy Select would run its readers only
        // later, after the faults had been counted and the document disposed. Fields a kind does
        // not use get a neutral value: null, an empty array, or a number such as 0 or 1.
        var definition = new VehicleDefinition
        {
            File = file,
            Name = name,
            Kind = kind,
            Id = listed ? f.Whole("id", 0, 1_000_000) : 0,
            Title = listed ? f.Text("title") : "",
            Free = listed && f.Flag("free"),
            About = listed ? About(f.Object("about", required: false)) : new Descriptions(),
            SpawnDistance = listed ? f.Number("spawnDistance", 1f, 100f) : 9f,
            Mass = f.Number("mass", 10f, MaxMass),
            CentreOfMass = f.Vector("centreOfMass", Reach),
            Paints = listed ? f.List("paints", 1).Select(Paint).ToArray() : Array.Empty<PaintDefinition>(),
            Body = ground || kind == VehicleKind.Trailer ? Body(f.Object("body"), kind) : null,
            Axles = ground || kind == VehicleKind.Trailer ? f.List("axles", 2).Select(Axle).ToArray() : Array.Empty<AxleDefinition>(),
            SpringStiffening = ground || kind == VehicleKind.Trailer ? f.Number("springStiffening", 0.1f, 10f) : 1f,
            Engine = ground ? Engine(f.Object("engine")) : null,
            Gearbox = ground ? Gearbox(f.Object("gearbox")) : null,
            Downforce = ground ? f.Number("downforce", 0f, 1000f) : 0f,
            AirDrag = ground ? f.Number("airDrag", 0f, 0.01f) : 0f,
            SteerSpeed = ground ? f.Number("steerSpeed", 0.1f, 50f) : 0f,
            ChaseSteering = ground ? f.Number("chaseSteering", 0.1f, 10f) : 1f,
            TrackSpinTorque = kind == VehicleKind.Tracked ? f.Number("trackSpinTorque", 1f, MaxMass) : 0f,
            Damage = ground ? Damage(f.Object("damage")) : null,
            Panels = ground ? f.List("panels", 1).Select(Panel).ToArray() : Array.Empty<PanelDefinition>(),
            Cameras = ground ? Cameras(f.Object("cameras")) : null,
            Lights = ground || kind == VehicleKind.Trailer ? f.List("lights", 0).Select(Lamp).ToArray() : Array.Empty<LampDefinition>(),
            Sounds = ground ? Sounds(f.Object("sounds")) : null,
            HelicopterFlight = kind == VehicleKind.Helicopter ? HelicopterFlight(f.Object("flight")) : null,
            PlaneFlight = kind == VehicleKind.Plane ? PlaneFlight(f.Object("flight")) : null,
            Trailer = kind == VehicleKind.Truck && f.Has("trailer") ? f.Text("trailer") : null,
            Hitch = kind == VehicleKind.Trailer ? f.Vector("hitch", Reach) : Vector3.Zero,
        };
        // NoOthers has to come after the last field is asked for, here and in the nested readers,
        // since it closes the object to fields beyond those.
        f.NoOthers();
        return definition;
    }

    /// <summary>A flight figure: any finite number a designer may tune, within a generous bound.</summary>
    private static float Flight(JsonFields f, string name) => f.Number(name, -FlightLimit, FlightLimit);

    /// <summary>
    /// Returns null when there is no flight object to read, and leaves the fault to the lookup in
    /// the caller.
    /// </summary>
    private static HelicopterFlight? HelicopterFlight(JsonFields? f)
    {
        if (f is null) return null;
        // The figures share one range of plus or minus a million, so a wrong sign or a misplaced
        // decimal point usually passes the reader and shows only in flight.
        var flight = new HelicopterFlight
        {
            RotorMass = Flight(f, "rotorMass"),
            TailRotorMass = Flight(f, "tailRotorMass"),
            EngineResponse = Flight(f, "engineResponse"),
            RotorResponse = Flight(f, "rotorResponse"),
            RotorPerRpm = Flight(f, "rotorPerRpm"),
            LiftPerSpin = Flight(f, "liftPerSpin"),
            LiftLossPerMetre = Flight(f, "liftLossPerMetre"),
            GroundRayOffset = Flight(f, "groundRayOffset"),
            StabiliserGain = Flight(f, "stabiliserGain"),
            Agility = Flight(f, "agility"),
            ReferenceArm = Flight(f, "referenceArm"),
            Drag = Flight(f, "drag"),
            RotorBreakForce = Flight(f, "rotorBreakForce"),
            RotorBreakTorque = Flight(f, "rotorBreakTorque"),
            TailRotorBreakForce = Flight(f, "tailRotorBreakForce"),
            TailRotorBreakTorque = Flight(f, "tailRotorBreakTorque"),
        };
        f.NoOthers();
        return flight;
    }

    /// <summary>
    /// Called for planes only; it reads the same "flight" key as the helicopter reader but expects
    /// a different set of figures, so the kind must be settled first.
    /// </summary>
    private static PlaneFlight? PlaneFlight(JsonFields? f)
    {
        if (f is null) return null;
        // noseSpringScale is the exception among these figures: it is a scale held between 0.1 and
        // 5, so it can be neither zero nor negative.
        var flight = new PlaneFlight
        {
            WingMass = Flight(f, "wingMass"),
            WingSlab = Flight(f, "wingSlab"),
            TailMass = Flight(f, "tailMass"),
            PropellerMass = Flight(f, "propellerMass"),
            SurfaceMass = Flight(f, "surfaceMass"),
            ThrottleResponse = Flight(f, "throttleResponse"),
            LiftPerSpeed = Flight(f, "liftPerSpeed"),
            LiftLossPerPitch = Flight(f, "liftLossPerPitch"),
            LiftLossPerMetre = Flight(f, "liftLossPerMetre"),
            TailLift = Flight(f, "tailLift"),
            PitchSensitivity = Flight(f, "pitchSensitivity"),
            RudderPush = Flight(f, "rudderPush"),
            YawSensitivity = Flight(f, "yawSensitivity"),
            RollStability = Flight(f, "rollStability"),
            BankPerAileron = Flight(f, "bankPerAileron"),
            PropellerSpeed = Flight(f, "propellerSpeed"),
            PropellerSpinCap = Flight(f, "propellerSpinCap"),
            GroundRayOffset = Flight(f, "groundRayOffset"),
            NoseSpringScale = f.Number("noseSpringScale", 0.1f, 5f),
            ParkingBrakeTorque = Flight(f, "parkingBrakeTorque"),
            WingBreakForce = Flight(f, "wingBreakForce"),
            WingBreakTorque = Flight(f, "wingBreakTorque"),
            TailBreakForce = Flight(f, "tailBreakForce"),
            TailBreakTorque = Flight(f, "tailBreakTorque"),
            PropellerBreakForce = Flight(f, "propellerBreakForce"),
            PropellerBreakTorque = Flight(f, "propellerBreakTorque"),
        };
        f.NoOthers();
        return flight;
    }
    private static Descriptions About(JsonFields? f)
    {
        // The description is optional, and so is each text in it. An absent object gives empty
        // Descriptions rather than null, so readers of About need no null test.
        if (f is null) return new Descriptions();
        var about = new Descriptions(f.Text("powertrain", ""), f.Text("gears", ""), f.Text("frontSuspension", ""), f.Text("rearSuspension", ""));
        f.NoOthers();
        return about;
    }

    private static PaintDefinition Paint(JsonFields f)
    {
        var paint = new PaintDefinition(f.Text("name"), f.Vector("colour", 1f));
        // The limit of 1 given to Vector bounds the size of a component but admits negative ones,
        // so (0.8, -0.1, 0.2) is caught here.
        if (paint.Colour.X < 0f || paint.Colour.Y < 0f || paint.Colour.Z < 0f) f.Fault("colour", "red, green and blue must each lie from 0 to 1");
        f.NoOthers();
        return paint;
    }

    /// <summary>
    /// The kind decides which measures are required. Those a kind lacks become 0, and BodyPlanCheck
    /// skips the matching rules, for instance sill &lt; belt &lt; roof for a trailer.
    /// </summary>
    private static BodyPlan? Body(JsonFields? f, VehicleKind kind)
    {
        if (f is null) return null;
        bool car = kind == VehicleKind.Car;
        bool trailer = kind == VehicleKind.Trailer;
        var body = new BodyPlan
        {
            Front = f.Number("front", -Reach, Reach),
            Rear = f.Number("rear", -Reach, Reach),
            Width = f.Number("width", 0.5f, 5f),
            Hull = kind == VehicleKind.Tracked ? f.Number("hull", 0.5f, 5f) : 0f,
            Sill = trailer ? 0f : f.Number("sill", 0f, 5f),
            Belt = trailer ? 0f : f.Number("belt", 0f, 8f),
            Roof = trailer ? 0f : f.Number("roof", 0f, 8f),
            ScreenBase = car ? f.Number("screenBase", -Reach, Reach) : 0f,
            CabinFront = car ? f.Number("cabinFront", -Reach, Reach) : 0f,
            CabinRear = car || kind == VehicleKind.Truck ? f.Number("cabinRear", -Reach, Reach) : 0f,
            RearBase = car ? f.Number("rearBase", -Reach, Reach) : 0f,
            Doors = car ? f.Whole("doors", 2, 4) : 2,
            Tail = car ? f.Choice<CarTail>("tail") : CarTail.Hatch,
        };
        // The whole-number range from 2 to 4 still lets 3 through. CarTemplates tests only for 4,
        // so a 3 would otherwise be built as a two-door car.
        if (car && body.Doors is not (2 or 4)) f.Fault("doors", "must be 2 or 4");
        f.NoOthers();
        return body;
    }

    private static AxleDefinition Axle(JsonFields f)
    {
        // Only the left wheel name is required; an empty right name describes an axle with a
        // single wheel. Spring scale defaults to 1 and the three flags to false, so a plain
        // trailing axle can leave them out.
        var axle = new AxleDefinition
        {
            Name = f.Text("name"),
            Left = f.Text("left"),
            Right = f.Text("right", ""),
            Z = f.Number("z", -Reach, Reach),
            Track = f.Number("track", 0f, 5f),
            Radius = f.Number("radius", 0.05f, 2f),
            Width = f.Number("width", 0.02f, 2f),
            Travel = f.Number("travel", 0.02f, 1f),
            SpringScale = f.Number("springScale", 0.1f, 5f, 1f),
            Steered = f.Flag("steered", false),
            Driven = f.Flag("driven", false),
            Handbrake = f.Flag("handbrake", false),
            Suspension = f.Choice<SuspensionKind>("suspension"),
            Forward = Friction(f.Object("forwardFriction", required: false), WheelFrictionCurve.DefaultForward),
            Sideways = Friction(f.Object("sidewaysFriction", required: false), WheelFrictionCurve.DefaultSideways),
        };
        f.NoOthers();
        return axle;
    }

    private static WheelFrictionCurve Friction(JsonFields? f, WheelFrictionCurve fallback)
    {
        // Without a friction object the axle takes the platform's default curve for that
        // direction. A given object replaces the curve as a whole; its values are not merged with
        // the defaults.
        if (f is null) return fallback;
        var curve = new WheelFrictionCurve(
            f.Number("extremumSlip", 0.01f, 10f), f.Number("extremumValue", 0.01f, 10f),
            f.Number("asymptoteSlip", 0.01f, 20f), f.Number("asymptoteValue", 0.01f, 10f), f.Number("stiffness", 0f, 10f));
        // The curve needs its peak before its tail: slips of 0.4 and 0.8 pass, 0.4 and 0.4 do not.
        // Each range alone cannot guarantee that.
        if (curve.AsymptoteSlip <= curve.ExtremumSlip) f.Fault("asymptoteSlip", "must lie past extremumSlip");
        f.NoOthers();
        return curve;
    }

    private static EngineDefinition? Engine(JsonFields? f)
    {
        if (f is null) return null;
        var engine = new EngineDefinition(f.Number("maxRpm", 500f, 20000f), f.Number("rpmRise", 0.1f, 20f), f.Number("rpmFall", 0.1f, 20f), f.Number("soundPitch", 0.1f, 5f));
        f.NoOthers();
        return engine;
    }

    private static GearboxDefinition? Gearbox(JsonFields? f)
    {
        if (f is null) return null;
        // At least one gear and a top speed of at least 1 are required, while a torque of 0 is
        // accepted.
        var gearbox = new GearboxDefinition(f.Whole("gears", 1, 12), f.Number("torque", 0f, 1000f), f.Number("topSpeed", 1f, 400f));
        f.NoOthers();
        return gearbox;
    }

    private static DamageDefinition? Damage(JsonFields? f)
    {
        if (f is null) return null;
        // An absent burstLoadFactor stays null instead of becoming a number, and DamageFitting
        // then leaves the wheel component's own threshold in place. Has is asked first to tell
        // absent from given.
        var damage = new DamageDefinition(
            f.Has("burstLoadFactor") ? f.Number("burstLoadFactor", 1f, 100f) : null,
            f.Number("paneBreak", 0f, 100f), f.Number("bumperBreak", 0f, 100f), f.Number("doorBreak", 0f, 100f),
            f.Number("suspensionBreak", 0f, 100f), f.Number("engineTear", 0f, 10f));
        f.NoOthers();
        return damage;
    }

    private static PanelDefinition Panel(JsonFields f)
    {
        // The part must be one of the known panel names, because DamageFitting pairs a panel with
        // its object by comparing this text with the object's name.
        string part = f.Known("part", VehicleParts.Panels, "panel");
        string material = f.Known("material", VehicleMaterials.PanelMaterials, "panel material");
        bool falls = f.Flag("fallsOff", false);
        // The threshold is read only for a panel that can fall off and is 0 otherwise. It is given
        // per kilogram of panel: on a 1200 kg body a panel weighs 7.2 kg, so a value of 10 becomes
        // 72 in DamageFitting.
        var panel = new PanelDefinition(part, material, falls, falls ? f.Number("fallThreshold", 0f, 1000f) : 0f);
        f.NoOthers();
        return panel;
    }

    private static CameraRig? Cameras(JsonFields? f)
    {
        if (f is null) return null;
        // Wider than Reach, since a chase camera and its target may lie well outside the body.
        const float range = 50f;
        var rig = new CameraRig(f.Vector("chase", range), f.Vector("chaseLook", range), f.Vector("inCar", range), f.Vector("inCarLook", range),
            f.Vector("rear", range), f.Vector("rearLook", range));
        f.NoOthers();
        return rig;
    }

    private static LampDefinition Lamp(JsonFields f)
    {
        // Position and size have separate limits: a lamp may sit as far out as other parts, but
        // its size is held to 5.
        var lamp = new LampDefinition(f.Text("part"), f.Choice<LampRole>("role"), f.Vector("at", Reach), f.Vector("size", 5f));
        f.NoOthers();
        return lamp;
    }

    private static SoundSet? Sounds(JsonFields? f)
    {
        if (f is null) return null;
        var known = GameSounds.Names;
        // Each of the ten sounds must be a name GameSounds lists, so a misspelt one is reported
        // when the file is read, before DamageFitting asks GameSounds for the clip.
        string Sound(string name) => f.Known(name, known, "sound");
        var sounds = new SoundSet(Sound("engine"), Sound("turbo"), Sound("wind"), Sound("reverse"), Sound("gearChange"),
            Sound("crash"), Sound("skid"), Sound("softSuspension"), Sound("hardSuspension"), Sound("offroad"));
        f.NoOthers();
        return sounds;
    }
}
