using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.linkage;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Vehicles.VehicleParts;
using static Vexlo.Game.linkage.Direction;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Adds the visible running gear to a vehicle template, and the pieces that come off in a crash:
/// every wheel's visual follows its wheel; each axle gets the gear of its definition's suspension
/// kind, double wishbones with coil-over struts (and a steering rack with tie rods on a steered
/// pair) or a beam on leaf springs with dampers. Doors, bumpers and panes detach, and the engine
/// block tears out of its mount.
/// </summary>
public static class LinkageFitting
{
    /// <summary>Degrees per radian: the beam tilt is linear in the height difference, right for small angles.</summary>
    private const float BeamTiltPerSlope = 57.29578f;
    private const float SteerArmLength = 0.14f;
    private const float DifferentialRatio = 3.5f;
    private const float RpmToDegreesPerSecond = 6f;

    // A stretching rod reaches at most half as far again as it is modelled (its stretch is clamped at
    // 1.5), so every rod is modelled long enough for the wheel's full droop: tie rods reach this far
    // across from the rack's ends to the steering arms, and a beam axle's dampers lean well back
    // from the beam to a mount a little above it.
    private const float TieRodReach = 0.4f;
    private const float BeamDamperRise = 0.5f;
    private const float BeamDamperLean = 0.45f;

    public static void Fit(GameObject root, VehicleDefinition d, VehicleDefinition? trailer = null)
    {
        if (root.GetComponent<Rigidbody>() is not { } body) return;
        var wheels = root.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToList();
        var spunByBeams = new HashSet<WheelCollider>();
        FitRunningGear(wheels, d, trailer, spunByBeams);
        foreach (var wheel in wheels) FollowWheel(wheel, withRotation: !spunByBeams.Contains(wheel));
        if (d.Damage is not { } damage) return;
        FitDetachables(root, damage);
        FitEngineBlock(root, body, damage);
    }

    /// <summary>The visual wheel takes the wheel's pose: on the suspension, steered and, unless a beam spins it, spinning.</summary>
    private static void FollowWheel(WheelCollider wheel, bool withRotation)
    {
        if (WheelView(wheel) is not { } view) return;
        var follow = view.AddComponent<WorldPosFromWheelCollider>();
        follow.WheelCollider = wheel;
        follow.SetPosition = true;
        follow.SetRotation = withRotation;
    }

    /// <summary>
    /// The running gear of every axle by its suspension kind. A trailer's dolly turns its whole axle,
    /// so its beam spins the wheels as an unsteered beam does; only the driver's steered axles turn drums.
    /// </summary>
    private static void FitRunningGear(List<WheelCollider> wheels, VehicleDefinition d, VehicleDefinition? trailer, HashSet<WheelCollider> spunByBeams)
    {
        var byName = wheels.ToDictionary(w => w.Name);
        float frontZ = d.Axles.Count > 0 && byName.TryGetValue(d.Axles[0].Left, out var front) ? front.Transform.LocalPosition.Z : 0f;
        bool shaftFitted = false;
        float breakAt = d.Damage?.SuspensionBreak ?? 0f;
        var axles = d.Axles.Select(a => (Axle: a, Steered: a.Steered));
        if (trailer is not null) axles = axles.Concat(trailer.Axles.Select(a => (Axle: a, Steered: false)));
        foreach (var (axle, steered) in axles)
        {
            if (axle.Suspension == SuspensionKind.None) continue;
            if (!byName.TryGetValue(axle.Left, out var left) || !byName.TryGetValue(axle.Right, out var right)) continue;
            if (axle.Suspension == SuspensionKind.Leaf)
            {
                var beam = BeamAxle(left, right, axle.Name, steered, axle.Driven, breakAt);
                if (!steered) { spunByBeams.Add(left); spunByBeams.Add(right); }
                if (axle.Driven && !shaftFitted)
                {
                    PropShaft(beam, left, frontZ);
                    shaftFitted = true;
                }
            }
            else
            {
                var steerArms = new[] { Wishbones(left, steered, breakAt), Wishbones(right, steered, breakAt) };
                if (steered) SteeringRack(left, right, steerArms[0]!, steerArms[1]!);
            }
        }
    }

