using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.Content.Shapes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The shape of a road car in its side profile: lengths along Z (front at +Length/2), heights in Y.
/// The cabin runs from the windscreen base back to the rear window base at the belt line and from
/// <see cref="CabinFront"/> to <see cref="CabinRear"/> under the roof.
/// </summary>
public sealed record CarDesign(
    string Name, int Id, string Title, bool Free, float Mass,
    float Length, float Width, float WheelRadius, float WheelWidth, float FrontAxle, float RearAxle,
    float SillY, float BeltY, float RoofY, float ScreenBase, float CabinFront, float CabinRear, float RearBase,
    bool FourDoors, CarTail Tail, Material[] Paints, string Powertrain);

public enum CarTail { Hatch, Boot, OpenBed }

/// <summary>The road cars: a hatchback, a sports car and a pickup, built from one body plan.</summary>
public static class CarTemplates
{
    /// <summary>
    /// Suspension travel of the road cars: with the drivetrain's stiffer springs a car stands a quarter of
    /// the way in, leaving more than the height of Grid's 15 cm bumps before the bump stop.
    /// </summary>
    public const float CarTravel = 0.3f;

    public static CarDesign Hatchback => new("hatchback", 1, "Hatchback", true, 1150f,
        3.9f, 1.74f, 0.31f, 0.2f, 1.3f, -1.22f, 0.34f, 1.0f, 1.55f, 0.95f, 0.35f, -1.45f, -1.78f,
        false, CarTail.Hatch, new[]
        {
            VehicleMaterials.Paint("red", 0.75f, 0.08f, 0.07f), VehicleMaterials.Paint("blue", 0.1f, 0.25f, 0.7f),
            VehicleMaterials.Paint("white", 0.9f, 0.9f, 0.88f), VehicleMaterials.Paint("yellow", 0.95f, 0.75f, 0.1f),
        }, "front-wheel drive, 1.4 litre petrol");

    public static CarDesign SportsCar => new("sportscar", 2, "Sports car", true, 1350f,
        4.4f, 1.9f, 0.33f, 0.26f, 1.38f, -1.3f, 0.27f, 0.8f, 1.26f, 0.7f, 0.0f, -1.0f, -1.6f,
        false, CarTail.Boot, new[]
        {
            VehicleMaterials.Paint("racingred", 0.85f, 0.02f, 0.02f), VehicleMaterials.Paint("silver", 0.72f, 0.74f, 0.77f),
            VehicleMaterials.Paint("black", 0.06f, 0.06f, 0.07f), VehicleMaterials.Paint("orange", 0.95f, 0.4f, 0.05f),
        }, "rear-wheel drive, 4.0 litre V8");

    public static CarDesign Pickup => new("pickup", 3, "Pickup", true, 1900f,
        5.3f, 1.95f, 0.4f, 0.28f, 1.75f, -1.55f, 0.68f, 1.4f, 2.1f, 1.15f, 0.55f, -0.55f, -0.6f,
        true, CarTail.OpenBed, new[]
        {
            VehicleMaterials.Paint("green", 0.15f, 0.35f, 0.2f), VehicleMaterials.Paint("sand", 0.76f, 0.66f, 0.46f),
            VehicleMaterials.Paint("navy", 0.08f, 0.12f, 0.3f),
        }, "four-wheel drive, 3.0 litre diesel");

