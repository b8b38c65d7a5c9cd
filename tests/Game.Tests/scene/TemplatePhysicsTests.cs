/*
 * Loads the Grid scene once for each vehicle in the catalogue, lets the physics run for three
 * seconds and checks that the vehicle has come to rest upright at ground level.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.scene;

/// <summary>Each template dropped on the proving ground's flat concrete, with the real physics.</summary>
public class TemplatePhysicsTests
{
    /// <summary>
    /// Ids are read from the catalogue, so a template added there gets its own test case.
    /// </summary>
    public static TheoryData<int> Ids => new(VehicleCatalog.All.Select(t => t.GetComponent<vhicledetails>()!.vehicl_id));

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_vehicle_settles_level_on_its_wheels_or_skids(int id)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", id)), GameContent.CreateResources());
        host.Runtime.Scenes.Load("Grid");
        host.RunSeconds(3f);

        var vehicle = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var body = vehicle.GetComponent<Rigidbody>()!;
        var position = vehicle.Transform.Position;
        // A NaN in any coordinate makes the whole sum NaN, so one check covers all three.
        Assert.False(float.IsNaN(position.X + position.Y + position.Z), $"{vehicle.Name} left the world");
        Assert.InRange(position.Y, -0.1f, 0.1f);
        // The dot of two unit vectors is the cosine of the angle between them; cos 2° is about
        // 0.9994, so a lean over two degrees fails.
        Assert.True(Vector3.Dot(vehicle.Transform.Up, Vector3.UnitY) > MathF.Cos(2f * MathF.PI / 180f), $"{vehicle.Name} leans: up is {vehicle.Transform.Up}");
        Assert.True(body.Velocity.Length() < 0.2f, $"{vehicle.Name} still moves at {body.Velocity}");
        // Passes with no wheels at all, which lets vehicles on skids through.
        Assert.All(vehicle.GetComponentsInChildren<WheelCollider>(true), w => Assert.True(w.IsGrounded, $"{w.GameObject.Path} hangs in the air"));
    }
}
