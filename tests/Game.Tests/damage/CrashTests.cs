using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

/// <summary>A spawned hatchback in the real physics world: flat ground, and a wall ahead of it along +Z.</summary>
internal sealed class CrashScene
{
    public readonly HeadlessHost Host = HeadlessHost.ForTests();
    public GameObject Car = null!;

    public CrashScene(float wallZ = 8f)
    {
        var template = VehicleCatalog.All.First(t => t.Name == "hatchback");
        Host.LoadScene("crash", scene =>
        {
            var ground = scene.CreateObject("ground");
            ground.Tag = "terrain";
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
            Car = Instantiator.Instantiate(template, scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        Host.RunSeconds(1f);
    }

    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    public deform Panel(string name) => Car.GetComponentsInChildren<deform>().Concat(LoosePanels()).First(d => d.partname == name);

    private IEnumerable<deform> LoosePanels() => Host.Scene.Roots.SelectMany(r => r.GetComponents<deform>());

    /// <summary>Car and panels moving together along +Z.</summary>
    public void Launch(float speed)
    {
        foreach (var body in Car.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0f, 0f, speed);
    }
}

public class CrashTests
{
    [Fact]
    public void Driving_into_a_wall_dents_and_damages_the_front_and_leaves_the_rear_alone()
    {
        var s = new CrashScene();
        var bumper = s.Panel(VehicleParts.FrontBumper);
        var rear = s.Panel(VehicleParts.RearBumper);
        var bumperBefore = (Vector3[])bumper.m!.Vertices.Clone();
        var rearBefore = (Vector3[])rear.m!.Vertices.Clone();
        Assert.Equal(0f, bumper.damage);

        s.Launch(8f);
        s.Host.RunSeconds(2f);

        Assert.True(bumper.damage > 0f, "the front bumper took no damage");
        Assert.Equal(0f, rear.damage);
        Assert.Equal(rearBefore, rear.m!.Vertices);
        // The bumper is visibly dented: some vertex moved by several centimetres.
        float deepest = bumperBefore.Zip(bumper.m!.Vertices, (a, b) => (a - b).Length()).Max();
        Assert.True(deepest > 0.05f, $"deepest dent {deepest} m");
        Assert.True(s.Body.Velocity.Z < 6f, $"still moving at {s.Body.Velocity.Z}");
    }

    [Fact]
    public void Crash_after_crash_the_front_bumper_breaks_loose_and_is_gone_ten_seconds_later()
    {
        var s = new CrashScene();
        var bumper = s.Panel(VehicleParts.FrontBumper);

        for (int crash = 0; crash < 4 && bumper.Transform.Parent is not null; crash++)
        {
            s.Launch(10f);
            s.Host.RunSeconds(1.5f);
            s.Launch(-5f);
            s.Host.RunSeconds(0.6f);
        }

        Assert.True(bumper.damage > bumper.fallthreshold, $"damage {bumper.damage} of {bumper.fallthreshold}");
        Assert.Null(bumper.Transform.Parent);
        Assert.Null(bumper.GetComponent<Joint>());
        s.Host.RunSeconds(10f);
        Assert.False(bumper.GameObject.IsAlive());
    }

    [Fact]
    public void Standing_still_on_the_ground_dents_nothing()
    {
        var s = new CrashScene();

        s.Host.RunSeconds(3f);

        Assert.All(s.Car.GetComponentsInChildren<deform>(), d => Assert.Equal(0f, d.damage));
    }
}