    // ---- double wishbone corner ----

    /// <summary>Upper and lower arms, upright, coil spring and strut at one wheel; returns the steering arm point when steered.</summary>
    private static Transform? Wishbones(WheelCollider wheel, bool steered, float breakAt)
    {
        var w = wheel.Transform;
        string tag = Suffix(wheel.Name);
        float inboard = w.LocalPosition.X < 0 ? 1f : -1f;
        float r = wheel.Radius;
        float halfWidth = TyreHalfWidth(wheel);
        float uprightX = inboard * (halfWidth + 0.05f);
        float lowerLength = MathF.Min(0.42f, MathF.Abs(w.LocalPosition.X) * 0.55f);
        float low = -0.33f * r, high = 0.45f * r;

        // The mount shares the wheel collider object's frame, in which the arc joints are worked out.
        var mount = Node("susp_" + tag, w.Parent!, w.LocalPosition);
        var upright = Node("upright_" + tag, mount.Transform, new Vector3(uprightX, 0, 0),
            LinkageShapes.Upright("upright_" + tag, low, high, -uprightX, steered ? new Vector3(0, 0, -SteerArmLength) : null), LinkageShapes.Steel);
        var follow = upright.AddComponent<WorldPosFromWheelCollider>();
        follow.WheelCollider = wheel;
        follow.SetPosition = true;
        follow.OffsetPosition = new Vector3(uprightX, 0, 0);
        var steer = upright.AddComponent<SetRotationBySteerAngle>();
        steer.WheelCollider = wheel;
        steer.AxisRotate = Axis.Y;

        var lowerArm = Arm("lower", tag, mount, wheel, low, inboard, uprightX, lowerLength, seat: true, breakAt);
        var upperArm = Arm("upper", tag, mount, wheel, high, inboard, uprightX, lowerLength * 0.72f, seat: false, breakAt);
        Detachable(upright, breakAt, new GameObject?[] { lowerArm, upperArm });

        var seat = Node("springseat_" + tag, lowerArm.Transform, new Vector3(lowerLength * 0.55f, 0.03f, 0));
        Vector3 seatAt = mount.Transform.InverseTransformPoint(seat.Transform.Position);
        Vector3 top = UnderBonnet(mount.Transform, seatAt + new Vector3(inboard * 0.03f, 1.6f * r, 0), seatAt.Y + ShortestStrut * r);
        CoilOver(tag, mount.Transform, top, seat.Transform, seatAt, r);

        return steered ? Node("steerarm_" + tag, upright.Transform, new Vector3(0, 0, -SteerArmLength)).Transform : null;
    }

    /// <summary>An arm swinging about its inner pivot toward a joint that the arc move places from the wheel.</summary>
    private static GameObject Arm(string kind, string tag, GameObject mount, WheelCollider wheel, float height, float inboard, float outerX, float length, bool seat, float breakAt)
    {
        var frame = Node($"{kind}frame_{tag}", mount.Transform, new Vector3(0, height, 0));
        float pivotX = outerX + inboard * length;
        var joint = Node($"{kind}joint_{tag}", frame.Transform, new Vector3(outerX, 0, 0));
        var arc = joint.AddComponent<ArcMoveFromWheelCollider>();
        arc.WheelCollider = wheel;
        arc.ArmLength = length;
        // The arc reaches toward +X from its centre; an arm reaching toward -X mirrors it.
        arc.Invertion = inboard > 0;
        arc.OffsetPosition = new Vector3(arc.Invertion ? -pivotX : pivotX, 0, 0);

        // The arm swings toward its parent's +X: an arm reaching toward -X hangs from a turned frame.
        var armFrame = Node($"{kind}armframe_{tag}", frame.Transform, new Vector3(pivotX, 0, 0));
        if (inboard > 0) armFrame.Transform.LocalRotation = Rotation.AngleAxis(180f, Vector3.UnitY);
        var arm = Node($"{kind}arm_{tag}", armFrame.Transform, Vector3.Zero,
            LinkageShapes.Wishbone($"{kind}arm_{tag}", length, 0.13f, 0.016f, seat), LinkageShapes.Steel);
        var swing = arm.AddComponent<LookAtOneAxis>();
        swing.TargetTransform = joint.Transform;
        swing.ForwardDirection = new Direction(EnumDirection.Left); // the mesh runs along +X
        Detachable(arm, breakAt);
        return arm;
    }

