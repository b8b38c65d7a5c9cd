using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.damage;

/// <summary>The proving ground with the hatchback as the first vehicle, on the real physics, stepped at 60 frames a second.</summary>
internal sealed class GridDrive
{
    public readonly HeadlessHost Host;
    public readonly GameObject Car;
    public readonly Dictionary<string, deform> Panels;

    /// <param name="solveOrder">When not 0, the seed that shuffles the order the solver meets the car's contacts in.</param>
    public GridDrive(int solveOrder = 0)
    {
        Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", 1)), GameContent.CreateResources(), frameTime: 1f / 60f);
        Host.Runtime.Scenes.Load("Grid");
        Host.Scene.Physics.SolveOrderSeed = solveOrder;
        Host.RunFrame();
        Car = Host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        Host.RunFrame();
        Panels = Car.GetComponentsInChildren<deform>().ToDictionary(d => d.partname);
    }

    /// <summary>Holds the throttle down for this many seconds.</summary>
    public void FullThrottle(float seconds)
    {
        var engine = Car.GetComponent<engine>()!;
        for (float t = 0f; t < seconds; t += Host.FrameTime)
        {
            engine.accelerate(100f);
            Host.RunFrame();
        }
    }
}

public class CrashTests
{
    private static readonly string[] Front = { VehicleParts.FrontBumper, VehicleParts.Bonnet, VehicleParts.WingFrontLeft, VehicleParts.WingFrontRight };
    private static readonly string[] Rear = { VehicleParts.RearBumper, VehicleParts.Boot, VehicleParts.Roof };

    public static TheoryData<int> SolveOrders => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// The crash must not hang on the order the solver meets the contacts in: with the first blow
    /// taken by whichever piece the solver happened to solve first, 4 runs in 14 put damage on the rear.
    /// </summary>
    [Theory]
    [MemberData(nameof(SolveOrders))]
    public void Full_throttle_into_the_crash_wall_crushes_the_front_and_spares_the_rear(int solveOrder)
    {
        var drive = new GridDrive(solveOrder);
        var before = Front.ToDictionary(n => n, n => (Vector3[])drive.Panels[n].m!.Vertices.Clone());

        drive.FullThrottle(10f);

        Assert.True(drive.Car.Transform.Position.Z > 95f, $"the car stopped at z {drive.Car.Transform.Position.Z}");
        var struck = Front.Where(n => drive.Panels[n].damage > 0f).ToArray();
        Assert.True(struck.Length >= 3, "damaged at the front: " + string.Join(", ", struck));
        // The rear may scrape the ground as the car rocks back off the wall, no more.
        float front = Front.Sum(n => drive.Panels[n].damage), rear = Rear.Sum(n => drive.Panels[n].damage);
        Assert.True(rear < 0.05f * front, $"rear {rear} against front {front}");
        var deepest = Front.ToDictionary(n => n, n => before[n].Zip(drive.Panels[n].m!.Vertices, (a, b) => (a - b).Length()).Max());
        Assert.True(deepest.Values.Max() > 0.04f, "deepest dents: " + string.Join(", ", deepest.Select(d => $"{d.Key} {d.Value:F3} m")));
        Assert.All(Rear, n => Assert.True(drive.Panels[n].GameObject.IsAlive()));
    }

    [Fact]
    public void Standing_still_dents_nothing_and_the_wheel_damage_calibrates_and_arms()
    {
        var drive = new GridDrive();
        var wheels = drive.Car.GetComponent<effect>()!;

        drive.Host.RunSeconds(10f);

        Assert.All(drive.Panels.Values, d => Assert.True(d.damage == 0f, $"{d.partname} took {d.damage}"));
        Assert.False(wheels.avgrunning);
        // The burst load is the car's factor times the resting load of a wheel, 0.9 × (c − 1)/c of it counted.
        double restingLoad = drive.Car.GetComponentsInChildren<Rigidbody>().Sum(b => b.Mass) * 9.81 / 4;
        Assert.InRange(wheels.brakeforce / (wheels.suspentinbrakthresh * 0.9 * restingLoad), 0.9, 1.1);
        Assert.Empty(wheels.tiresdestroyed);
    }

    [Theory]
    [InlineData(1, 30f)] // the hatchback
    [InlineData(3, 26f)] // the pickup
    public void After_a_wall_crash_the_loose_parts_lie_on_the_ground_and_the_engine_is_out(int vehicleId, float speed)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicleId)), GameContent.CreateResources(), frameTime: 0.02f);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(60);
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var body = car.GetComponent<Rigidbody>()!;
        var block = car.GetComponentInChildren<enginefall>()!;
        // A crash sled: the car runs at a fixed speed until it meets the wall.
        while (car.Transform.Position.Z < GridScene.CrashWallDistance - 5f)
        {
            body.Velocity = new Vector3(0, body.Velocity.Y, speed);
            host.RunFrame();
        }
        host.RunSeconds(4f);

        Assert.Null(block.GetComponent<Joint>());
        Assert.Contains(host.Scene.Roots, o => o.Name == fallscript.ShardResource);
        // The car's pieces, on it or come loose (a loose piece keeps the vehicle's name). Thrown out of
        // the wall the car went into, they used to drop through the ground and fall to y −82 and below.
        // (The shards are left out: a pane broken by its bumper still shatters where the bumper was,
        // inside the wall.)
        var pieces = host.Scene.Roots.Where(o => o == car || o.Name == car.Name).SelectMany(o => o.GetComponentsInChildren<Rigidbody>()).ToList();
        Assert.True(pieces.Count > 3, "the crash left loose pieces");
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y > -0.3f, $"{p.GameObject.Path} lies at y {p.Transform.Position.Y}"));
    }

    [Fact]
    public void Driving_on_open_ground_leaves_the_pieces_uncounted_and_the_body_drag_at_rest_values()
    {
        // The car's own pieces touched each other all the time: after 5 s of driving the front
        // bumper had counted 105 overlaps against a threshold of 2, and the drag sat at 0.
        var drive = new GridDrive();
        drive.FullThrottle(5f);

        Assert.True(drive.Car.Transform.Position.Z > 20f, $"the car only reached z {drive.Car.Transform.Position.Z}");
        var bumper = drive.Panels[VehicleParts.FrontBumper].GetComponent<fallscript>()!;
        Assert.Equal(0f, bumper.cont);
        var body = drive.Car.GetComponent<Rigidbody>()!;
        Assert.Equal(0.01f, body.Drag);
        Assert.Equal(0.05f, body.AngularDrag);
    }
}
