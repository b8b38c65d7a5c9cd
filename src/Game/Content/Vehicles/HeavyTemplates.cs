/*
 * Builds two vehicle templates as trees of named parts, with coordinates in metres worked out from
 * the definition's body box and axles. Each builder opens a VehicleBuild, adds the body and its
 * collider, then panels, glass, engine block and lamps, then the axles, and returns what Finish
 * gives. Both need a non-null Body and at least one axle. Part names matter beyond this code:
 * DrivetrainFitting and LinkageFitting find the engine block, doors, bumpers, panes and trailer by
 * them. Many heights and collider sizes are literals, so they don't follow a changed definition.
 */
using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The heavy vehicles: a flatbed truck towing a box trailer, and a tracked vehicle.</summary>
public static class HeavyTemplates
{
    public static GameObject Truck(VehicleDefinition definition, VehicleDefinition? trailer)
    {
        var v = new VehicleBuild(definition);
        var b = definition.Body!;
        float half = b.Width / 2, zf = b.Front, zr = b.Rear, cabRear = b.CabinRear, sill = b.Sill;
        // On the truck, Belt serves as the height of the cab floor, and the doors, windscreen and
        // windows are all measured up from it.
        float floorY = b.Belt, roofY = b.Roof;

        // Block takes its bounds in pairs: x, then y, then z. The rails end at 0.9, where the
        // flatbed starts, and the boards stand on its top at 1.02, so these heights must be
        // changed together.
        var frame = new ShapeBuilder()
            .Block(-0.55f, -0.35f, sill, 0.9f, zr + 0.1f, zf - 0.2f)
            .Block(0.35f, 0.55f, sill, 0.9f, zr + 0.1f, zf - 0.2f)
            .Block(-half, half, 0.9f, 1.02f, zr, cabRear - 0.1f)             // flatbed
            .Block(-half, half, 1.02f, 1.5f, cabRear - 0.2f, cabRear - 0.1f)     // headboard
            .Block(-half, -half + 0.05f, 1.02f, 1.3f, zr, cabRear - 0.2f)
            .Block(half - 0.05f, half, 1.02f, 1.3f, zr, cabRear - 0.2f)
            .Block(-half, half, floorY - 0.1f, floorY + 0.05f, cabRear, zf - 0.1f); // cab floor
        var body = v.PaintedPart(Body, frame, collider: false);
        // One plain box stands in for the frame mesh in collisions: y 0.6 to 1.4 and z -3.7 to
        // 3.5, whatever the definition's width and length.
        v.Collider(body, new Vector3(0, 1.0f, -0.1f), new Vector3(2.4f, 0.8f, 7.2f));

        v.Panel(FrontBumper, new ShapeBuilder().Block(-half, half, 0.45f, 0.95f, zf - 0.15f, zf + 0.05f), VehicleMaterials.Metal);
        v.Panel(RearBumper, new ShapeBuilder().Block(-half + 0.2f, half - 0.2f, 0.5f, 0.7f, zr - 0.1f, zr + 0.05f), VehicleMaterials.Metal);
        // The cab's upright front face takes the bonnet's name. Its top, floorY + 0.85, is also
        // the windscreen's lower edge, so the two must move together.
        v.Panel(Bonnet, new ShapeBuilder().Block(-half, half, floorY + 0.05f, floorY + 0.85f, zf - 0.12f, zf - 0.04f), v.PaintMaterial);
        foreach (var (name, x0, x1) in new[] { (DoorFrontLeft, -half, -half + 0.06f), (DoorFrontRight, half - 0.06f, half) })
            v.Panel(name, new ShapeBuilder().Block(x0, x1, floorY, floorY + 1.05f, cabRear + 0.9f, zf - 0.2f), v.PaintMaterial);
        // The walls leave an opening from cabRear + 0.9 to zf - 0.2, which the separate doors fill
        // up to floorY + 1.05 and the side windows above that.
        var cab = new ShapeBuilder()
            .Block(-half, half, floorY, roofY - 0.05f, cabRear, cabRear + 0.08f)               // back wall
            .Block(-half, -half + 0.06f, floorY, roofY - 0.05f, cabRear + 0.08f, cabRear + 0.9f)
            .Block(half - 0.06f, half, floorY, roofY - 0.05f, cabRear + 0.08f, cabRear + 0.9f)
            .Block(-half, -half + 0.08f, floorY + 1.05f, roofY - 0.05f, zf - 0.2f, zf - 0.04f)
            .Block(half - 0.08f, half, floorY + 1.05f, roofY - 0.05f, zf - 0.2f, zf - 0.04f);
        v.Part(Cab, cab, v.PaintMaterial, painted: true);
        // Profile points are (z, lower y, upper y). The underside stays flat on the cab walls at
        // roofY - 0.05, while the top drops 0.35 over the last 0.46 before the front.
        v.Panel(Roof, new ShapeBuilder().Profile(-half, half, new[]
        {
            new Vector3(cabRear, roofY - 0.05f, roofY + 0.35f), new Vector3(zf - 0.5f, roofY - 0.05f, roofY + 0.35f), new Vector3(zf - 0.04f, roofY - 0.05f, roofY),
        }), v.PaintMaterial);
        v.Part(Windscreen, new ShapeBuilder().Block(-half + 0.08f, half - 0.08f, floorY + 0.85f, roofY - 0.05f, zf - 0.1f, zf - 0.06f), VehicleMaterials.Glass);
        // Both panes are 3 cm thick and sit 5 mm inside the cab's side: the left spans -half +
        // 0.005 to -half + 0.035, the right half - 0.035 to half - 0.005. LinkageFitting makes a
        // pane detachable only if its material has the glass name, so the material matters here.
        foreach (var (name, x0) in new[] { (WindowLeft, -half + 0.005f), (WindowRight, half - 0.035f) })
            v.Part(name, new ShapeBuilder().Block(x0, x0 + 0.03f, floorY + 1.05f, roofY - 0.15f, cabRear + 0.95f, zf - 0.25f), VehicleMaterials.Glass);
        // The first axle in the definition must be the front one: the wings arch over it, and
        // LinkageFitting starts the propeller shaft from its position.
        float frontAxle = definition.Axles[0].Z;
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half - 0.02f, -half + 0.3f), (WingFrontRight, half - 0.3f, half + 0.02f) })
            v.Panel(name, new ShapeBuilder().Profile(x0, x1, new[]
            {
                new Vector3(frontAxle - 0.6f, 1.0f, 1.08f), new Vector3(frontAxle, 1.12f, 1.2f), new Vector3(frontAxle + 0.6f, 1.0f, 1.08f),
            }), VehicleMaterials.Plastic);
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.5f, 0.5f, 0.55f, 1.0f, 1.6f, 3.0f), VehicleMaterials.Metal);
        v.SteeringWheel(new Vector3(-0.6f, floorY + 0.75f, zf - 0.55f), 0.24f);
        v.Lamps();
        // The two points lie 1 cm ahead of the front bumper's face at zf + 0.05, so they are not
        // buried in it.
        v.PlayerOnlyParts(new ShapeBuilder().Block(-half + 0.1f, half - 0.1f, floorY + 0.6f, floorY + 0.8f, zf - 0.45f, zf - 0.15f),
            new Vector3(-half + 0.3f, 0.75f, zf + 0.06f), new Vector3(half - 0.3f, 0.75f, zf + 0.06f));

        foreach (var axle in definition.Axles) v.Axle(axle);

        if (trailer is not null) AddTrailer(v, trailer);
        // The chase view sits low and to the right of the trailer, so its axles and the truck's rear bogie show under the loads.
        if (definition.Cameras is { } cameras) v.Cameras(cameras);
        return v.Finish(trailer);
    }

    /// <summary>A drawbar trailer on its own body, towed from the truck's tail; the drivetrain fitting hitches it.</summary>
    private static void AddTrailer(VehicleBuild v, VehicleDefinition definition)
    {
        var b = definition.Body!;
        float hitchZ = definition.Hitch.Z, frontZ = b.Front, rearZ = b.Rear, half = b.Width / 2;
        // The trailer sits under the truck's root but has its own Rigidbody. DrivetrainFitting
        // sorts wheels by the body they attach to, so this keeps the trailer's wheels out of the
        // truck's brakes and steering.
        var trailer = new GameObject(VehicleParts.Trailer, null, v.Root.Transform);
        var body = trailer.AddComponent<Rigidbody>();
        body.Mass = definition.Mass;
        body.CenterOfMass = definition.CentreOfMass;
        // The drawbar runs from the box's front to Hitch.Z, the point DrivetrainFitting uses as
        // the hinge's anchor, so the visible bar ends at the joint. Only the box gets a collider,
        // y 1.0 to 3.3.
        var box = v.Part(TrailerBox, new ShapeBuilder()
            .Block(-half, half, 1.0f, 3.3f, rearZ, frontZ)
            .Block(-0.08f, 0.08f, 0.75f, 0.85f, frontZ, hitchZ), v.PaintMaterial, painted: true, collider: false, parent: trailer);
        v.Collider(box, new Vector3(0, 2.15f, (frontZ + rearZ) / 2), new Vector3(2.5f, 2.3f, frontZ - rearZ));
        v.Part(TrailerChassis, new ShapeBuilder().Block(-0.6f, 0.6f, 0.75f, 1.0f, rearZ + 0.2f, frontZ - 0.2f), VehicleMaterials.Metal, collider: false, parent: trailer);
        v.Lamps(definition.Lights, trailer);
        foreach (var axle in definition.Axles) v.Axle(axle, trailer);
    }

    public static GameObject Tracked(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var b = definition.Body!;
        // The hull runs between the tracks, the road wheels inside them.
        float half = b.Width / 2, hullHalf = b.Hull / 2, zf = b.Front, zr = b.Rear, sill = b.Sill;
        // trackX is the middle of the gap between hull side and overall width. r is the wheel
        // radius less 0.06, the thickness of the belt's runs.
        float trackX = (half + hullHalf) / 2, r = definition.Axles[0].Radius - 0.06f;
        var hull = new ShapeBuilder().Profile(-hullHalf, hullHalf, new[]
        {
            new Vector3(zr, sill, b.Roof), new Vector3(1.6f, sill, b.Roof), new Vector3(zf, 0.75f, b.Belt),
        });
        var body = v.PaintedPart(Body, hull, collider: false);
        v.Collider(body, new Vector3(0, 1.15f, 0), new Vector3(2.1f, 1.2f, 6f));
        // This plate follows the hull's sloping front by literal heights, so a change to Roof or
        // Belt moves the hull but leaves the plate behind.
        v.Panel(Bonnet, new ShapeBuilder().Profile(-hullHalf + 0.1f, hullHalf - 0.1f, new[]
        {
            new Vector3(1.6f, 1.72f, 1.8f), new Vector3(zf - 0.05f, 1.28f, 1.36f),
        }), v.PaintMaterial);
        v.Panel(Roof, new ShapeBuilder().Block(-hullHalf + 0.15f, hullHalf - 0.15f, b.Roof, b.Roof + 0.07f, zr + 0.2f, 1.4f), v.PaintMaterial);
        foreach (var (name, x0, x1) in new[] { (WingFrontLeft, -half, -hullHalf), (WingFrontRight, hullHalf, half) })
            v.Panel(name, new ShapeBuilder().Block(x0, x1, b.Belt - 0.05f, b.Belt, zr, zf), v.PaintMaterial);
        v.Part(Turret, new ShapeBuilder().Profile(-0.75f, 0.75f, new[]
        {
            new Vector3(-1.5f, 1.82f, 2.3f), new Vector3(0.2f, 1.82f, 2.35f), new Vector3(0.7f, 1.82f, 2.1f),
        }), v.PaintMaterial, painted: true);
        const float barrelLength = 2.4f;
        // The cylinder is centred on its point, so a 2.4 barrel at z 1.9 runs from 0.7, the
        // turret's front, to 3.1.
        var barrel = v.Part(Barrel, new ShapeBuilder().Cylinder(new Vector3(0, 2.1f, 1.9f), 0.08f, barrelLength, 2, 10), VehicleMaterials.Metal);
        CannonFitting.Mount(barrel, barrelLength, v.Body);
        v.Part(Windscreen, CarTemplates.Slab(-0.7f, 0.7f, 2.2f, 1.55f, 1.75f, 1.76f), VehicleMaterials.Glass);
        // The engine is at the back and no front bumper is built, so LinkageFitting gives this
        // block no collider reaching to the nose.
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.6f, 0.6f, 0.7f, 1.4f, zr + 0.3f, zr + 1.8f), VehicleMaterials.Metal);
        v.Panel(RearBumper, new ShapeBuilder().Block(-hullHalf, hullHalf, 0.6f, 0.9f, zr - 0.1f, zr), VehicleMaterials.Metal);
        v.SteeringWheel(new Vector3(-0.5f, 1.4f, 1.9f), 0.2f);
        v.Lamps();
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.9f, 0.9f, 1.3f, 1.5f, 2.0f, 2.3f),
            new Vector3(-0.8f, 1.1f, zf + 0.02f), new Vector3(0.8f, 1.1f, zf + 0.02f));

        // Axles must come before the tracks, which look up the rear wheels by name and fail if the
        // definition has no axle with those names.
        foreach (var axle in definition.Axles) v.Axle(axle);
        // The grousers run just outside the belt, paced by each side's rear road wheel.
        float trackW = half - hullHalf, endRadius = r + 0.14f;
        const float grouserLift = 0.02f;
        foreach (var (name, x, drive) in new[] { (TrackLeft, -trackX, WheelRearLeft), (TrackRight, trackX, WheelRearRight) })
        {
            // With a wheel radius of 0.5, r is 0.44 and endRadius 0.58: the end drums touch y = 0
            // and the top run is centred at 1.16. Both runs are centred on z = 0, so they meet the
            // drums evenly only when zf equals -zr.
            var track = v.Part(name, new ShapeBuilder()
                .Box(new Vector3(x, 2 * endRadius, 0), new Vector3(trackW, 0.06f, zf - zr - 0.6f))
                .Box(new Vector3(x, 0.03f, 0), new Vector3(trackW, 0.06f, zf - zr - 1.2f))
                .Cylinder(new Vector3(x, endRadius, zf - 0.45f), endRadius, trackW, 0, 14)
                .Cylinder(new Vector3(x, endRadius, zr + 0.45f), endRadius, trackW, 0, 14), VehicleMaterials.Track, collider: false);
            track.Tag = "";
            var driveWheel = v.Root.FindChild(drive)!.GetComponent<WheelCollider>()!;
            // The loop's end centres repeat the drums' 0.45 inset, and its radius adds
            // grouserLift; change them together or the grousers leave the belt.
            TrackFitting.Fit(track, new TrackFitting.Loop(x, endRadius, zf - 0.45f, zr + 0.45f, endRadius + grouserLift, trackW), driveWheel);
        }
        if (definition.Cameras is { } cameras) v.Cameras(cameras);
        return v.Finish();
    }
}