    /// <summary>
    /// The top of a strut that stands under the bonnet, brought down to clear the bonnet's underside
    /// (but no lower than <paramref name="lowest"/>): a strut of 1.6 wheel radii stood through the low
    /// bonnet of the sports car, its spring showing above it, and a dent showed more of it.
    /// </summary>
    private static Vector3 UnderBonnet(Transform mount, Vector3 top, float lowest)
    {
        var bonnet = mount.Root.GameObject.SelfAndDescendants().FirstOrDefault(o => o.Name == Bonnet);
        if (bonnet?.GetComponent<MeshFilter>()?.Mesh is not { Vertices.Length: > 0 } mesh) return top;
        var points = mesh.Vertices.Select(v => mount.InverseTransformPoint(bonnet.Transform.TransformPoint(v))).ToArray();
        bool under = top.X >= points.Min(p => p.X) && top.X <= points.Max(p => p.X) && top.Z >= points.Min(p => p.Z) && top.Z <= points.Max(p => p.Z);
        if (!under) return top;
        float underside = points.Min(p => p.Y) - BonnetClearance;
        return top with { Y = MathF.Max(lowest, MathF.Min(top.Y, underside)) };
    }

    /// <summary>Metres a strut top keeps under the bonnet, for the spring's wire and a shallow dent.</summary>
    private const float BonnetClearance = 0.06f;

    /// <summary>Shortest strut, in wheel radii, that a low bonnet may bring a strut down to.</summary>
    private const float ShortestStrut = 0.6f;

    /// <summary>A coil spring from the body to the arm's seat, and the damper inside it.</summary>
    private static void CoilOver(string tag, Transform mount, Vector3 top, Transform seat, Vector3 seatAt, float wheelRadius)
    {
        float length = Vector3.Distance(top, seatAt);
        var spring = Node("spring_" + tag, mount, top,
            LinkageShapes.Coil("spring_" + tag, length, 0.2f * wheelRadius, 0.011f, turns: 5, perTurn: 8), LinkageShapes.Spring);
        spring.Transform.LocalRotation = Rotation.LookRotation(seatAt - top);
        var sheet = spring.AddComponent<SpringSheet>();
        sheet.TargetTransform = seat;
        sheet.MaxZDistBetweenVertices = 0.02f;
        sheet.UpdateStartPosition();

        Rod("strut_" + tag, mount, top, seat, Vector3.Zero, LinkageShapes.DamperShape("strut_" + tag, length), LinkageShapes.Damper);
    }

    /// <summary>A rack sliding across the car with the steer angle and the tie rods from its ends to the steering arms.</summary>
    private static void SteeringRack(WheelCollider left, WheelCollider right, Transform leftArm, Transform rightArm)
    {
        var parent = left.Transform.Parent!;
        Vector3 leftAt = parent.InverseTransformPoint(leftArm.Position), rightAt = parent.InverseTransformPoint(rightArm.Position);
        float half = MathF.Max(0.1f, (rightAt.X - leftAt.X) * 0.5f - TieRodReach);
        Vector3 centre = (leftAt + rightAt) * 0.5f;
        var rack = Node("steeringrack", parent, centre,
            new ShapeBuilder().Cylinder(Vector3.Zero, 0.025f, half * 2f, 0, 10).Build("steeringrack"), LinkageShapes.Steel);
        var slide = rack.AddComponent<MoveBySteerAngle>();
        slide.WheelCollider = left;
        // Steering right swings the arms behind the axle toward -X: the rack follows by the arm's arc.
        slide.Direction = new Direction(EnumDirection.None, -Vector3.UnitX);
        slide.Mulriplier = SteerArmLength * Rotation.Deg2Rad;
        foreach (var (side, arm) in new[] { (-1f, leftArm), (1f, rightArm) })
        {
            var end = Node("rackend_" + (side < 0 ? "l" : "r"), rack.Transform, new Vector3(side * half, 0, 0));
            Vector3 from = parent.InverseTransformPoint(end.Transform.Position), to = parent.InverseTransformPoint(arm.Position);
            Rod("tierod_" + (side < 0 ? "l" : "r"), end.Transform, Vector3.Zero, arm, Vector3.Zero,
                LinkageShapes.Rod("tierod", Vector3.Distance(from, to), 0.012f), LinkageShapes.Steel);
        }
    }

