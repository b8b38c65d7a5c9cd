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

    /// <param name="vehicle">The id of the first vehicle.</param>
    /// <param name="solveOrder">When not 0, the seed that shuffles the order the solver meets the car's contacts in.</param>
    public GridDrive(int vehicle = 1, int solveOrder = 0, float frameTime = 1f / 60f)
    {
        Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", vehicle)), GameContent.CreateResources(), frameTime: frameTime);
        Host.Runtime.Scenes.Load("Grid");
        Host.Scene.Physics.SolveOrderSeed = solveOrder;
        Host.RunFrame();
        Car = Host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        Host.RunFrame();
        Panels = Car.GetComponentsInChildren<deform>().ToDictionary(d => d.partname);
    }

    /// <summary>
    /// Carries the car straight at the crash wall at exactly this speed, as a tow would, and lets go
    /// a few metres short of it, so it meets the wall at that speed.
    /// </summary>
    public void LaunchAtWall(float speed)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        while (Car.Transform.Position.Z < GridScene.CrashWallDistance - ReleaseDistance)
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, speed);
            Host.RunFrame();
        }
    }

    /// <summary>How far from the wall the car's centre is let go: the front overhang plus a little room.</summary>
    private const float ReleaseDistance = 4.5f;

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
        var drive = new GridDrive(solveOrder: solveOrder);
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

    /// <summary>
    /// A fast wall hit used to read the car's speed after the solver had stopped it: no bang, no
    /// second pass, and the damage divided by what was left of the speed (a bumper at 2.6 million
    /// beside a bonnet at 440). The blow is measured as it was met.
    /// </summary>
    [Theory]
    [InlineData(Hatchback)]
    [InlineData(Pickup)]
    public void A_wall_hit_at_22_metres_a_second_bangs_dents_twice_and_damages_the_struck_panels_alike(int vehicle)
    {
        var drive = new GridDrive(vehicle);
        var lines = new List<string>();
        drive.Host.Runtime.Log.LineWritten += l => lines.Add(l.Message);
        drive.LaunchAtWall(22f);
        var bang = drive.Panels.Values.Select(p => p.bangsound).First(b => b is not null)!;

        bool banged = false;
        for (float t = 0f; t < 0.5f; t += drive.Host.FrameTime)
        {
            drive.Host.RunFrame();
            banged |= bang.IsPlaying;
        }

        Assert.True(banged, "no bang within half a second");
        Assert.Contains(lines, l => l.StartsWith("second impulse 2", StringComparison.Ordinal));
        var struck = drive.Panels.Values.Where(p => p.damage > 0f).ToArray();
        Assert.All(struck, p => Assert.True(float.IsFinite(p.damage), $"{p.partname} took {p.damage}"));
        Assert.True(struck.Length >= 1, "struck: " + string.Join(", ", struck.Select(p => p.partname)));
        float most = struck.Max(p => p.damage), least = struck.Min(p => p.damage);
        Assert.True(most < SameOrder * least, "damage: " + string.Join(", ", struck.Select(p => $"{p.partname} {p.damage:G4}")));
    }

    /// <summary>The bonnet comes off a car driven into a wall at 25 m/s, and stays on at 50 km/h.</summary>
    [Theory]
    [InlineData(Hatchback, 25f, true)]
    [InlineData(SportsCar, 25f, true)]
    [InlineData(Hatchback, 14f, false)]
    [InlineData(SportsCar, 14f, false)]
    public void The_bonnet_falls_off_at_25_metres_a_second_and_stays_on_at_50_kilometres_an_hour(int vehicle, float speed, bool fallsOff)
    {
        var drive = new GridDrive(vehicle);
        var bonnet = drive.Panels[VehicleParts.Bonnet];
        drive.LaunchAtWall(speed);

        drive.Host.RunSeconds(1f);

        Assert.True(fallsOff == (bonnet.Transform.Parent is null), $"bonnet damage {bonnet.damage} against {bonnet.fallthreshold}");
    }

    /// <summary>
    /// Shards used to start where the pane's linked bumper was, inside the wall, and were squeezed out
    /// at up to 20 km/s. They start where the pane was and fly no faster than the crash can throw them.
    /// </summary>
    [Theory]
    [InlineData(Hatchback, 22f)]
    [InlineData(Pickup, 22f)]
    [InlineData(Pickup, 28f)]
    [InlineData(SportsCar, 28f)]
    public void Glass_broken_in_a_wall_crash_shatters_where_the_pane_was_and_stays_within_crash_speeds(int vehicle, float speed)
    {
        var drive = new GridDrive(vehicle);
        drive.LaunchAtWall(speed);
        // Where each pane sits in the car, and the car's pose before each step: the pane breaks in the step.
        var panes = drive.Car.GetComponentsInChildren<fallscript>().Where(f => f.isglass)
            .Select(f => drive.Car.Transform.InverseTransformPoint(f.Transform.Position)).ToArray();
        var seen = new HashSet<GameObject>();
        float fastest = 0f;
        for (float t = 0f; t < 3f; t += drive.Host.FrameTime)
        {
            var wherePanes = panes.Select(drive.Car.Transform.TransformPoint).ToArray();
            drive.Host.RunFrame();
            foreach (var shards in drive.Host.Scene.Roots.Where(r => r.Name == fallscript.ShardResource))
            {
                if (seen.Add(shards))
                {
                    float nearest = wherePanes.Min(p => Vector3.Distance(p, shards.Transform.Position));
                    Assert.True(nearest < 0.6f, $"shards {nearest:F2} m from the nearest pane");
                }
                foreach (var shard in shards.GetComponentsInChildren<Rigidbody>())
                    fastest = MathF.Max(fastest, shard.Velocity.Length());
            }
        }
        Assert.NotEmpty(seen);
        Assert.True(fastest <= speed + ShardFlight.SpraySpeed + 0.5f, $"a shard flew at {fastest} m/s");
    }

    private const int Hatchback = 1, SportsCar = 2, Pickup = 3;

    /// <summary>
    /// How far apart the damage of panels struck in one crash may be: the panels that share a blow take
    /// shares within three to one, and one that may fall off feels a fast blow up to three times harder.
    /// </summary>
    private const float SameOrder = 10f;

    public static TheoryData<int> Cars => new() { Hatchback, SportsCar, Pickup };

    /// <summary>
    /// With one body per car, the first piece to meet the wall took the whole blow that stopped the car
    /// and the panels behind it none: at full throttle the hatchback's front bumper took 63,883 against
    /// wings of 3,588 and 903, the pickup's bonnet 222,526 and bumper 90,979 against wings of 3,404 and
    /// 2,376. The blow is shared among the panels its crush reaches: the first blow damages the bumper
    /// and the panels behind it alike, and the front panels end the crash with damage of one order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_throttle_into_the_crash_wall_damages_the_struck_panels_of_the_front_alike(int vehicle)
    {
        var drive = new GridDrive(vehicle);
        var engine = drive.Car.GetComponent<engine>()!;
        var onCar = Front.ToDictionary(n => n, _ => 0f);
        Dictionary<string, float>? firstBlow = null;
        for (float t = 0f; t < 10f; t += drive.Host.FrameTime)
        {
            engine.accelerate(100f);
            drive.Host.RunFrame();
            if (firstBlow is null && drive.Panels.Values.Any(p => p.damage > 0f))
                firstBlow = drive.Panels.Values.Where(p => p.damage > 0f).ToDictionary(p => p.partname, p => p.damage);
            // What a panel took while on the car, up to the blow that tore it off.
            foreach (var n in Front)
                if (onCar[n] == 0f || drive.Panels[n].Transform.Parent is not null) onCar[n] = drive.Panels[n].damage;
        }

        Assert.NotNull(firstBlow);
        string Figures(IEnumerable<KeyValuePair<string, float>> d) => string.Join(", ", d.Select(p => $"{p.Key} {p.Value:F0}"));
        Assert.All(drive.Panels.Values, p => Assert.True(float.IsFinite(p.damage), $"{p.partname} took {p.damage}"));
        Assert.True(firstBlow.Count >= 3, "the first blow damaged " + Figures(firstBlow));
        Assert.True(firstBlow.Values.Max() < SameOrder * firstBlow.Values.Min(), "the first blow: " + Figures(firstBlow));
        Assert.True(onCar.Values.Min() > 0f && onCar.Values.Max() < SameOrder * onCar.Values.Min(), "on the car: " + Figures(onCar));
    }

    /// <summary>
    /// Dents used to be 3 to 7 cm deep on 1.6 m panels, reading as "parts missing" rather than "dented
    /// where hit". Driven into the wall, the front panels still on the car are pushed in by a small dent
    /// at 15 km/h, crumpled 10 to 30 cm at 50 km/h and folded at 100 km/h, in broad dents, not spikes.
    /// </summary>
    [Theory]
    [InlineData(Hatchback, 4.2f, 0.001f, 0.08f)]
    [InlineData(Pickup, 4.2f, 0.0005f, 0.08f)]
    [InlineData(SportsCar, 4.2f, 0.001f, 0.08f)]
    [InlineData(Hatchback, 13.9f, 0.10f, 0.30f)]
    [InlineData(Pickup, 13.9f, 0.10f, 0.30f)]
    [InlineData(SportsCar, 13.9f, 0.10f, 0.30f)]
    [InlineData(Hatchback, 27.8f, 0.30f, 1.5f)]
    [InlineData(Pickup, 27.8f, 0.30f, 1.5f)]
    [InlineData(SportsCar, 27.8f, 0.30f, 1.5f)]
    public void The_front_crumples_with_the_speed_of_a_wall_hit(int vehicle, float speed, float shallowest, float deepest)
    {
        var drive = new GridDrive(vehicle);
        var rest = drive.Panels.ToDictionary(p => p.Key, p => (Vector3[])p.Value.m!.Vertices.Clone());
        drive.LaunchAtWall(speed);

        for (int frame = 0; frame < 300 && drive.Panels.Values.All(p => p.damage == 0f); frame++) drive.Host.RunFrame();
        drive.Host.RunSeconds(0.5f);

        var dents = drive.Panels.Where(p => p.Value.Transform.Parent is not null)
            .Select(p => (Name: p.Key, Moves: rest[p.Key].Zip(p.Value.m!.Vertices, (a, b) => (a - b).Length()).ToArray()))
            .Select(p => (p.Name, Depth: p.Moves.Max(), Broad: p.Moves.Count(m => m > p.Moves.Max() / 2f)))
            .OrderByDescending(p => p.Depth).ToArray();
        var worst = dents[0];
        string all = string.Join(", ", dents.Take(4).Select(d => $"{d.Name} {d.Depth:F3} m"));
        Assert.True(worst.Depth >= shallowest && worst.Depth <= deepest, $"deepest dents: {all}");
        Assert.True(worst.Broad >= MinimumDentVertices, $"a spike on {worst.Name}: {worst.Broad} vertices past half its depth; {all}");
    }

    /// <summary>
    /// The headlamps were a piece of the body of their own that nothing dented: after a wall hit they
    /// stood in front of the crushed bumper, and in the air once it had come off. They ride on the
    /// bumper: crushed with it, fallen with it, the player's headlight glow put out with it.
    /// </summary>
    [Theory]
    [InlineData(Hatchback, 13.9f)]
    [InlineData(SportsCar, 13.9f)]
    [InlineData(Pickup, 13.9f)]
    [InlineData(Hatchback, 25f)]
    [InlineData(Pickup, 25f)]
    public void The_headlamps_stay_behind_the_face_of_the_front_bumper_and_fall_with_it(int vehicle, float speed)
    {
        var drive = new GridDrive(vehicle);
        var bumper = drive.Panels[VehicleParts.FrontBumper];
        var lamps = new[] { VehicleParts.Headlamps, VehicleParts.Headlights }
            .Select(n => drive.Car.SelfAndDescendants().Single(o => o.Name == n)).ToArray();
        drive.LaunchAtWall(speed);

        drive.Host.RunSeconds(1f);

        Vector3[] InCar(GameObject o) => o.GetComponent<Platform.Rendering.MeshFilter>()!.Mesh!.Vertices
            .Select(v => drive.Car.Transform.InverseTransformPoint(o.Transform.TransformPoint(v))).ToArray();
        var face = InCar(bumper.GameObject);
        // How far a lamp's point stands ahead of the bumper's face straight in front of it (the face has a vertex every 25 cm at most).
        float Ahead(Vector3 p) => p.Z - face.Where(v => MathF.Abs(v.X - p.X) < 0.2f).Max(v => v.Z);
        bool bumperOff = bumper.Transform.Parent is null;
        foreach (var lamp in lamps)
        {
            if (bumperOff) Assert.True(lamp.Transform.IsChildOf(bumper.Transform) || !lamp.ActiveSelf, $"{lamp.Name} stayed on the car without the bumper");
            else Assert.True(InCar(lamp).Max(Ahead) <= 0.02f, $"{lamp.Name} stands {InCar(lamp).Max(Ahead):F2} m ahead of the bumper's face");
        }
    }

    /// <summary>The front struts stood 1.6 wheel radii tall whatever the bonnet over them: the sports car's spring tops showed through it.</summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void The_front_springs_stay_under_the_bonnet(int vehicle)
    {
        var drive = new GridDrive(vehicle);
        drive.Host.RunSeconds(1f);
        var bonnet = drive.Panels[VehicleParts.Bonnet];
        Vector3[] World(GameObject o) => o.GetComponent<Platform.Rendering.MeshFilter>()!.Mesh!.Vertices.Select(o.Transform.TransformPoint).ToArray();
        var lid = World(bonnet.GameObject);
        float underside = lid.Min(v => v.Y);
        bool Under(Vector3 p) => p.X > lid.Min(v => v.X) && p.X < lid.Max(v => v.X) && p.Z > lid.Min(v => v.Z) && p.Z < lid.Max(v => v.Z);

        var springs = drive.Car.SelfAndDescendants().Where(o => o.Name.StartsWith("spring_", StringComparison.Ordinal) && Under(o.Transform.Position)).ToArray();

        Assert.NotEmpty(springs);
        Assert.All(springs, spring => Assert.True(World(spring).Max(v => v.Y) < underside, $"{spring.Name} reaches {World(spring).Max(v => v.Y) - underside:F2} m above the bonnet's underside"));
    }

    /// <summary>A dent that reads as a crumple moves a good patch of the panel, not a vertex or two.</summary>
    private const int MinimumDentVertices = 20;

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