    public static GameObject Build(CarDesign d)
    {
        float zf = d.Length / 2, zr = -d.Length / 2, half = d.Width / 2;
        var v = new VehicleBuild(d.Name, d.Id, d.Title, d.Free, false, d.Mass, new Vector3(0, d.SillY + 0.15f, 0.1f), d.Paints);
        v.Details.powertrain = d.Powertrain;
        v.Details.frontsuspension = "independent struts";
        v.Details.rearsuspension = d.Tail == CarTail.OpenBed ? "leaf springs" : "twist beam";

        // Open arches, wide of the tyre all round, so the wheel's travel and the gear behind it show.
        float archR = d.WheelRadius + 0.15f;
        float bumperTop = d.SillY + 0.32f;
        float doorRear = d.FourDoors ? d.CabinRear - 0.15f : d.ScreenBase - 1.15f;
        float bodyRear = zr + 0.18f;

        // The shell: floor, rear quarters with their arches, pillars, cowl and tail. The floor pan runs
        // between the axles only, so the suspension, engine and boot are open underneath.
        var shell = new ShapeBuilder()
            .Block(-half + 0.05f, half - 0.05f, d.SillY, d.SillY + 0.14f, d.RearAxle + archR, d.FrontAxle - archR)
            .ArchPanel(half - 0.06f, half, d.SillY, d.BeltY, bodyRear, doorRear, d.RearAxle, d.WheelRadius, archR)
            .ArchPanel(-half, -half + 0.06f, d.SillY, d.BeltY, bodyRear, doorRear, d.RearAxle, d.WheelRadius, archR)
            .Block(-half + 0.06f, half - 0.06f, d.BeltY - 0.08f, d.BeltY, d.ScreenBase - 0.1f, d.ScreenBase);
        foreach (float x in new[] { -half + 0.08f, half - 0.12f })
        {
            Pillar(shell, x, d.ScreenBase, d.BeltY, d.CabinFront, d.RoofY);
            Pillar(shell, x, d.RearBase, d.BeltY, d.CabinRear, d.RoofY);
            if (d.FourDoors || d.Tail == CarTail.Hatch) Pillar(shell, x, doorRear + 0.02f, d.BeltY, doorRear + 0.02f, d.RoofY);
        }
        if (d.Tail == CarTail.OpenBed)
        {
            shell.Block(-half, -half + 0.06f, d.BeltY - 0.05f, d.BeltY + 0.05f, bodyRear, doorRear)
                 .Block(half - 0.06f, half, d.BeltY - 0.05f, d.BeltY + 0.05f, bodyRear, doorRear)
                 .Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.BeltY + 0.05f, doorRear - 0.08f, doorRear);
        }
        var body = v.PaintedPart(Body, shell, collider: false);
        body.Tag = fallscript.PartTag;
        v.Collider(body, new Vector3(0, (d.SillY + d.BeltY) / 2 + 0.05f, 0), new Vector3(d.Width - 0.04f, d.BeltY - d.SillY, d.Length - 0.1f));

