using System.Numerics;
using Vexlo.Game.Content;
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

    public GridDrive()
    {
        Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", 1)), GameContent.CreateResources(), frameTime: 1f / 60f);
        Host.Runtime.Scenes.Load("Grid");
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

    [Fact]
    public void Full_throttle_into_the_crash_wall_crushes_the_front_and_spares_the_rear()
    {
        var drive = new GridDrive();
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
}
