using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.linkage;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.linkage;

/// <summary>The running gear and detachable pieces the templates get, live in a scene.</summary>
public class LinkageFittingTests
{
    private static (HeadlessHost host, GameObject vehicle) Spawn(string name, float height = 0.05f)
    {
        var template = VehicleCatalog.All.Single(t => t.Name == name);
        var host = HeadlessHost.ForTests(resources: GameContent.CreateResources(), frameTime: LinkageRig.FrameTime);
        GameObject vehicle = null!;
        host.LoadScene("stand", scene =>
        {
            var ground = scene.CreateObject("ground");
            ground.Tag = "terrain";
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
        });
        vehicle = host.Runtime.Instantiate(template, new Vector3(3, height, -2), Vexlo.Platform.Maths.Rotation.Euler(0, 30, 0));
        host.RunFrames(25);
        return (host, vehicle);
    }

    public static TheoryData<string, int, int, int> Gear => new()
    {
        // template, swinging arms, beam axles, spring sheets (coils and leaves)
        { "hatchback", 8, 0, 4 },
        { "sportscar", 8, 0, 4 },
        { "pickup", 4, 1, 4 },
        { "truck", 0, 5, 10 },
    };

    [Theory]
    [MemberData(nameof(Gear))]
    public void Each_ground_vehicle_gets_its_kind_of_running_gear(string name, int arms, int beams, int sheets)
    {
        // The scene holds the one vehicle (a truck's trailer leaves its tractor's tree when it spawns).
        var (host, _) = Spawn(name);
        var scene = host.Scene;
        Assert.Equal(arms, scene.FindComponents<LookAtOneAxis>().Count());
        Assert.Equal(beams, scene.FindComponents<Axle>().Count());
        Assert.Equal(sheets, scene.FindComponents<SpringSheet>().Count());
        Assert.All(scene.FindComponents<SpringSheet>(), s => Assert.True(s.VerticesGroups.Count > 3));
        foreach (var wheel in scene.FindComponents<WheelCollider>())
            Assert.NotNull(VehicleParts.WheelMeshOf(wheel.GameObject)!.GetComponent<WorldPosFromWheelCollider>());
    }

    /// <summary>
    /// A stretching rod is clamped at half as long again as it is modelled: a tie rod or strut that
    /// had to stretch further fell visibly short of its point on a landing. Dropped from a metre and
    /// a half, every wheel hangs at full droop and then lands hard; each rod keeps reaching.
    /// </summary>
    [Theory]
    [InlineData("hatchback")]
    [InlineData("sportscar")]
    [InlineData("pickup")]
    [InlineData("truck")]
    public void Every_stretching_rod_reaches_its_point_from_full_droop_to_a_hard_landing(string name)
    {
        var (host, car) = Spawn(name, height: 1.5f);
        var rods = host.Scene.FindComponents<LookAt>().Where(l => l.WithChangeScale && l.StartDistance > 0f).ToArray();
        Assert.NotEmpty(rods);
        var longest = rods.ToDictionary(r => r, _ => 0f);
        for (int frame = 0; frame < 150; frame++)
        {
            host.RunFrame();
            foreach (var rod in rods)
                if (rod.Target.IsAlive()) longest[rod] = MathF.Max(longest[rod], rod.GetDistance / rod.StartDistance);
        }
        var tooShort = longest.Where(kv => kv.Value > StretchLimit).Select(kv => $"{kv.Key.GameObject.Name} {kv.Value:F2}").ToArray();
        Assert.True(tooShort.Length == 0, "stretched past the clamp: " + string.Join(", ", tooShort));
    }

    private const float StretchLimit = 1.5f;