    // ---- beam axle ----

    private static GameObject BeamAxle(WheelCollider a, WheelCollider b, string tag, bool steered, bool driven, float breakAt)
    {
        var (left, right) = a.Transform.LocalPosition.X <= b.Transform.LocalPosition.X ? (a, b) : (b, a);
        var parent = left.Transform.Parent!;
        Vector3 lp = left.Transform.LocalPosition, rp = right.Transform.LocalPosition, centre = (lp + rp) * 0.5f;
        float halfWidth = TyreHalfWidth(left);
        float length = MathF.Max(0.2f, rp.X - lp.X - 2f * halfWidth - 0.04f);
        float radius = 0.12f * left.Radius;
        var beamObject = Node("axle_" + tag, parent, centre, LinkageShapes.Beam("axle_" + tag, length, radius, driven), LinkageShapes.Steel);
        var axle = beamObject.AddComponent<Axle>();
        axle.LeftWheelCollider = left;
        axle.RightWheelCollider = right;
        axle.AngleMiltiplier = BeamTiltPerSlope;
        if (steered)
        {
            // Steered wheels take their whole pose from the wheel; the beam turns its drums instead.
            axle.LeftWheelView = Node("drum_l" + tag, beamObject.Transform, new Vector3(-length * 0.5f, 0, 0), LinkageShapes.Drum("drum", left.Radius * 0.45f), LinkageShapes.Steel).Transform;
            axle.RightWheelView = Node("drum_r" + tag, beamObject.Transform, new Vector3(length * 0.5f, 0, 0), LinkageShapes.Drum("drum", right.Radius * 0.45f), LinkageShapes.Steel).Transform;
        }
        else
        {
            axle.LeftWheelView = WheelView(left)?.Transform;
            axle.RightWheelView = WheelView(right)?.Transform;
        }

        var dampers = new List<GameObject>();
        foreach (var side in new[] { -1f, 1f })
        {
            string sideTag = (side < 0 ? "l" : "r") + tag;
            float x = side * (length * 0.5f - 0.12f);
            float leafLength = MathF.Min(1.4f, 3.2f * left.Radius);
            var leaf = Node("leaf_" + sideTag, parent, centre + new Vector3(x, radius + 0.01f, 0),
                LinkageShapes.Leaf("leaf_" + sideTag, leafLength, 0.07f * leafLength), LinkageShapes.Steel);
            var sheet = leaf.AddComponent<SpringSheet>();
            sheet.TargetTransform = beamObject.Transform;
            sheet.OffsetTargetPosition = new Vector3(x, radius + 0.01f, 0);
            sheet.MaxZDistBetweenVertices = 0.05f;
            sheet.UpdateStartPosition();

            Vector3 eye = new(x - side * 0.1f, 0, -(radius + 0.04f));
            // Low and leaning back, so the damper stays under a bed or a flatbed.
            Vector3 top = centre + eye + new Vector3(0, BeamDamperRise * left.Radius, -BeamDamperLean);
            dampers.Add(Rod("damper_" + sideTag, parent, top, beamObject.Transform, eye,
                LinkageShapes.DamperShape("damper_" + sideTag, Vector3.Distance(top, centre + eye)), LinkageShapes.Damper));
        }
        foreach (var damper in dampers) Detachable(damper, breakAt);
        Detachable(beamObject, breakAt, dampers.ToArray<GameObject?>());
        return beamObject;
    }

