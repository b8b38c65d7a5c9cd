/*
 * Builds the object trees of a helicopter and a light plane from a vehicle definition. Each
 * template first adds shapes and colliders in the root's frame, then has Piece gather the moving
 * or breakable parts under new objects with bodies of their own, and Hinge or Weld tie those
 * bodies back with joints. Surface needs its holder's body to exist already, so wings and tail are
 * made before their control surfaces. Once the bodies exist, the flight components are added to
 * the root and given references to them along with the definition's flight figures. Cameras and
 * Finish close both builds.
 */
using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The aircraft: a light helicopter and a high-wing light plane.</summary>
public static class AircraftTemplates
{
    /// <summary>
    /// One see-through material (alpha 0.3) shared by the three spinning discs: main rotor, tail
    /// rotor and propeller.
    /// </summary>
    private static readonly Material Blur = new("rotorblur", new Color(0.1f, 0.1f, 0.11f, 0.3f));

    /// <summary>
    /// The definition must carry HelicopterFlight: the null-forgiving mark checks nothing at run
    /// time, so a null would fail at the first figure read, after the hull has been built.
    /// </summary>
    public static GameObject Helicopter(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var flight = definition.HelicopterFlight!;
        // Each profile point reads as (z, bottom y, top y), swept across the x range given first;
        // the first one is a section at z -1.3 running from 0.75 up to 1.6.
        var fuselage = v.PaintedPart(Fuselage, new ShapeBuilder().Profile(-0.75f, 0.75f, new[]
        {
            new Vector3(-1.3f, 0.75f, 1.6f), new Vector3(-0.8f, 0.55f, 2.05f), new Vector3(0.8f, 0.5f, 2.1f),
            new Vector3(1.3f, 0.6f, 1.55f),
        }), collider: false);
        // A single box stands in for the sloped hull, which was built without a collider: it spans
        // y 0.6 to 2.1 and z -1.4 to 1.8.
        v.Collider(fuselage, new Vector3(0, 1.35f, 0.2f), new Vector3(1.5f, 1.5f, 3.2f));
        // Starts at z 1.3, where the fuselage profile ends, and is 5 cm narrower on each side.
        v.Part(Windscreen, new ShapeBuilder().Profile(-0.7f, 0.7f, new[]
        {
            new Vector3(1.3f, 0.62f, 1.55f), new Vector3(1.75f, 0.75f, 1.3f), new Vector3(2.1f, 0.95f, 1.0f),
        }), VehicleMaterials.Glass);
        // Meets the fuselage's rear section at z -1.3, so the two z values have to move together.
        v.PaintedPart(TailBoom, new ShapeBuilder().Profile(-0.2f, 0.2f, new[]
        {
            new Vector3(-5.4f, 1.45f, 1.7f), new Vector3(-1.3f, 1.3f, 1.85f),
        }));
        v.PaintedPart(Fin, new ShapeBuilder().Profile(-0.04f, 0.04f, new[]
        {
            new Vector3(-5.8f, 1.4f, 2.5f), new Vector3(-5.2f, 1.5f, 2.1f),
        }));
        v.Part(Stabiliser, new ShapeBuilder().Block(-0.7f, 0.7f, 1.55f, 1.6f, -4.6f, -4.2f), VehicleMaterials.Plastic);
        // Runners lie along z (axis 2) from -1.2 to 1.6, their undersides 1 cm above the root's
        // zero height. Legs and cross bars are for show; the two runner boxes below are what
        // touches the ground.
        var skids = v.Part(Skids, new ShapeBuilder()
            .Cylinder(new Vector3(-0.95f, 0.06f, 0.2f), 0.05f, 2.8f, 2, 8)
            .Cylinder(new Vector3(0.95f, 0.06f, 0.2f), 0.05f, 2.8f, 2, 8)
            .Block(-0.95f, -0.9f, 0.06f, 0.7f, 0.8f, 0.86f).Block(0.9f, 0.95f, 0.06f, 0.7f, 0.8f, 0.86f)
            .Block(-0.95f, -0.9f, 0.06f, 0.7f, -0.5f, -0.44f).Block(0.9f, 0.95f, 0.06f, 0.7f, -0.5f, -0.44f)
            .Block(-0.95f, 0.95f, 0.62f, 0.68f, 0.8f, 0.86f).Block(-0.95f, 0.95f, 0.62f, 0.68f, -0.5f, -0.44f), VehicleMaterials.Metal, collider: false);
        // One box per runner: the ground-sensing ray goes down between them.
        v.Collider(skids, new Vector3(-0.95f, 0.06f, 0.2f), new Vector3(0.12f, 0.12f, 2.8f));
        v.Collider(skids, new Vector3(0.95f, 0.06f, 0.2f), new Vector3(0.12f, 0.12f, 2.8f));
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.45f, 0.45f, 2.05f, 2.35f, -1.0f, 0.6f), VehicleMaterials.Metal);
        v.Part(RotorMast, new ShapeBuilder().Cylinder(new Vector3(0, 2.45f, 0.2f), 0.08f, 0.3f, 1, 8), VehicleMaterials.Metal, collider: false).Tag = "";
        // Kept in a variable because the flight component takes it as its gimbal; it is not
        // gathered into the rotor piece, so it stays out of the rotor's body.
        var hub = v.Part(RotorHub, new ShapeBuilder().Block(-0.18f, 0.18f, 2.5f, 2.56f, 0.02f, 0.38f), VehicleMaterials.Metal, collider: false);
        hub.Tag = "";

        // Centre of the main rotor. Blades, their colliders, the piece's origin, the blur disc and
        // the four lift markers are placed from this point, so moving it moves them together.
        var mast = new Vector3(0, 2.62f, 0.2f);
        var shaftUp = Rotation.Euler(-90f, 0f, 0f); // turns an object's forward axis up the shaft
        // Two crossed bars 9.6 m long put the tips 4.8 m from the mast, the radius the blur disc
        // uses too.
        var blades = v.Part(Rotor + MeshSuffix, new ShapeBuilder()
            .Box(mast, new Vector3(9.6f, 0.04f, 0.28f))
            .Box(mast, new Vector3(0.28f, 0.04f, 9.6f))
            .Cylinder(mast, 0.2f, 0.12f, 1, 10), VehicleMaterials.Rotor, collider: false);
        // One box per bar, so the open quarters between the blades stay free of contact.
        v.Collider(blades, mast, new Vector3(9.6f, 0.06f, 0.3f));
        v.Collider(blades, mast, new Vector3(0.3f, 0.06f, 9.6f));
        var rotor = Piece(v, Rotor, mast, shaftUp, flight.RotorMass, null, blades);
        // The axis is in the rotor's own frame: shaftUp has turned its z axis upright, so UnitZ is
        // the vertical shaft and not the nose direction.
        Hinge(rotor, v.Body, Vector3.UnitZ, flight.RotorBreakForce, flight.RotorBreakTorque);

        // Set 0.25 m to the right, clear of the boom's half width of 0.2, and level with the fin.
        var tailHub = new Vector3(0.25f, 2.05f, -5.55f);
        var tailBlades = v.Part(TailRotor + MeshSuffix, new ShapeBuilder()
            .Box(tailHub, new Vector3(0.03f, 1.4f, 0.12f))
            .Box(tailHub, new Vector3(0.03f, 0.12f, 1.4f)), VehicleMaterials.Rotor, collider: false);
        // Unlike the main rotor, one thin square box covers the whole 1.4 m sweep of both blades.
        v.Collider(tailBlades, tailHub, new Vector3(0.08f, 1.4f, 1.4f));
        // Left unturned, so the piece's x axis is already the sideways shaft that the hinge below
        // turns on.
        var tailRotor = Piece(v, TailRotor, tailHub, Quaternion.Identity, flight.TailRotorMass, null, tailBlades);
        Hinge(tailRotor, v.Body, Vector3.UnitX, flight.TailRotorBreakForce, flight.TailRotorBreakTorque);

        // The discs stay out of the rotor pieces, so they are not part of the spinning bodies.
        // Their radii are half the blade lengths: 4.8 for 9.6 and 0.7 for 1.4.
        var rotorBlur = v.Part(RotorBlur, new ShapeBuilder().Cylinder(mast + new Vector3(0, 0.03f, 0), 4.8f, 0.01f, 1, 32), Blur, collider: false);
        var tailBlur = v.Part(TailRotorBlur, new ShapeBuilder().Cylinder(tailHub + new Vector3(0.03f, 0, 0), 0.7f, 0.01f, 0, 16), Blur, collider: false);
        // Both discs start hidden; they are handed to the flight component below as rotoranim and
        // tailrotoranim.
        foreach (var blur in new[] { rotorBlur, tailBlur })
        {
            blur.Tag = "";
            blur.SetActive(false);
        }

        v.Part(Interior, new ShapeBuilder().Block(-0.6f, 0.6f, 0.6f, 1.2f, -0.4f, 0.6f), VehicleMaterials.Interior, collider: false).Tag = "";
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.6f, 0.6f, 1.0f, 1.2f, 1.2f, 1.45f),
            new Vector3(0, 0.6f, 1.55f));

        // A fixed drag is set for the helicopter here; Plane sets none on its body.
        v.Body.Drag = flight.Drag;
        // The same component serves both aircraft, and isplane tells it which one it is on. The
        // rotor bodies must exist by now, since they are looked up just below.
        var engine = v.Root.AddComponent<airplaneengine>();
        engine.copter = v.Body;
        engine.isplane = false;
        engine.gimbal = hub;
        engine.rotor = rotor.GetComponent<Rigidbody>();
        engine.tailrotor = tailRotor.GetComponent<Rigidbody>();
        engine.rotoranim = rotorBlur;
        engine.tailrotoranim = tailBlur;
        engine.enginepep = flight.EngineResponse;
        engine.rotorpep = flight.RotorResponse;
        engine.roatermulti = flight.RotorPerRpm;
        // With HelicopterTuning's figures the three bodies weigh 1500 kg, about 294 of momentum
        // per 0.02 s step. Four points at 3.5 per rad/s give that at 294 / 14, about 21 rad/s, so
        // a change of mass calls for a new look at this gain.
        engine.liftmultiplier = flight.LiftPerSpin;
        engine.stabelizeingforce = flight.StabiliserGain;
        engine.agility = flight.Agility;
        engine.liftlimitval = flight.LiftLossPerMetre;
        engine.liftlimitoffset = flight.GroundRayOffset;
        // The four points lie at equal distances around the mast, so equal pushes on them balance
        // about it. With an arm of 4.6 the front one is at z 4.8 and the back one at z -4.4, as
        // the mast itself stands at z 0.2.
        float arm = flight.ReferenceArm;
        // The markers hang from the root and not from the rotor, so they do not spin with it and
        // remain if its hinge breaks. Their forward axis points up the shaft.
        engine.rotorfront = Marker(v, RotorFront, mast + new Vector3(0, 0, arm), shaftUp);
        engine.rotorback = Marker(v, RotorBack, mast - new Vector3(0, 0, arm), shaftUp);
        engine.rotorleft = Marker(v, RotorLeft, mast - new Vector3(arm, 0, 0), shaftUp);
        engine.rotorright = Marker(v, RotorRight, mast + new Vector3(arm, 0, 0), shaftUp);
        // One holder object carries the three loops, which are told apart by name.
        var sounds = new GameObject(FlightSounds, null, v.Root.Transform);
        engine.engine = Loop(sounds, "engine", "engine", 0.5f);
        engine.turbine = Loop(sounds, "turbine", "turbine", 0.25f);
        engine.rotornoise = Loop(sounds, "rotor", "rotor", 0.8f);
        engine.dust = Dust(v);

        v.Cameras(new Vector3(0, 4.5f, -13f), new Vector3(0, 1.5f, 1f), new Vector3(-0.35f, 1.75f, 1.0f), new Vector3(-0.35f, 1.2f, 20f),
            new Vector3(0, 4f, 9f), new Vector3(0, 1f, -10f));
        return v.Finish();
    }

    /// <summary>
    /// The definition must carry PlaneFlight; Wing and Surface read it again through the build, so
    /// they work for plane definitions alone.
    /// </summary>
    public static GameObject Plane(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var flight = definition.PlaneFlight!;
        var fuselage = v.PaintedPart(Fuselage, new ShapeBuilder().Profile(-0.55f, 0.55f, new[]
        {
            new Vector3(-5.0f, 1.35f, 1.65f), new Vector3(-2.0f, 0.95f, 1.95f), new Vector3(-0.2f, 0.75f, 2.05f),
            new Vector3(1.3f, 0.75f, 1.6f), new Vector3(2.4f, 1.0f, 1.5f),
        }), collider: false);
        // Spans y 0.85 to 1.95 and z -4.6 to 2.6. Its underside is the belly height that the bump
        // stops further down have to stay below.
        v.Collider(fuselage, new Vector3(0, 1.4f, -1.0f), new Vector3(1.1f, 1.1f, 7.2f));
        v.Part(Windscreen, CarTemplates.Slab(-0.5f, 0.5f, 1.3f, 1.6f, 0.4f, 2.05f), VehicleMaterials.Glass);
        // Here x is the pane's lower x edge, not its centre: -0.56 to -0.53 on the left and 0.53
        // to 0.56 on the right, mirror images set into the hull sides at 0.55.
        foreach (var (name, x) in new[] { (WindowLeft, -0.56f), (WindowRight, 0.53f) })
            v.Part(name, new ShapeBuilder().Block(x, x + 0.03f, 1.5f, 1.95f, -1.0f, 0.9f), VehicleMaterials.Glass);

        var lift = Rotation.Euler(-90f, 0f, 0f); // a wing's forward axis is its lift direction: up
        var left = Wing(v, WingLeft, AileronLeft, -1f, lift);
        var right = Wing(v, WingRight, AileronRight, 1f, lift);
        // Bridges the gap between the wings' inner ends at x -0.5 and 0.5. It belongs to the
        // fuselage and stays there when a wing tears off.
        v.Part(WingRoot, new ShapeBuilder().Block(-0.55f, 0.55f, 2.0f, 2.12f, -0.6f, 0.9f), VehicleMaterials.Plastic, collider: false);
        // Each strut runs from the hull side at 0.55 to the wing's underside at x 2.6. Neither is
        // gathered into a wing, so no strut leaves with one.
        v.Part(WingStruts, new ShapeBuilder()
            .Hexahedron(Strut(-0.55f, 1.0f, -2.6f, 2.06f, 0.2f))
            .Hexahedron(Strut(0.55f, 1.0f, 2.6f, 2.06f, 0.2f)), VehicleMaterials.Metal, collider: false).Tag = "";

        var tailplane = v.PaintedPart(Tailplane, new ShapeBuilder().Profile(-1.75f, 1.75f, new[]
        {
            new Vector3(-5.0f, 1.52f, 1.58f), new Vector3(-4.3f, 1.52f, 1.58f),
        }));
        var fin = v.PaintedPart(Fin, new ShapeBuilder().Profile(-0.04f, 0.04f, new[]
        {
            new Vector3(-5.1f, 1.6f, 2.8f), new Vector3(-4.2f, 1.6f, 2.4f), new Vector3(-3.5f, 1.6f, 1.75f),
        }));
        // Tailplane and fin share one body, so they break away together. It has to exist before
        // the elevator and rudder, which are hinged to it and not to the fuselage.
        var tail = Piece(v, TailBody, new Vector3(0, 1.6f, -4.6f), Quaternion.Identity, flight.TailMass, null, tailplane, fin);
        Weld(tail, v.Body, flight.TailBreakForce, flight.TailBreakTorque);
        // The hinge line at z -5.0 is both the tailplane's rear edge and the elevator's front
        // edge.
        var elevator = Surface(v, Elevator, new ShapeBuilder().Block(-1.75f, 1.75f, 1.52f, 1.56f, -5.35f, -5.0f),
            new Vector3(0, 1.54f, -5.0f), Quaternion.Identity, Vector3.UnitX, tail);
        // Turned half round, so its right axis points to the plane's left: the rudder swings right for a right yaw.
        var rudder = Surface(v, Rudder, new ShapeBuilder().Block(-0.03f, 0.03f, 1.62f, 2.75f, -5.45f, -5.1f),
            new Vector3(0, 2.2f, -5.1f), Rotation.AngleAxis(180f, Vector3.UnitY), Vector3.UnitY, tail);

        v.Part(EngineBlock, new ShapeBuilder().Block(-0.35f, 0.35f, 1.0f, 1.45f, 1.5f, 2.3f), VehicleMaterials.Metal);
        // The lower blade tip clears the root's zero height by 0.3 m: 1.25 less half of 1.9.
        var hubAt = new Vector3(0, 1.25f, 2.5f);
        // No collider is added for the propeller, neither from its shape nor as a box, in contrast
        // to the two helicopter rotors.
        var blades = v.Part(Propeller + MeshSuffix, new ShapeBuilder()
            .Box(hubAt, new Vector3(0.14f, 1.9f, 0.03f))
            .Cylinder(hubAt, 0.14f, 0.2f, 2, 10), VehicleMaterials.Rotor, collider: false);
        var propeller = Piece(v, Propeller, hubAt, Quaternion.Identity, flight.PropellerMass, null, blades);
        // Free to reach the motor's speed: held under the default spin cap, the motor would strain at
        // full torque for ever and roll the plane over with the reaction.
        propeller.GetComponent<Rigidbody>()!.MaxAngularVelocity = flight.PropellerSpinCap;
        var motor = Hinge(propeller, v.Body, Vector3.UnitZ, flight.PropellerBreakForce, flight.PropellerBreakTorque);
        motor.UseMotor = true;
        // The speed is in degrees per second while the cap above is in rad/s. The tuned 2500 is
        // about 44 rad/s, well under 200; a target beyond about 11,460 would meet the cap again.
        motor.Motor = new JointMotor(flight.PropellerSpeed, 100f, false);
        var propBlur = v.Part(PropellerBlur, new ShapeBuilder().Cylinder(hubAt + new Vector3(0, 0, 0.04f), 0.95f, 0.01f, 2, 24), Blur, collider: false);
        propBlur.Tag = "";
        propBlur.SetActive(false);

        v.Part(Interior, new ShapeBuilder().Block(-0.45f, 0.45f, 0.9f, 1.35f, -1.2f, 0.6f), VehicleMaterials.Interior, collider: false).Tag = "";
        v.SteeringWheel(new Vector3(-0.28f, 1.45f, 0.75f), 0.14f);
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.5f, 0.5f, 1.35f, 1.55f, 0.8f, 1.05f), new Vector3(-4.6f, 2.07f, 0.3f), new Vector3(4.6f, 2.07f, 0.3f));

        // Used as both wheel radius and hub height, so the unloaded tyres just reach the root's
        // zero height.
        const float r = 0.3f;
        var nose = v.Wheel(WheelNose, new Vector3(0, r, 1.8f), r, 0.14f, 0.2f);
        var mainLeft = v.Wheel(WheelRearLeft, new Vector3(-1.2f, r, -0.3f), r, 0.16f, 0.2f);
        var mainRight = v.Wheel(WheelRearRight, new Vector3(1.2f, r, -0.3f), r, 0.16f, 0.2f);
        // Also the part that carries the bump stops added below. Their undersides sit at 0.33 -
        // 0.15 = 0.18, above the tyres' lowest point and well below the belly box at 0.85.
        var gear = v.Part(LandingGear, new ShapeBuilder()
            .Hexahedron(Strut(-1.2f, 0.3f, -0.5f, 0.85f, -0.3f))
            .Hexahedron(Strut(1.2f, 0.3f, 0.5f, 0.85f, -0.3f))
            .Block(-0.03f, 0.03f, 0.3f, 0.9f, 1.77f, 1.83f), VehicleMaterials.Metal, collider: false);
        gear.Tag = "";
        // Bump stops at the wheel hubs: a hard landing that bottoms the springs out lands on them, not on
        // the belly, and the wheels find the ground again.
        foreach (var hub in new[] { new Vector3(-1.2f, r + 0.03f, -0.3f), new Vector3(1.2f, r + 0.03f, -0.3f), new Vector3(0, r + 0.03f, 1.8f) })
            v.Collider(gear, hub, new Vector3(0.12f, 0.3f, 0.3f));

        // Wings, tail, surfaces and propeller must all be built by now, because their scripts and
        // bodies are wired in here.
        var fus = v.Root.AddComponent<Plane_fusalage>();
        fus.m_Rigidbody = v.Body;
        fus.rotoranim = propBlur;
        // The two main wheels alone; the nose wheel joins them in the parking brake's list.
        fus.rearwheels = new[] { mainLeft, mainRight };
        fus.leftwing = left;
        fus.rightwing = right;
        // Two fields with close names: this one takes the body of the whole tail, the next one the
        // hinged elevator.
        fus.elivatorspos = tail.GetComponent<Rigidbody>();
        fus.elivators = elevator.GetComponent<Rigidbody>();
        fus.rudderj = rudder.GetComponent<Rigidbody>();
        fus.prop = propeller.GetComponent<Rigidbody>();
        fus.elivators_C = flight.TailLift;
        fus.rudder_C = flight.RudderPush;
        fus.rollstability_C = flight.RollStability;
        fus.yawsensitivity = flight.YawSensitivity;
        fus.pitchsensitivity = flight.PitchSensitivity;
        // In this component agility is a signed bank angle per unit of aileron, not the follow
        // rate that the helicopter puts in its engine's field of the same name.
        fus.agility = flight.BankPerAileron;
        fus.throttleresp = flight.ThrottleResponse;
        var engine = v.Root.AddComponent<airplaneengine>();
        engine.copter = v.Body;
        // The plane's engine gets the fuselage component in place of rotors: its rotor, gimbal and
        // lift-point fields are left unset here.
        engine.isplane = true;
        engine.fusalage = fus;
        engine.liftlimitoffset = flight.GroundRayOffset;
        var sounds = new GameObject(FlightSounds, null, v.Root.Transform);
        engine.engine = Loop(sounds, "engine", "engine", 0.5f);
        engine.turbine = Loop(sounds, "turbine", "turbine", 0.1f);
        engine.rotornoise = Loop(sounds, "propeller", "propeller", 0.6f);
        engine.dust = Dust(v);
        // Comes after the engine and wheels it refers to; all three wheels are braked.
        var brakes = v.Root.AddComponent<ParkingBrake>();
        brakes.engine = engine;
        brakes.wheels = new[] { nose, mainLeft, mainRight };
        brakes.braketorque = flight.ParkingBrakeTorque;

        v.Cameras(new Vector3(0, 4f, -14f), new Vector3(0, 1.8f, 1f), new Vector3(-0.28f, 1.85f, 0.2f), new Vector3(-0.28f, 1.6f, 20f),
            new Vector3(0, 4f, 10f), new Vector3(0, 1.5f, -10f));
        return v.Finish();
    }

    /// <summary>
    /// A wing on the side given by <paramref name="side"/> (−1 left, 1 right): a body on a fixed joint
    /// with its aileron hinged along the outer trailing edge.
    /// </summary>
    private static wingscript Wing(VehicleBuild v, string name, string aileronName, float side, Quaternion lift)
    {
        // Taken from the build's own definition, which spares passing the flight figures along.
        var flight = PlaneOf(v);
        // For the left wing the signs swap the order (inner -0.5, outer -5.5), so Min and Max
        // below put the smaller x first again.
        float inner = 0.5f * side, outer = 5.5f * side;
        var skin = v.PaintedPart(name + MeshSuffix, new ShapeBuilder().Profile(MathF.Min(inner, outer), MathF.Max(inner, outer), new[]
        {
            new Vector3(-0.6f, 2.08f, 2.12f), new Vector3(-0.2f, 2.06f, 2.2f), new Vector3(0.9f, 2.08f, 2.16f),
        }), collider: false);
        // A slab thicker than the skin: a wing a few centimetres thick would pass through the ground
        // in one step of a banked dive and never strike it.
        v.Collider(skin, new Vector3(3f * side, 2.13f, 0.15f), new Vector3(5f, flight.WingSlab, 1.5f));
        // The origin is the middle of the span, (0.5 + 5.5) / 2 = 3, and of the chord, (-0.6 +
        // 0.9) / 2 = 0.15. Piece makes it the centre of mass too, so both wings balance at
        // mirrored points.
        var wing = Piece(v, name, new Vector3(3f * side, 2.12f, 0.15f), lift, flight.WingMass, null, skin);
        Weld(wing, v.Body, flight.WingBreakForce, flight.WingBreakTorque);
        float a0 = 3.0f * side, a1 = 5.3f * side;
        // The aileron covers x 3.0 to 5.3 and hinges at their middle, 4.15, on the wing's rear
        // edge at z -0.6. It is left unturned although its holder is turned, so its x axis still
        // runs along the span.
        var aileron = Surface(v, aileronName, new ShapeBuilder().Block(MathF.Min(a0, a1), MathF.Max(a0, a1), 2.07f, 2.11f, -0.84f, -0.6f),
            new Vector3(4.15f * side, 2.09f, -0.6f), Quaternion.Identity, Vector3.UnitX, wing);
        // Sits on the wing object itself, so a wing that breaks off takes its lift script and
        // aileron with it.
        var script = wing.AddComponent<wingscript>();
        script.lift_C = flight.LiftPerSpeed;
        script.angle_C = flight.LiftLossPerPitch;
        script.densityliftlimiter = flight.LiftLossPerMetre;
        script.consurface = aileron.GetComponent<Rigidbody>();
        return script;
    }

    /// <summary>
    /// A hinged control surface: a weightless body hinged at its leading edge to <paramref name="holder"/>,
    /// its centre of mass behind the hinge so that a push deflects it, held toward neutral by the airflow.
    /// </summary>
    private static GameObject Surface(VehicleBuild v, string name, ShapeBuilder shape, Vector3 hingeAt, Quaternion rotation, Vector3 axis, GameObject holder)
    {
        var mesh = v.Part(name + MeshSuffix, shape, VehicleMaterials.Plastic, collider: false);
        mesh.Tag = "";
        // The object's origin goes on the hinge line and not in the middle of the shape, so the
        // surface swings about its leading edge.
        var surface = Piece(v, name, hingeAt, rotation, PlaneOf(v).SurfaceMass, holder, mesh);
        var body = surface.GetComponent<Rigidbody>()!;
        // With gravity on, the centre of mass behind the hinge would make the surface droop.
        body.UseGravity = false;
        // Must follow Piece, which puts the centre of mass at the origin, here the hinge. With the
        // elevator mesh centred on its block, the new centre lies at z -5.175 against a hinge at
        // -5.0, or 0.175 behind it.
        body.CenterOfMass = surface.Transform.InverseTransformPoint(mesh.Transform.Position);
        // Never breaks by load: a surface is lost only along with its holder, whose own joint has
        // finite limits.
        var hinge = Hinge(surface, holder.GetComponent<Rigidbody>()!, axis, float.PositiveInfinity, float.PositiveInfinity);
        hinge.UseLimits = true;
        // Equal travel to both sides of the neutral position.
        hinge.Limits = new JointLimits(-25f, 25f);
        surface.AddComponent<ControlSurface>();
        return surface;
    }

    /// <summary>
    /// Gathers parts built in the root's frame under a new object at <paramref name="at"/> (root frame)
    /// turned by <paramref name="rotation"/>, under <paramref name="parent"/> (the root when null), and makes
    /// it a body of its own. The parts keep their place.
    /// </summary>
    private static GameObject Piece(VehicleBuild v, string name, Vector3 at, Quaternion rotation, float mass, GameObject? parent, params GameObject[] parts)
    {
        // Created under its final parent, so a surface belongs to its wing or tail and everything
        // else to the root.
        var piece = new GameObject(name, null, (parent ?? v.Root).Transform) { Tag = "part" };
        // The position goes through the root's transform, but the rotation is used as given and
        // not added to the parent's. This lets a surface on a turned wing keep its own heading.
        piece.Transform.SetPositionAndRotation(v.Root.Transform.TransformPoint(at), rotation);
        // The parts are moved in after the object has been placed; placing it afterwards would
        // drag them away from where they were built.
        foreach (var part in parts) part.Transform.SetParent(piece.Transform);
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Each piece is placed at its own centre: said outright, so the hull a collider is sampled into
        // cannot shift it (a wing's lift a few centimetres off its mark rolls the plane).
        body.CenterOfMass = Vector3.Zero;
        return piece;
    }

    /// <summary>
    /// The axis is in the frame of the piece, so it depends on the rotation given to Piece. The
    /// hinge is returned so that callers can add a motor or limits.
    /// </summary>
    private static HingeJoint Hinge(GameObject piece, Rigidbody to, Vector3 axis, float breakForce, float breakTorque)
    {
        var hinge = Joint<HingeJoint>(piece, to, breakForce, breakTorque);
        hinge.Axis = axis;
        return hinge;
    }

    /// <summary>
    /// Nothing is returned, since a fixed joint needs no settings beyond its break limits.
    /// </summary>
    private static void Weld(GameObject piece, Rigidbody to, float breakForce, float breakTorque) =>
        Joint<FixedJoint>(piece, to, breakForce, breakTorque);

    /// <summary>
    /// The joint sits on the piece and points at the body that holds it. The piece should already
    /// have its body, which Piece provides. Past either limit the joint breaks and the piece comes
    /// loose.
    /// </summary>
    private static T Joint<T>(GameObject piece, Rigidbody to, float breakForce, float breakTorque) where T : Joint, new()
    {
        var joint = piece.AddComponent<T>();
        joint.ConnectedBody = to;
        joint.BreakForce = breakForce;
        joint.BreakTorque = breakTorque;
        return joint;
    }

    private static Transform Marker(VehicleBuild v, string name, Vector3 at, Quaternion rotation)
    {
        var marker = new GameObject(name, null, v.Root.Transform);
        // The point is used directly as a world position, which matches the root's frame while the
        // root stands unturned at the origin during the build.
        marker.Transform.SetPositionAndRotation(at, rotation);
        return marker.Transform;
    }

    /// <summary>A looping flight sound, started at a low pitch that the flight component takes over.</summary>
    private static AudioSource Loop(GameObject holder, string name, string sound, float volume)
    {
        var source = DrivetrainFitting.AddSound(holder, name, sound, looping: true, volume);
        // Set after AddSound so that this low pitch is the one the loop starts with.
        source.Pitch = 0.1f;
        return source;
    }

    /// <summary>The dust the rotor or propeller wash raises, one puff a step, blown outward.</summary>
    private static ParticleSystem Dust(VehicleBuild v)
    {
        var dust = new GameObject(FlightDust, null, v.Root.Transform).AddComponent<ParticleSystem>();
        dust.StartColor = new Color(0.6f, 0.52f, 0.4f, 0.5f);
        // With the factor below, a puff grows from 1.2 to 3.6 over its 1.6 s life.
        dust.StartSize = 1.2f;
        dust.EndSizeFactor = 3f;
        dust.Lifetime = 1.6f;
        dust.StartVelocity = new Vector3(0, 0.6f, 0);
        dust.VelocitySpread = 4f;
        return dust;
    }

    /// <summary>A thin slanted strut from (xLow, yLow) to (xHigh, yHigh) at depth z.</summary>

    private static PlaneFlight PlaneOf(VehicleBuild v) => v.Definition.PlaneFlight!;

    /// <summary>
    /// Returns eight corners, the lower ring of four and then the upper ring in the same order, so
    /// corner i and corner i + 4 share a long edge. The offsets are added to x and never mirrored,
    /// so the order holds for struts leaning either way. The cross-section is 0.06 by 0.1.
    /// </summary>
    private static Vector3[] Strut(float xLow, float yLow, float xHigh, float yHigh, float z) => new[]
    {
        new Vector3(xLow - 0.03f, yLow, z - 0.05f), new Vector3(xLow + 0.03f, yLow, z - 0.05f),
        new Vector3(xLow + 0.03f, yLow, z + 0.05f), new Vector3(xLow - 0.03f, yLow, z + 0.05f),
        new Vector3(xHigh - 0.03f, yHigh, z - 0.05f), new Vector3(xHigh + 0.03f, yHigh, z - 0.05f),
        new Vector3(xHigh + 0.03f, yHigh, z + 0.05f), new Vector3(xHigh - 0.03f, yHigh, z + 0.05f),
    };
}