    [Fact]
    public void Wishbones_springs_and_the_wheel_view_follow_the_wheel()
    {
        var (host, car) = Spawn("hatchback");
        var wheel = car.GetComponentsInChildren<WheelCollider>().Single(w => w.Name == VehicleParts.WheelFrontLeft);
        var view = VehicleParts.WheelMeshOf(wheel.GameObject)!;
        var upright = car.GetComponentsInChildren<SetRotationBySteerAngle>().Single(s => s.WheelCollider == wheel);
        var joint = car.GetComponentsInChildren<ArcMoveFromWheelCollider>().First(a => a.WheelCollider == wheel);
        var arm = car.GetComponentsInChildren<LookAtOneAxis>().Single(a => a.TargetTransform == joint.Transform);
        var spring = car.GetComponentsInChildren<SpringSheet>().Single(s => s.TargetTransform!.IsChildOf(arm.Transform));

        // The steering eases the wheel back toward straight ahead; the upright turns with it meanwhile.
        wheel.SteerAngle = 20f;
        host.RunFrames(2);
        Assert.True(wheel.SteerAngle > 5f);
        wheel.GetWorldPose(out var centre, out var pose);
        LinkageRig.AssertNear(centre, view.Transform.Position, 1e-3f);
        LinkageRig.AssertSameRotation(pose, view.Transform.Rotation, 0.1f);
        float uprightYaw = Vexlo.Platform.Maths.Rotation.Angle(car.Transform.Rotation, upright.Transform.Rotation);
        Assert.Equal(wheel.SteerAngle, uprightYaw, 1);

        // The arm reaches its joint, which rides at the wheel's height below the pivot.
        Vector3 armForward = arm.RotateTransform!.Forward;
        Vector3 toJoint = Vector3.Normalize(joint.Transform.Position - arm.RotateTransform.Position);
        Assert.True(Vector3.Dot(armForward, toJoint) > 0.999f, $"arm {armForward} joint {toJoint}");
        Assert.Equal(joint.ArmLength, Vector3.Distance(joint.Transform.Position, arm.RotateTransform.Position), 2);

        // Pressing the body down compresses the wheel: its joint rises toward the pivot with it.
        Vector3 JointInWheelFrame() => wheel.Transform.InverseTransformPoint(joint.Transform.Position);
        float before = JointInWheelFrame().Y;
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -1.5f, 0);
        host.RunFrames(3);
        wheel.GetWorldPose(out centre, out _);
        float wheelHeight = wheel.Transform.InverseTransformPoint(centre).Y;
        Assert.True(JointInWheelFrame().Y > before + 0.01f, $"joint {JointInWheelFrame().Y} was {before}");
        Assert.Equal(wheelHeight - 0.33f * wheel.Radius, JointInWheelFrame().Y, 3);

        // The coil's last turn stays wound round its seat: its end ring lies one coil radius off the seat.
        var mesh = spring.MeshFilter!.Mesh!;
        Vector3 end = (mesh.Vertices[^1] + mesh.Vertices[^2] + mesh.Vertices[^3] + mesh.Vertices[^4]) * 0.25f;
        float coilRadius = new Vector2(end.X, end.Y).Length();
        float offSeat = Vector3.Distance(spring.Transform.TransformPoint(end), spring.TargetPosition);
        Assert.True(MathF.Abs(offSeat - coilRadius) < 0.02f, $"spring end {offSeat} m from its seat, coil radius {coilRadius}");
    }

    [Fact]
    public void Panels_panes_and_the_engine_block_are_ready_to_come_off()
    {
        var (_, car) = Spawn("pickup");
        var pieces = car.GetComponentsInChildren<fallscript>().ToList();
        Assert.Equal(4, pieces.Count(p => p.isglass));
        Assert.All(pieces.Where(p => p.isglass), p => Assert.NotNull(p.shatteredglass));
        Assert.All(pieces, p => Assert.Equal(car.Transform.InstanceId.ToString(), p.GameObject.Name));
        var block = car.GetComponentInChildren<enginefall>()!;
        Assert.NotNull(block.GetComponent<Joint>());
        Assert.Same(block.GetComponent<Joint>(), car.GetComponent<engine>()!.enginebody);
        Assert.True(block.collisiostrength < car.GetComponent<Rigidbody>()!.Mass * 30f);
    }

    [Fact]
    public void A_wall_crash_at_speed_shatters_the_windscreen_drops_the_bumper_and_tears_out_the_engine()
    {
        const int vehicleId = 1; // the hatchback
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicleId)), GameContent.CreateResources(), frameTime: LinkageRig.FrameTime);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(60);
        var manager = host.Scene.FindComponent<levelmanager>()!;
        var car = manager.spawnedcar[manager.currentcar];
        var body = car.GetComponent<Rigidbody>()!;
        var block = car.GetComponentInChildren<enginefall>()!;
        var bumper = car.GetComponentsInChildren<fallscript>().Single(p => p.linkedparts.Any(l => l!.GetComponent<fallscript>()!.isglass && l.GetComponent<MeshFilter>()!.Mesh!.Name == VehicleParts.Windscreen));
        var windscreen = bumper.linkedparts[0]!;

        // A crash sled: the car runs at 30 m/s until it meets the wall.
        while (car.Transform.Position.Z < GridScene.CrashWallDistance - 5f)
        {
            body.Velocity = new Vector3(0, body.Velocity.Y, 30f);
            host.RunFrame();
        }
        host.RunSeconds(2f);

        Assert.True(windscreen.IsDestroyed, "the windscreen broke");
        Assert.Contains(host.Scene.Roots, o => o.Name == fallscript.ShardResource);
        Assert.True(bumper.GetComponent<Joint>() is null, $"the bumper came loose (count {bumper.cont})");
        Assert.NotNull(bumper.GetComponent<Rigidbody>());
        Assert.True(block.GetComponent<Joint>() is null, "the engine block tore out");
        Assert.Equal(1000f, block.GetComponent<Rigidbody>()!.Mass);
        var engine = car.GetComponent<engine>()!;
        Assert.False(engine.enginebody.IsAlive());
        engine.accelerate(100f);
        host.RunFrame();
        Assert.Equal(0f, engine.accelerator);
    }
}