    /// <summary>A propeller shaft from the gearbox to the differential, aimed at the beam and spun with its wheels.</summary>
    private static void PropShaft(GameObject beam, WheelCollider wheel, float frontZ)
    {
        var parent = beam.Transform.Parent!;
        Vector3 diff = beam.Transform.LocalPosition;
        Vector3 start = new(diff.X, diff.Y + 0.05f, (frontZ + diff.Z) * 0.5f + 0.2f);
        float length = MathF.Max(0.2f, Vector3.Distance(start, diff) - 0.15f);
        var shaft = Node("propshaft", parent, start, LinkageShapes.Shaft("propshaft", length), LinkageShapes.Steel);
        shaft.Transform.LocalRotation = Rotation.LookRotation(diff - start);
        var spin = shaft.AddComponent<SetRotationByRPM>();
        spin.WheelCollider = wheel;
        spin.AxisRotate = Axis.Z;
        spin.RotationMultiplier = RpmToDegreesPerSecond * DifferentialRatio;
        spin.TargetTransform = beam.Transform;
    }

    // ---- pieces that come off ----

    private static void FitDetachables(GameObject root, DamageDefinition damage)
    {
        GameObject? Pane(string name) => Find(root, name) is { } pane
            && pane.GetComponent<MeshRenderer>()?.Material?.Name == fallscript.GlassMaterial ? pane : null;
        var panes = new[] { Windscreen, RearWindow, WindowLeft, WindowRight }.Select(Pane).ToArray();
        foreach (var pane in panes) if (pane is not null) Detachable(pane, damage.PaneBreak);

        // Bumpers and doors feel a little way out from their faces, so a car pressed against a wall or
        // another car keeps counting; a bumper feels only with its upper half, so kerbs and bumps
        // under it never count. A bumper torn off takes the pane above it along; a door its side window.
        var bumperReach = new Vector3(0.06f, 0f, 0.3f);
        var doorReach = new Vector3(0.2f, 0f, 0.06f);
        Detach(root, FrontBumper, damage.BumperBreak, bumperReach, 0.5f, Pane(Windscreen));
        Detach(root, RearBumper, damage.BumperBreak, bumperReach, 0.5f, Pane(RearWindow));
        Detach(root, DoorFrontLeft, damage.DoorBreak, doorReach, 0f, Pane(WindowLeft));
        Detach(root, DoorFrontRight, damage.DoorBreak, doorReach, 0f, Pane(WindowRight));
        Detach(root, DoorRearLeft, damage.DoorBreak, doorReach, 0f);
        Detach(root, DoorRearRight, damage.DoorBreak, doorReach, 0f);
    }

    private static void Detach(GameObject root, string name, float threshold, Vector3 reach, float lowerShare, params GameObject?[] linked)
    {
        if (Find(root, name) is { } piece) Detachable(piece, threshold, linked, reach, lowerShare);
    }

    /// <summary>
    /// A fall-off piece: a trigger around its mesh, a little larger than the piece, counting what
    /// overlaps it; <paramref name="lowerShare"/> of the piece's height is left out at the bottom.
    /// </summary>
    private static void Detachable(GameObject piece, float threshold, GameObject?[]? linked = null, Vector3? reach = null, float lowerShare = 0f)
    {
        if (piece.GetComponent<fallscript>() is not null) return;
        var mesh = piece.GetComponent<MeshFilter>()?.Mesh;
        var bounds = mesh is { Vertices.Length: > 0 } ? LinkageShapes.BoundsOf(mesh.Vertices) : new Bounds(Vector3.Zero, new Vector3(0.1f));
        float trim = bounds.Size.Y * lowerShare;
        var trigger = piece.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = bounds.Center + new Vector3(0, trim * 0.5f, 0);
        trigger.Size = bounds.Size + (reach ?? new Vector3(0.06f, 0f, 0.06f)) - new Vector3(0, trim, 0);
        piece.Tag = fallscript.PartTag;
        var fall = piece.AddComponent<fallscript>();
        fall.fallthersh = threshold;
        fall.linkedparts = (linked ?? Array.Empty<GameObject?>()).Where(l => l is not null).ToArray();
    }