        // The rear bumper is shallow, at sill height, so the low chase view sees under the tail; the front
        // one stays deep, so in a frontal hit it takes its blow together with the engine block.
        v.Part(FrontBumper, new ShapeBuilder().Block(-half, half, d.SillY - 0.05f, bumperTop, zf - 0.2f, zf), VehicleMaterials.Plastic);
        v.Part(RearBumper, new ShapeBuilder().Block(-half, half, d.SillY + 0.04f, bumperTop, zr, zr + 0.2f), VehicleMaterials.Plastic);
        v.PaintedPart(Bonnet, new ShapeBuilder().Profile(-half + 0.05f, half - 0.05f, new[]
        {
            new Vector3(d.ScreenBase, d.BeltY - 0.07f, d.BeltY + 0.02f),
            new Vector3(zf - 0.2f, d.BeltY - 0.1f, d.BeltY - 0.06f),
        }));
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half, -half + 0.06f), (WingFrontRight, half - 0.06f, half) })
            v.PaintedPart(name, new ShapeBuilder().ArchPanel(x0, x1, d.SillY, d.BeltY, d.ScreenBase - 0.05f, zf - 0.2f, d.FrontAxle, d.WheelRadius, archR));

        Doors(v, d, half, doorRear);
        Cabin(v, d, half);
        Tail(v, d, half, bodyRear);

        v.Part(EngineBlock, new ShapeBuilder().Block(-0.32f, 0.32f, d.SillY + 0.1f, d.BeltY - 0.14f, d.ScreenBase + 0.15f, zf - 0.4f), VehicleMaterials.Metal);
        v.Part(Interior, new ShapeBuilder()
            .Block(-half + 0.15f, -0.08f, d.SillY + 0.14f, d.BeltY, d.CabinRear + 0.1f, d.CabinRear + 0.55f)
            .Block(0.08f, half - 0.15f, d.SillY + 0.14f, d.BeltY, d.CabinRear + 0.1f, d.CabinRear + 0.55f), VehicleMaterials.Interior, collider: false).Tag = "";
        float driverX = -half * 0.4f;
        v.SteeringWheel(new Vector3(driverX, d.BeltY + 0.1f, d.ScreenBase - 0.5f));

        float lampY = d.BeltY - 0.18f;
        v.Part(TailLights, new ShapeBuilder()
            .Box(new Vector3(-half + 0.18f, lampY, zr + 0.01f), new Vector3(0.26f, 0.14f, 0.04f))
            .Box(new Vector3(half - 0.18f, lampY, zr + 0.01f), new Vector3(0.26f, 0.14f, 0.04f)), VehicleMaterials.TailLight, collider: false).Tag = "";
        v.Lamp(BrakeLightLeft, new Vector3(-half + 0.18f, lampY, zr - 0.015f), new Vector3(0.24f, 0.12f, 0.02f), VehicleMaterials.BrakeLight, false);
        v.Lamp(BrakeLightRight, new Vector3(half - 0.18f, lampY, zr - 0.015f), new Vector3(0.24f, 0.12f, 0.02f), VehicleMaterials.BrakeLight, false);
        v.Lamp(ReverseLightLeft, new Vector3(-half + 0.42f, lampY, zr - 0.015f), new Vector3(0.1f, 0.08f, 0.02f), VehicleMaterials.ReverseLight, false);
        v.Lamp(ReverseLightRight, new Vector3(half - 0.42f, lampY, zr - 0.015f), new Vector3(0.1f, 0.08f, 0.02f), VehicleMaterials.ReverseLight, false);
        v.Part(Headlamps, new ShapeBuilder()
            .Box(new Vector3(-half + 0.22f, d.BeltY - 0.14f, zf - 0.19f), new Vector3(0.3f, 0.14f, 0.06f))
            .Box(new Vector3(half - 0.22f, d.BeltY - 0.14f, zf - 0.19f), new Vector3(0.3f, 0.14f, 0.06f)), VehicleMaterials.Chrome, collider: false).Tag = "";
        v.PlayerOnlyParts(
            new ShapeBuilder().Block(-half + 0.1f, half - 0.1f, d.BeltY - 0.12f, d.BeltY + 0.06f, d.ScreenBase - 0.3f, d.ScreenBase - 0.05f),
            new Vector3(-half + 0.22f, d.BeltY - 0.14f, zf - 0.15f), new Vector3(half - 0.22f, d.BeltY - 0.14f, zf - 0.15f));

        float wheelX = half - d.WheelWidth / 2 + 0.02f;
        float wheelY = d.WheelRadius;
        v.Wheel(WheelFrontLeft, new Vector3(-wheelX, wheelY, d.FrontAxle), d.WheelRadius, d.WheelWidth, CarTravel);
        v.Wheel(WheelFrontRight, new Vector3(wheelX, wheelY, d.FrontAxle), d.WheelRadius, d.WheelWidth, CarTravel);
        v.Wheel(WheelRearLeft, new Vector3(-wheelX, wheelY, d.RearAxle), d.WheelRadius, d.WheelWidth, CarTravel);
        v.Wheel(WheelRearRight, new Vector3(wheelX, wheelY, d.RearAxle), d.WheelRadius, d.WheelWidth, CarTravel);

        // The chase view sits low and a little to the right, looking under the tail and into the right-hand arches.
        v.Cameras(new Vector3(1.6f, d.BeltY - 0.05f, zr - 2.9f), new Vector3(0, d.SillY - 0.05f, 0.5f),
            new Vector3(driverX, d.RoofY - 0.28f, d.ScreenBase - 0.95f), new Vector3(driverX, d.RoofY - 0.4f, 10f),
            new Vector3(0, d.RoofY + 1.4f, zf + 3.5f), new Vector3(0, d.BeltY, zr - 6f));
        return v.Finish(d.Width + 7f);
    }

    private static void Pillar(ShapeBuilder shell, float x, float zLow, float yLow, float zHigh, float yHigh) =>
        shell.Hexahedron(new[]
        {
            new Vector3(x, yLow, zLow - 0.06f), new Vector3(x + 0.04f, yLow, zLow - 0.06f), new Vector3(x + 0.04f, yLow, zLow + 0.06f), new Vector3(x, yLow, zLow + 0.06f),
            new Vector3(x, yHigh, zHigh - 0.06f), new Vector3(x + 0.04f, yHigh, zHigh - 0.06f), new Vector3(x + 0.04f, yHigh, zHigh + 0.06f), new Vector3(x, yHigh, zHigh + 0.06f),
        });

    private static void Doors(VehicleBuild v, CarDesign d, float half, float doorRear)
    {
        float split = d.FourDoors ? (d.ScreenBase + doorRear) / 2 : doorRear;
        void Door(string name, float x0, float x1, float z0, float z1) =>
            v.PaintedPart(name, new ShapeBuilder().Block(x0, x1, d.SillY + 0.04f, d.BeltY, z0, z1));
        Door(DoorFrontLeft, -half, -half + 0.06f, split + 0.01f, d.ScreenBase - 0.06f);
        Door(DoorFrontRight, half - 0.06f, half, split + 0.01f, d.ScreenBase - 0.06f);
        if (!d.FourDoors) return;
        Door(DoorRearLeft, -half, -half + 0.06f, doorRear + 0.05f, split - 0.01f);
        Door(DoorRearRight, half - 0.06f, half, doorRear + 0.05f, split - 0.01f);
    }

    private static void Cabin(VehicleBuild v, CarDesign d, float half)
    {
        float inner = half - 0.1f;
        v.Part(Windscreen, Slab(-inner, inner, d.ScreenBase, d.BeltY, d.CabinFront, d.RoofY), VehicleMaterials.Glass);
        v.Part(RearWindow, Slab(-inner, inner, d.RearBase, d.BeltY, d.CabinRear, d.RoofY), VehicleMaterials.Glass);
        foreach (var (name, x) in new[] { (WindowLeft, -half + 0.09f), (WindowRight, half - 0.12f) })
            v.Part(name, new ShapeBuilder().Hexahedron(new[]
            {
                new Vector3(x, d.BeltY, d.RearBase), new Vector3(x + 0.03f, d.BeltY, d.RearBase),
                new Vector3(x + 0.03f, d.BeltY, d.ScreenBase), new Vector3(x, d.BeltY, d.ScreenBase),
                new Vector3(x, d.RoofY, d.CabinRear), new Vector3(x + 0.03f, d.RoofY, d.CabinRear),
                new Vector3(x + 0.03f, d.RoofY, d.CabinFront), new Vector3(x, d.RoofY, d.CabinFront),
            }), VehicleMaterials.Glass);
        v.PaintedPart(Roof, new ShapeBuilder().Block(-half + 0.08f, half - 0.08f, d.RoofY, d.RoofY + 0.05f, d.CabinRear - 0.03f, d.CabinFront + 0.03f));
    }

    private static void Tail(VehicleBuild v, CarDesign d, float half, float bodyRear)
    {
        switch (d.Tail)
        {
            case CarTail.Hatch:
                v.PaintedPart(Boot, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.3f, d.BeltY + 0.02f, bodyRear - 0.04f, bodyRear + 0.04f));
                break;
            case CarTail.Boot:
                v.PaintedPart(Boot, new ShapeBuilder().Profile(-half + 0.06f, half - 0.06f, new[]
                {
                    new Vector3(bodyRear, d.SillY + 0.3f, d.BeltY - 0.02f),
                    new Vector3(d.RearBase, d.BeltY - 0.05f, d.BeltY + 0.02f),
                }));
                v.Part(Spoiler, new ShapeBuilder()
                    .Block(-half + 0.1f, half - 0.1f, d.BeltY + 0.12f, d.BeltY + 0.16f, bodyRear, bodyRear + 0.25f)
                    .Block(-half + 0.3f, -half + 0.34f, d.BeltY, d.BeltY + 0.12f, bodyRear + 0.08f, bodyRear + 0.16f)
                    .Block(half - 0.34f, half - 0.3f, d.BeltY, d.BeltY + 0.12f, bodyRear + 0.08f, bodyRear + 0.16f), VehicleMaterials.Plastic);
                break;
            case CarTail.OpenBed:
                v.PaintedPart(Boot, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.BeltY + 0.05f, bodyRear - 0.02f, bodyRear + 0.05f));
                v.Part(Bedliner, new ShapeBuilder().Block(-half + 0.06f, half - 0.06f, d.SillY + 0.14f, d.SillY + 0.18f, bodyRear + 0.05f, d.CabinRear - 0.25f),
                    VehicleMaterials.Plastic, collider: false).Tag = "";
                break;
        }
    }

    /// <summary>A pane 3 cm thick from a lower edge (zLow, yLow) up to an upper edge (zHigh, yHigh).</summary>
    public static ShapeBuilder Slab(float x0, float x1, float zLow, float yLow, float zHigh, float yHigh)
    {
        var along = Vector3.Normalize(new Vector3(0, yHigh - yLow, zHigh - zLow));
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
