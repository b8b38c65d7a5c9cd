using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The heavy vehicles: a flatbed truck towing a box trailer, and a tracked vehicle.</summary>
public static class HeavyTemplates
{
    public static GameObject Truck()
    {
        var v = new VehicleBuild("truck", 4, "Truck and trailer", false, false, 6500f, new Vector3(0, 0.9f, 0.8f),
            VehicleMaterials.Paint("truckwhite", 0.88f, 0.88f, 0.85f), VehicleMaterials.Paint("truckblue", 0.1f, 0.3f, 0.65f),
            VehicleMaterials.Paint("truckorange", 0.9f, 0.45f, 0.08f));
        v.Details.powertrain = "rear-wheel drive, 11 litre diesel";
        v.Details.gears = "8 speed";
        const float half = 1.25f, r = 0.52f, zf = 3.6f, cabRear = 1.55f;
        float floorY = 1.05f, roofY = 3.05f;

        var frame = new ShapeBuilder()
            .Block(-0.55f, -0.35f, 0.6f, 0.9f, -3.7f, zf - 0.2f)
            .Block(0.35f, 0.55f, 0.6f, 0.9f, -3.7f, zf - 0.2f)
            .Block(-half, half, 0.9f, 1.02f, -3.8f, cabRear - 0.1f)             // flatbed
            .Block(-half, half, 1.02f, 1.5f, cabRear - 0.2f, cabRear - 0.1f)     // headboard
            .Block(-half, -half + 0.05f, 1.02f, 1.3f, -3.8f, cabRear - 0.2f)
            .Block(half - 0.05f, half, 1.02f, 1.3f, -3.8f, cabRear - 0.2f)
            .Block(-half, half, floorY - 0.1f, floorY + 0.05f, cabRear, zf - 0.1f); // cab floor
        var body = v.PaintedPart(Body, frame, collider: false);
        v.Collider(body, new Vector3(0, 1.0f, -0.1f), new Vector3(2.4f, 0.8f, 7.2f));

        v.Part(FrontBumper, new ShapeBuilder().Block(-half, half, 0.45f, 0.95f, zf - 0.15f, zf + 0.05f), VehicleMaterials.Metal);
        v.Part(RearBumper, new ShapeBuilder().Block(-half + 0.2f, half - 0.2f, 0.5f, 0.7f, -3.9f, -3.75f), VehicleMaterials.Metal);
        v.PaintedPart(Bonnet, new ShapeBuilder().Block(-half, half, floorY + 0.05f, floorY + 0.85f, zf - 0.12f, zf - 0.04f));
        foreach (var (name, x0, x1) in new[] { (DoorFrontLeft, -half, -half + 0.06f), (DoorFrontRight, half - 0.06f, half) })
            v.PaintedPart(name, new ShapeBuilder().Block(x0, x1, floorY, floorY + 1.05f, cabRear + 0.9f, zf - 0.2f));
        var cab = new ShapeBuilder()
            .Block(-half, half, floorY, roofY - 0.05f, cabRear, cabRear + 0.08f)               // back wall
            .Block(-half, -half + 0.06f, floorY, roofY - 0.05f, cabRear + 0.08f, cabRear + 0.9f)
            .Block(half - 0.06f, half, floorY, roofY - 0.05f, cabRear + 0.08f, cabRear + 0.9f)
            .Block(-half, -half + 0.08f, floorY + 1.05f, roofY - 0.05f, zf - 0.2f, zf - 0.04f)
            .Block(half - 0.08f, half, floorY + 1.05f, roofY - 0.05f, zf - 0.2f, zf - 0.04f);
        v.Part(Cab, cab, v.PaintMaterial, painted: true);
        v.PaintedPart(Roof, new ShapeBuilder().Profile(-half, half, new[]
        {
            new Vector3(cabRear, roofY - 0.05f, roofY + 0.35f), new Vector3(zf - 0.5f, roofY - 0.05f, roofY + 0.35f), new Vector3(zf - 0.04f, roofY - 0.05f, roofY),
        }));
        v.Part(Windscreen, new ShapeBuilder().Block(-half + 0.08f, half - 0.08f, floorY + 0.85f, roofY - 0.05f, zf - 0.1f, zf - 0.06f), VehicleMaterials.Glass);
        foreach (var (name, x0) in new[] { (WindowLeft, -half + 0.005f), (WindowRight, half - 0.035f) })
            v.Part(name, new ShapeBuilder().Block(x0, x0 + 0.03f, floorY + 1.05f, roofY - 0.15f, cabRear + 0.95f, zf - 0.25f), VehicleMaterials.Glass);
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half - 0.02f, -half + 0.3f), (WingFrontRight, half - 0.3f, half + 0.02f) })
            v.Part(name, new ShapeBuilder().Profile(x0, x1, new[]
            {
                new Vector3(2.2f - 0.6f, 1.0f, 1.08f), new Vector3(2.2f, 1.12f, 1.2f), new Vector3(2.2f + 0.6f, 1.0f, 1.08f),
            }), VehicleMaterials.Plastic);
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.5f, 0.5f, 0.55f, 1.0f, 1.6f, 3.0f), VehicleMaterials.Metal);
        v.SteeringWheel(new Vector3(-0.6f, floorY + 0.75f, zf - 0.55f), 0.24f);
        v.Lamp(BrakeLightLeft, new Vector3(-half + 0.25f, 0.75f, -3.92f), new Vector3(0.25f, 0.12f, 0.03f), VehicleMaterials.BrakeLight, false);
        v.Lamp(BrakeLightRight, new Vector3(half - 0.25f, 0.75f, -3.92f), new Vector3(0.25f, 0.12f, 0.03f), VehicleMaterials.BrakeLight, false);
        v.Lamp(ReverseLightLeft, new Vector3(-half + 0.5f, 0.75f, -3.92f), new Vector3(0.1f, 0.1f, 0.03f), VehicleMaterials.ReverseLight, false);
        v.Lamp(ReverseLightRight, new Vector3(half - 0.5f, 0.75f, -3.92f), new Vector3(0.1f, 0.1f, 0.03f), VehicleMaterials.ReverseLight, false);
        v.PlayerOnlyParts(new ShapeBuilder().Block(-half + 0.1f, half - 0.1f, floorY + 0.6f, floorY + 0.8f, zf - 0.45f, zf - 0.15f),
            new Vector3(-half + 0.3f, 0.75f, zf + 0.06f), new Vector3(half - 0.3f, 0.75f, zf + 0.06f));

        const float wx = half - 0.2f;
        v.Wheel(WheelFrontLeft, new Vector3(-wx, r, 2.2f), r, 0.35f, 0.28f);
        v.Wheel(WheelFrontRight, new Vector3(wx, r, 2.2f), r, 0.35f, 0.28f);
        v.Wheel(WheelMidLeft, new Vector3(-wx, r, -1.6f), r, 0.4f, 0.28f);
        v.Wheel(WheelMidRight, new Vector3(wx, r, -1.6f), r, 0.4f, 0.28f);
        v.Wheel(WheelRearLeft, new Vector3(-wx, r, -2.75f), r, 0.4f, 0.28f);
        v.Wheel(WheelRearRight, new Vector3(wx, r, -2.75f), r, 0.4f, 0.28f);

        AddTrailer(v);
        // Low and to the right of the trailer, so the trailer's axles and the truck's rear bogie show under the loads.
        v.Cameras(new Vector3(2.8f, 3.2f, -20f), new Vector3(0, 1.2f, -2f), new Vector3(-0.6f, floorY + 1.5f, zf - 1.0f), new Vector3(-0.6f, floorY + 1.3f, 20f),
            new Vector3(0, 6f, 8f), new Vector3(0, 1f, -20f));
        return v.Finish(12f);
    }

    /// <summary>A two-axle drawbar trailer on its own body, towed from the truck's tail by a hinge about the vertical axis.</summary>
    private static void AddTrailer(VehicleBuild v)
    {
        const float hitchZ = -4.3f, frontZ = -4.9f, rearZ = -11.4f, half = 1.25f, r = 0.45f;
        var trailer = new GameObject(VehicleParts.Trailer, null, v.Root.Transform);
        var body = trailer.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        body.CenterOfMass = new Vector3(0, 1.3f, (frontZ + rearZ) / 2);
        var box = v.Part(TrailerBox, new ShapeBuilder()
            .Block(-half, half, 1.0f, 3.3f, rearZ, frontZ)
            .Block(-0.08f, 0.08f, 0.75f, 0.85f, frontZ, hitchZ), v.PaintMaterial, painted: true, collider: false, parent: trailer);
        v.Collider(box, new Vector3(0, 2.15f, (frontZ + rearZ) / 2), new Vector3(2.5f, 2.3f, frontZ - rearZ));
        v.Part(TrailerChassis, new ShapeBuilder().Block(-0.6f, 0.6f, 0.75f, 1.0f, rearZ + 0.2f, frontZ - 0.2f), VehicleMaterials.Metal, collider: false, parent: trailer);
        v.Lamp(TrailerLights, new Vector3(0, 1.2f, rearZ - 0.02f), new Vector3(2.2f, 0.12f, 0.03f), VehicleMaterials.TailLight, true, trailer);
        v.Wheel(TrailerWheelLeft, new Vector3(-half + 0.2f, r, -6.0f), r, 0.35f, 0.25f, trailer);
        v.Wheel(TrailerWheelRight, new Vector3(half - 0.2f, r, -6.0f), r, 0.35f, 0.25f, trailer);
        v.Wheel(TrailerWheelRearLeft, new Vector3(-half + 0.2f, r, -10.3f), r, 0.35f, 0.25f, trailer);
        v.Wheel(TrailerWheelRearRight, new Vector3(half - 0.2f, r, -10.3f), r, 0.35f, 0.25f, trailer);
        var hitch = trailer.AddComponent<HingeJoint>();
        hitch.ConnectedBody = v.Body;
        hitch.Anchor = new Vector3(0, 0.8f, hitchZ);
        hitch.Axis = Vector3.UnitY;
    }

    public static GameObject Tracked()
    {
        var v = new VehicleBuild("tracked", 5, "Tracked carrier", false, false, 9000f, new Vector3(0, 0.8f, 0),
            VehicleMaterials.Paint("olive", 0.33f, 0.36f, 0.2f), VehicleMaterials.Paint("desert", 0.72f, 0.62f, 0.42f),
            VehicleMaterials.Paint("grey", 0.45f, 0.47f, 0.48f));
        v.Details.powertrain = "diesel, tracks";
        const float half = 1.6f, hullHalf = 1.05f, zf = 3.0f, zr = -3.0f, r = 0.36f;
        var hull = new ShapeBuilder().Profile(-hullHalf, hullHalf, new[]
        {
            new Vector3(zr, 0.55f, 1.75f), new Vector3(1.6f, 0.55f, 1.75f), new Vector3(zf, 0.75f, 1.3f),
        });
        var body = v.PaintedPart(Body, hull, collider: false);
        v.Collider(body, new Vector3(0, 1.15f, 0), new Vector3(2.1f, 1.2f, 6f));
        v.PaintedPart(Bonnet, new ShapeBuilder().Profile(-hullHalf + 0.1f, hullHalf - 0.1f, new[]
        {
            new Vector3(1.6f, 1.72f, 1.8f), new Vector3(zf - 0.05f, 1.28f, 1.36f),
        }));
        v.PaintedPart(Roof, new ShapeBuilder().Block(-hullHalf + 0.15f, hullHalf - 0.15f, 1.75f, 1.82f, zr + 0.2f, 1.4f));
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half, -hullHalf), (WingFrontRight, hullHalf, half) })
            v.PaintedPart(name, new ShapeBuilder().Block(x0, x1, 1.25f, 1.3f, zr, zf));
        v.Part(Turret, new ShapeBuilder().Profile(-0.75f, 0.75f, new[]
        {
            new Vector3(-1.5f, 1.82f, 2.3f), new Vector3(0.2f, 1.82f, 2.35f), new Vector3(0.7f, 1.82f, 2.1f),
        }), v.PaintMaterial, painted: true);
        const float barrelLength = 2.4f;
        var barrel = v.Part(Barrel, new ShapeBuilder().Cylinder(new Vector3(0, 2.1f, 1.9f), 0.08f, barrelLength, 2, 10), VehicleMaterials.Metal);
        CannonFitting.Mount(barrel, barrelLength, v.Body);
        v.Part(Windscreen, CarTemplates.Slab(-0.7f, 0.7f, 2.2f, 1.55f, 1.75f, 1.76f), VehicleMaterials.Glass);
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.6f, 0.6f, 0.7f, 1.4f, zr + 0.3f, zr + 1.8f), VehicleMaterials.Metal);
        v.Part(RearBumper, new ShapeBuilder().Block(-hullHalf, hullHalf, 0.6f, 0.9f, zr - 0.1f, zr), VehicleMaterials.Metal);
        v.SteeringWheel(new Vector3(-0.5f, 1.4f, 1.9f), 0.2f);
        v.Lamp(BrakeLightLeft, new Vector3(-0.8f, 1.5f, zr - 0.02f), new Vector3(0.16f, 0.1f, 0.03f), VehicleMaterials.BrakeLight, false);
        v.Lamp(BrakeLightRight, new Vector3(0.8f, 1.5f, zr - 0.02f), new Vector3(0.16f, 0.1f, 0.03f), VehicleMaterials.BrakeLight, false);
        v.Lamp(ReverseLightLeft, new Vector3(-0.55f, 1.5f, zr - 0.02f), new Vector3(0.1f, 0.1f, 0.03f), VehicleMaterials.ReverseLight, false);
        v.Lamp(ReverseLightRight, new Vector3(0.55f, 1.5f, zr - 0.02f), new Vector3(0.1f, 0.1f, 0.03f), VehicleMaterials.ReverseLight, false);
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.9f, 0.9f, 1.3f, 1.5f, 2.0f, 2.3f),
            new Vector3(-0.8f, 1.1f, zf + 0.02f), new Vector3(0.8f, 1.1f, zf + 0.02f));

        const float trackX = (half + hullHalf) / 2, trackW = half - hullHalf;
        float[] roadWheels = { 2.1f, 1.05f, 0f, -1.05f, -2.1f };
        var driveWheels = new Dictionary<string, WheelCollider>();
        for (int i = 0; i < roadWheels.Length; i++)
        {
            string left = i == 0 ? WheelFrontLeft : i == roadWheels.Length - 1 ? WheelRearLeft : RoadWheel(true, i);
            string right = i == 0 ? WheelFrontRight : i == roadWheels.Length - 1 ? WheelRearRight : RoadWheel(false, i);
            driveWheels[left] = v.Wheel(left, new Vector3(-trackX, r + 0.06f, roadWheels[i]), r + 0.06f, trackW * 0.8f, 0.25f, springScale: 0.8f);
            driveWheels[right] = v.Wheel(right, new Vector3(trackX, r + 0.06f, roadWheels[i]), r + 0.06f, trackW * 0.8f, 0.25f, springScale: 0.8f);
        }
        // The grousers run just outside the belt, paced by each side's rear road wheel.
        const float endRadius = r + 0.14f, grouserLift = 0.02f;
        foreach (var (name, x, drive) in new[] { (TrackLeft, -trackX, WheelRearLeft), (TrackRight, trackX, WheelRearRight) })
        {
            var track = v.Part(name, new ShapeBuilder()
                .Box(new Vector3(x, 2 * endRadius, 0), new Vector3(trackW, 0.06f, zf - zr - 0.6f))
                .Box(new Vector3(x, 0.03f, 0), new Vector3(trackW, 0.06f, zf - zr - 1.2f))
                .Cylinder(new Vector3(x, endRadius, zf - 0.45f), endRadius, trackW, 0, 14)
                .Cylinder(new Vector3(x, endRadius, zr + 0.45f), endRadius, trackW, 0, 14), VehicleMaterials.Track, collider: false);
            track.Tag = "";
            TrackFitting.Fit(track, new TrackFitting.Loop(x, endRadius, zf - 0.45f, zr + 0.45f, endRadius + grouserLift, trackW), driveWheels[drive]);
        }
        v.Cameras(new Vector3(0, 5f, -12f), new Vector3(0, 1.5f, 2f), new Vector3(-0.5f, 2.0f, 1.6f), new Vector3(-0.5f, 1.8f, 20f),
            new Vector3(0, 5f, 7f), new Vector3(0, 1f, -15f));
        return v.Finish(10f);
    }
}