    /// <summary>
    /// The engine block hangs on the engine's mount joint and reaches to the nose, so a frontal hit
    /// lands on it; tearing it out kills the engine.
    /// </summary>
    private static void FitEngineBlock(GameObject root, Rigidbody body, DamageDefinition damage)
    {
        if (Find(root, EngineBlock) is not { } block || block.GetComponent<Joint>() is null) return;

        if (block.GetComponent<MeshFilter>()?.Mesh is { Vertices.Length: > 0 } mesh && Find(root, FrontBumper) is { } bumper
            && bumper.GetComponent<MeshFilter>()?.Mesh is { Vertices.Length: > 0 } bumperMesh)
        {
            var b = LinkageShapes.BoundsOf(mesh.Vertices);
            float nose = root.Transform.InverseTransformPoint(bumper.Transform.TransformPoint(LinkageShapes.BoundsOf(bumperMesh.Vertices).Max)).Z;
            // A few centimetres past the bumper, so the block meets a wall first and takes its share of
            // the blow; only its upper half reaches forward, so a nose landing on the ground does not.
            float reach = block.Transform.InverseTransformPoint(root.Transform.TransformPoint(new Vector3(0, 0, nose + 0.04f))).Z;
            if (reach > b.Max.Z)
            {
                var front = block.AddComponent<BoxCollider>();
                front.Center = new Vector3(b.Center.X, b.Center.Y + b.Size.Y * 0.25f, (b.Min.Z + reach) * 0.5f);
                front.Size = new Vector3(b.Size.X, b.Size.Y * 0.5f, reach - b.Min.Z);
            }
        }
        var tear = block.AddComponent<enginefall>();
        tear.collisiostrength = body.Mass * damage.EngineTear;
    }

    // ---- helpers ----

    /// <summary>A template object at a local position, with a mesh when given one.</summary>
    private static GameObject Node(string name, Transform parent, Vector3 localPosition, Mesh? mesh = null, Material? material = null)
    {
        var node = new GameObject(name, null, parent);
        node.Transform.LocalPosition = localPosition;
        if (mesh is null) return node;
        node.AddComponent<MeshFilter>().Mesh = mesh;
        node.AddComponent<MeshRenderer>().Material = material;
        return node;
    }

    /// <summary>A rod along its +Y aimed from its place at a point on a target, stretching to keep reaching it.</summary>
    private static GameObject Rod(string name, Transform parent, Vector3 at, Transform target, Vector3 offset, Mesh mesh, Material material)
    {
        var rod = Node(name, parent, at, mesh, material);
        var facing = new Direction(EnumDirection.Up);
        Vector3 aim = parent.InverseTransformPoint(target.TransformPoint(offset)) - at;
        Direction.TryGetFacingRotation(facing.direction, out var face);
        rod.Transform.LocalRotation = Rotation.LookRotation(aim) * face;
        var look = rod.AddComponent<LookAt>();
        look.Direction = facing;
        look.Target = target;
        look.Offset = offset;
        look.WithChangeScale = true;
        return rod;
    }

    private static GameObject? WheelView(WheelCollider wheel) => WheelMeshOf(wheel.GameObject);

    private static float TyreHalfWidth(WheelCollider wheel) =>
        WheelView(wheel)?.GetComponent<MeshFilter>()?.Mesh is { Vertices.Length: > 0 } mesh
            ? LinkageShapes.BoundsOf(mesh.Vertices).Size.X * 0.5f
            : 0.1f;

    private static string Suffix(string wheelName) => wheelName.StartsWith("wheel_", StringComparison.Ordinal) ? wheelName[6..] : wheelName;

    private static GameObject? Find(GameObject root, string name) => root.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
}
