using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.scene;

/// <summary>The road cars driven straight through Grid's field of 15 cm bumps on the real physics.</summary>
public class BumpFieldTests
{
    private const float LaneX = 50.7f;
    private const float FieldStart = 20f, FieldEnd = 64f;

    [Theory]
    [InlineData(1)] // hatchback
    [InlineData(2)] // sports car
    [InlineData(3)] // pickup
    public void A_car_on_full_throttle_crosses_the_bumps_without_sticking_or_breaking_the_physics(int vehicleId)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(vehicleId), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(30);
        var manager = host.Scene.FindComponent<levelmanager>()!;
        var car = manager.spawnedcar[manager.currentcar];
        var body = car.GetComponent<Rigidbody>()!;
        car.Transform.SetPositionAndRotation(new Vector3(LaneX, 0.2f, FieldStart - 12f), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        host.RunSeconds(1f);
        var engine = car.GetComponent<engine>()!;
        engine.accelerate(100f);

        float slowest = float.MaxValue;
        for (int i = 0; i < 20 * 50 && car.Transform.Position.Z < FieldEnd + 4f; i++)
        {
            host.RunFrame();
            var p = car.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(body.Velocity.Length()),
                $"the body went to {p} at frame {i}");
            if (p.Z > FieldStart + 4f) slowest = MathF.Min(slowest, body.Velocity.Z);
        }

        Assert.True(car.Transform.Position.Z > FieldEnd + 4f, $"the car stopped at z = {car.Transform.Position.Z:0.0}");
        Assert.True(slowest > 4f, $"the car slowed to {slowest:0.0} m/s on the bumps");
        Assert.InRange(car.Transform.Position.X, LaneX - 3f, LaneX + 3f);
        Assert.InRange(Vector3.Dot(car.Transform.Up, Vector3.UnitY), 0.9f, 1f);
    }
}
