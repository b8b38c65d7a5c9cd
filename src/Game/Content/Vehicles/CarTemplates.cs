/*
 * Turns a car's definition into a finished GameObject. Build wraps the definition in a Plan, which
 * supplies the measures, and a VehicleBuild, which collects the parts; the helpers Doors, Cabin
 * and Tail draw from the same two objects and add their shapes to that one build. Build works out
 * the shared cut lines (half width, door rear, body rear) once and passes them on, so neighbouring
 * shapes meet at the same places. Finish comes last and returns the object. Parts carry names from
 * VehicleParts, and DamageFitting later finds panels, bumpers and headlamps by those names, so a
 * renamed part loses its damage fitting.
 */
using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The road cars (hatchback, sports car, pickup), built from one body plan: lengths along Z (front at
/// the body's front), heights in Y, every measure from the car's definition.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// Needs a definition with a body plan and at least one axle, listed front to rear; a null body
    /// throws at the first measure read from the plan.
    /// </summary>
    public static GameObject Build(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var d = new Plan(definition);
        float zf = d.Front, zr = d.Rear, half = d.Width / 2;

        // Open arches, wide of the tyre all round, so the wheel's travel and the gear behind it show.
        float archR = d.WheelRadius + 0.15f;
        // Shared by both bumpers, so their top edges stay level although their undersides differ.
        float bumperTop = d.SillY + 0.32f;
        // The line where the doors end and the rear quarter begins. Four doors follow the cabin:
        // cabinRear -0.9 gives -1.05. Two doors have a fixed length from the windscreen:
        // screenBase 0.6 gives -0.55.
        float doorRear = d.FourDoors ? d.CabinRear - 0.15f : d.ScreenBase - 1.15f;
        // The rear bumper fills the first 0.2 m from the plan's rear, so starting the body at 0.18
        // m laps the two by 2 cm and leaves no slit.
        float bodyRear = zr + 0.18f;

        // The shell: floor, rear quarters with their arches, pillars, cowl and tail. The floor pan runs
        // between the axles only, so the suspension, engine and boot are open underneath.
        var shell = new ShapeBuilder()
            .Block(-half + 0.05f, half - 0.05f, d.SillY, d.SillY + 0.14f, d.RearAxle + archR, d.FrontAxle - archR)
            .ArchPanel(half - 0.06f, half, d.SillY, d.BeltY, bodyRear, doorRear, d.RearAxle, d.WheelRadius, archR)
            .ArchPanel(-half, -half + 0.06f, d.SillY, d.BeltY, bodyRear, doorRear, d.RearAxle, d.WheelRadius, archR)
            .Block(-half + 0.06f, half - 0.06f, d.BeltY - 0.08f, d.BeltY, d.ScreenBase - 0.1f, d.ScreenBase);
        // A pillar grows 4 cm from x towards +X, hence the unequal offsets: with a width of 1.8
        // the pair spans -0.82 to -0.78 and 0.78 to 0.82, mirrored about the middle.
        foreach (float x in new[] { -half + 0.08f, half - 0.12f })
        {
            Pillar(shell, x, d.ScreenBase, d.BeltY, d.CabinFront, d.RoofY);
            Pillar(shell, x, d.RearBase, d.BeltY, d.CabinRear, d.RoofY);
            // The middle pillar stands upright, with the same Z at belt and roof, just ahead of
            // the door line.
            if (d.FourDoors || d.Tail == CarTail.Hatch) Pillar(shell, x, doorRear + 0.02f, d.BeltY, doorRear + 0.02f, d.RoofY);
        }
        // An open bed gets a rail along the top of each side and a bulkhead at the door line,
        // which closes the cabin off from the bed.
        if (d.Tail == CarTail.OpenBed)
        {
            shell.Block(-half, -half + 0.06f, d.BeltY - 0.05f, d.BeltY + 0.05f, bodyRear, doorRear)
                 .Block(half - 0.06f, half, d.BeltY - 0.05f, d.BeltY + 0.05f, bodyRear, doorRear)
                 .Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.BeltY + 0.05f, doorRear - 0.08f, doorRear);
        }
        // The shell gets no collider of its own because the plain box below stands in for it in
        // collisions.
        var body = v.PaintedPart(Body, shell, collider: false);
        body.Tag = fallscript.PartTag;
        // The box is as tall as sill to belt but raised 5 cm: sill 0.3 and belt 0.9 give 0.35 to
        // 0.95. It is centred on Z = 0, so it follows a plan whose front and rear lie evenly about
        // the origin. DamageFitting later shortens it to end behind the bumper panels.
        v.Collider(body, new Vector3(0, (d.SillY + d.BeltY) / 2 + 0.05f, 0), new Vector3(d.Width - 0.04f, d.BeltY - d.SillY, d.Length - 0.1f));

        // The rear bumper is shallow, at sill height, so the low chase view sees under the tail; the front
        // one stays deep, so in a frontal hit it takes its blow together with the engine block.
        v.Panel(FrontBumper, new ShapeBuilder().Block(-half, half, d.SillY - 0.05f, bumperTop, zf - 0.2f, zf), VehicleMaterials.Plastic);
        v.Panel(RearBumper, new ShapeBuilder().Block(-half, half, d.SillY + 0.04f, bumperTop, zr, zr + 0.2f), VehicleMaterials.Plastic);
        // Each profile point holds Z, lower height and upper height, listed from rear to front.
        // The bonnet falls from 2 cm above the belt at the screen to 6 cm below it where the front
        // bumper begins.
        v.Panel(Bonnet, new ShapeBuilder().Profile(-half + 0.05f, half - 0.05f, new[]
        {
            new Vector3(d.ScreenBase, d.BeltY - 0.07f, d.BeltY + 0.02f),
            new Vector3(zf - 0.2f, d.BeltY - 0.1f, d.BeltY - 0.06f),
        }), v.PaintMaterial);
        // The wings start at screenBase - 0.05 and the front doors end at screenBase - 0.06, which
        // leaves a 1 cm gap between the separate panels.
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half, -half + 0.06f), (WingFrontRight, half - 0.06f, half) })
            v.Panel(name, new ShapeBuilder().ArchPanel(x0, x1, d.SillY, d.BeltY, d.ScreenBase - 0.05f, zf - 0.2f, d.FrontAxle, d.WheelRadius, archR), v.PaintMaterial);

        Doors(v, d, half, doorRear);
        Cabin(v, d, half);
        Tail(v, d, half, bodyRear);

        // The block has a positive length only while the front lies more than 0.55 m ahead of the
        // screen base. Its front face stays 0.2 m behind the bumper's inner face.
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.32f, 0.32f, d.SillY + 0.1f, d.BeltY - 0.14f, d.ScreenBase + 0.15f, zf - 0.4f), VehicleMaterials.Metal);
        v.Part(Interior, new ShapeBuilder()
            .Block(-half + 0.15f, -0.08f, d.SillY + 0.14f, d.BeltY, d.CabinRear + 0.1f, d.CabinRear + 0.55f)
            .Block(0.08f, half - 0.15f, d.SillY + 0.14f, d.BeltY, d.CabinRear + 0.1f, d.CabinRear + 0.55f), VehicleMaterials.Interior, collider: false).Tag = "";
        // Negative X puts the wheel in front of the left seat, at two fifths of the half width.
        float driverX = -half * 0.4f;
        v.SteeringWheel(new Vector3(driverX, d.BeltY + 0.1f, d.ScreenBase - 0.5f));

        float lampY = d.BeltY - 0.18f;
        v.Part(TailLights, new ShapeBuilder()
            .Box(new Vector3(-half + 0.18f, lampY, zr + 0.01f), new Vector3(0.26f, 0.14f, 0.04f))
            .Box(new Vector3(half - 0.18f, lampY, zr + 0.01f), new Vector3(0.26f, 0.14f, 0.04f)), VehicleMaterials.TailLight, collider: false).Tag = "";
        v.Lamps();
        // The lamps straddle the inner face of the front bumper at zf - 0.2. The glow positions
        // passed to PlayerOnlyParts use the same X and Y, 4 cm further forward, so the two sets
        // must be moved together.
        v.Part(Headlamps, new ShapeBuilder()
            .Box(new Vector3(-half + 0.22f, d.BeltY - 0.14f, zf - 0.19f), new Vector3(0.3f, 0.14f, 0.06f))
            .Box(new Vector3(half - 0.22f, d.BeltY - 0.14f, zf - 0.19f), new Vector3(0.3f, 0.14f, 0.06f)), VehicleMaterials.Chrome, collider: false).Tag = "";
        v.PlayerOnlyParts(
            new ShapeBuilder().Block(-half + 0.1f, half - 0.1f, d.BeltY - 0.12f, d.BeltY + 0.06f, d.ScreenBase - 0.3f, d.ScreenBase - 0.05f),
            new Vector3(-half + 0.22f, d.BeltY - 0.14f, zf - 0.15f), new Vector3(half - 0.22f, d.BeltY - 0.14f, zf - 0.15f));

        foreach (var axle in definition.Axles) v.Axle(axle);
        if (definition.Cameras is { } cameras) v.Cameras(cameras);
        return v.Finish();
    }

    /// <summary>The measures of the body plan under the names the shapes below are drawn with.</summary>
    private sealed class Plan(VehicleDefinition definition)
    {
        /// <summary>
        /// The body is nullable because aircraft have none; a definition that reaches this class
        /// must have one.
        /// </summary>
        private readonly BodyPlan _b = definition.Body!;
        public float Front => _b.Front;
        public float Rear => _b.Rear;
        public float Width => _b.Width;
        public float Length => _b.Length;
        public float SillY => _b.Sill;
        public float BeltY => _b.Belt;
        public float RoofY => _b.Roof;
        public float ScreenBase => _b.ScreenBase;
        public float CabinFront => _b.CabinFront;
        public float CabinRear => _b.CabinRear;
        public float RearBase => _b.RearBase;
        public bool FourDoors => _b.Doors == 4;
        public CarTail Tail => _b.Tail;
        /// <summary>
        /// First and last in the list stand for front and rear, which holds because BodyPlanCheck
        /// rejects axles that do not run front to rear.
        /// </summary>
        public float FrontAxle => definition.Axles[0].Z;
        public float RearAxle => definition.Axles[^1].Z;
        /// <summary>The arches are cut for the front tyres.</summary>
        public float WheelRadius => definition.Axles[0].Radius;
    }

    /// <summary>
    /// A post 4 cm wide and 12 cm deep that leans from zLow at the bottom to zHigh at the top. Both
    /// rings of four corners go round in the same order; a different order in one ring would twist
    /// the solid.
    /// </summary>
    private static void Pillar(ShapeBuilder shell, float x, float zLow, float yLow, float zHigh, float yHigh) =>
        shell.Hexahedron(new[]
        {
            new Vector3(x, yLow, zLow - 0.06f), new Vector3(x + 0.04f, yLow, zLow - 0.06f), new Vector3(x + 0.04f, yLow, zLow + 0.06f), new Vector3(x, yLow, zLow + 0.06f),
            new Vector3(x, yHigh, zHigh - 0.06f), new Vector3(x + 0.04f, yHigh, zHigh - 0.06f), new Vector3(x + 0.04f, yHigh, zHigh + 0.06f), new Vector3(x, yHigh, zHigh + 0.06f),
        });

    private static void Doors(VehicleBuild v, Plan d, float half, float doorRear)
    {
        // With four doors the split lies midway: screenBase 0.6 and doorRear -1.05 give -0.225, so
        // the front door starts at -0.215 and the rear one ends at -0.235. With two doors the
        // split is the door line itself.
        float split = d.FourDoors ? (d.ScreenBase + doorRear) / 2 : doorRear;
        void Door(string name, float x0, float x1, float z0, float z1) =>
            v.Panel(name, new ShapeBuilder().Block(x0, x1, d.SillY + 0.04f, d.BeltY, z0, z1), v.PaintMaterial);
        Door(DoorFrontLeft, -half, -half + 0.06f, split + 0.01f, d.ScreenBase - 0.06f);
        Door(DoorFrontRight, half - 0.06f, half, split + 0.01f, d.ScreenBase - 0.06f);
        if (!d.FourDoors) return;
        Door(DoorRearLeft, -half, -half + 0.06f, doorRear + 0.05f, split - 0.01f);
        Door(DoorRearRight, half - 0.06f, half, doorRear + 0.05f, split - 0.01f);
    }

    private static void Cabin(VehicleBuild v, Plan d, float half)
    {
        float inner = half - 0.1f;
        v.Part(Windscreen, Slab(-inner, inner, d.ScreenBase, d.BeltY, d.CabinFront, d.RoofY), VehicleMaterials.Glass);
        v.Part(RearWindow, Slab(-inner, inner, d.RearBase, d.BeltY, d.CabinRear, d.RoofY), VehicleMaterials.Glass);
        // One pane per side covers the whole cabin, also with four doors. Its 3 cm lie within the
        // 4 cm thickness of the pillars, so it does not stand out from them.
        foreach (var (name, x) in new[] { (WindowLeft, -half + 0.09f), (WindowRight, half - 0.12f) })
            v.Part(name, new ShapeBuilder().Hexahedron(new[]
            {
                new Vector3(x, d.BeltY, d.RearBase), new Vector3(x + 0.03f, d.BeltY, d.RearBase),
                new Vector3(x + 0.03f, d.BeltY, d.ScreenBase), new Vector3(x, d.BeltY, d.ScreenBase),
                new Vector3(x, d.RoofY, d.CabinRear), new Vector3(x + 0.03f, d.RoofY, d.CabinRear),
                new Vector3(x + 0.03f, d.RoofY, d.CabinFront), new Vector3(x, d.RoofY, d.CabinFront),
            }), VehicleMaterials.Glass);
        // The roof reaches 3 cm past the cabin at both ends to cover the top edges of the
        // windscreen and rear window.
        v.Panel(Roof, new ShapeBuilder().Block(-half + 0.08f, half - 0.08f, d.RoofY, d.RoofY + 0.05f, d.CabinRear - 0.03f, d.CabinFront + 0.03f), v.PaintMaterial);
    }

    private static void Tail(VehicleBuild v, Plan d, float half, float bodyRear)
    {
        // The three styles share the part name Boot for their closing panel, so a definition lists
        // the same panel name whichever tail the car has.
        switch (d.Tail)
        {
            case CarTail.Hatch:
                v.Panel(Boot, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.3f, d.BeltY + 0.02f, bodyRear - 0.04f, bodyRear + 0.04f), v.PaintMaterial);
                break;
            case CarTail.Boot:
                // The points again run rear to front, so the lid rises from the tail to the foot
                // of the rear window.
                v.Panel(Boot, new ShapeBuilder().Profile(-half + 0.06f, half - 0.06f, new[]
                {
                    new Vector3(bodyRear, d.SillY + 0.3f, d.BeltY - 0.02f),
                    new Vector3(d.RearBase, d.BeltY - 0.05f, d.BeltY + 0.02f),
                }), v.PaintMaterial);
                v.Part(Spoiler, new ShapeBuilder()
                    .Block(-half + 0.1f, half - 0.1f, d.BeltY + 0.12f, d.BeltY + 0.16f, bodyRear, bodyRear + 0.25f)
                    .Block(-half + 0.3f, -half + 0.34f, d.BeltY, d.BeltY + 0.12f, bodyRear + 0.08f, bodyRear + 0.16f)
                    .Block(half - 0.34f, half - 0.3f, d.BeltY, d.BeltY + 0.12f, bodyRear + 0.08f, bodyRear + 0.16f), VehicleMaterials.Plastic);
                break;
            case CarTail.OpenBed:
                // The tailgate has the same bottom and top heights as the bulkhead in the shell,
                // so the bed is enclosed evenly.
                v.Panel(Boot, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.BeltY + 0.05f, bodyRear - 0.02f, bodyRear + 0.05f), v.PaintMaterial);
                v.Part(Bedliner, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.SillY + 0.18f, bodyRear + 0.05f, d.CabinRear - 0.25f),
                    VehicleMaterials.Plastic, collider: false).Tag = "";
                break;
        }
    }

    /// <summary>A pane 3 cm thick from a lower edge (zLow, yLow) up to an upper edge (zHigh, yHigh).</summary>
    public static ShapeBuilder Slab(float x0, float x1, float zLow, float yLow, float zHigh, float yHigh)
    {
        // The two edges must not coincide, or normalising a zero vector yields NaN corners.
        var along = Vector3.Normalize(new Vector3(0, yHigh - yLow, zHigh - zLow));
        // The sign turns the thickness up and away from the cabin whichever way the pane leans. A
        // windscreen rising 0.3 while running back 0.4 has along (0, 0.6, -0.8) and across (0,
        // 0.024, 0.018), up and forward; a rear window gets up and backward.
        var across = new Vector3(0, along.Z, -along.Y) * (zHigh < zLow ? -0.03f : 0.03f);
        var lo = new Vector3(0, yLow, zLow);
        var hi = new Vector3(0, yHigh, zHigh);
        Vector3 P(float x, Vector3 p) => new(x, p.Y, p.Z);
        return new ShapeBuilder().Hexahedron(new[]
        {
            P(x0, lo), P(x1, lo), P(x1, lo + across), P(x0, lo + across),
            P(x0, hi), P(x1, hi), P(x1, hi + across), P(x0, hi + across),
        });
    }
}
