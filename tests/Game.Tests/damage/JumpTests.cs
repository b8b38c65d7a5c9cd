using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.damage;

public class JumpTests
{
    private const int SportsCar = 2;

    [Fact]
    public void Jumping_the_Grid_ramp_at_speed_bursts_a_tyre_on_landing_and_the_wheel_rolls_away()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", SportsCar)), GameContent.CreateResources(), frameTime: 1f / 60f);
        host.Runtime.Scenes.Load("Grid");
        host.RunFrame();
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var damage = car.GetComponent<effect>()!;
        var powertrain = car.GetComponent<powertrainscript>()!;
        var body = car.GetComponent<Rigidbody>()!;
        float torque = powertrain.torque, topSpeed = powertrain.topspeed;

        // Parked until the tyre damage has calibrated and armed.
        for (int i = 0; i < 900 && damage.avgrunning; i++) host.RunFrame();
        Assert.False(damage.avgrunning);

        var lane = GridScene.JumpLaneDirection;
        float rampEnd = GridScene.JumpRampDistance + GridScene.JumpRampLength;
        float takeOffSpeed = 0f, highest = 0f;
        int frame = 0;
        for (; frame < 60 * 15 && damage.tiresdestroyed.Count == 0; frame++)
        {
            var p = car.Transform.Position;
            float along = Vector3.Dot(p, lane);
            if (along < rampEnd)
            {
                Assert.Empty(damage.tiresdestroyed);
                takeOffSpeed = body.Velocity.Length();
            }
            Assert.False(p.Z > GridScene.CrashWallDistance - 5f && p.Z < GridScene.CrashWallDistance + 5f && p.X > -25f, $"the car came by the crash wall at {p}");
            highest = MathF.Max(highest, p.Y);
            DriveDownTheLane(car, along < rampEnd);
            host.RunFrame();
        }

        Assert.True(takeOffSpeed > 25f, $"left the ramp at {takeOffSpeed} m/s");
        Assert.True(highest > GridScene.JumpRampHeight, $"rose to {highest} m");
        Assert.NotEmpty(damage.tiresdestroyed);
        Assert.True(Vector3.Dot(car.Transform.Position, lane) > rampEnd + 10f, "burst before landing");
        float kept = MathF.Pow(0.8f, damage.tiresdestroyed.Count);
        Assert.Equal(torque * kept, powertrain.torque, torque * 1e-4f);
        Assert.Equal(topSpeed * kept, powertrain.topspeed, topSpeed * 1e-4f);

        var wheel = damage.wheelmeshes[damage.tiresdestroyed[0]];
        host.RunSeconds(2f);
        Assert.True(wheel.IsAlive(), "the loose wheel went before its ten seconds");
        Assert.Null(wheel.Transform.Parent);
        var loose = wheel.GetComponent<Rigidbody>()!;
        Assert.True(float.IsFinite(wheel.Transform.Position.Length()));
        Assert.True(Vector3.Distance(wheel.Transform.Position, car.Transform.Position) > 3f, "the wheel stayed with the car");
        Assert.True(loose.Velocity.Length() > 2f && loose.AngularVelocity.Length() > 2f,
            $"the loose wheel moves at {loose.Velocity.Length()} m/s and turns at {loose.AngularVelocity.Length()} rad/s");
        host.RunSeconds(8.5f);
        Assert.False(wheel.IsAlive(), "the loose wheel outstayed its ten seconds");
    }

    /// <summary>Full throttle along the jump lane's centre line, steering against the heading error and the sideways offset; coasting once past the ramp.</summary>
    private static void DriveDownTheLane(GameObject car, bool onTheRunUp)
    {
        var lane = GridScene.JumpLaneDirection;
        var right = new Vector3(lane.Z, 0f, -lane.X);
        var p = car.Transform.Position;
        var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        float headingError = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, lane)) * 180f / MathF.PI;
        float offset = Vector3.Dot(p, right);
        car.GetComponent<engine>()!.accelerate(onTheRunUp ? 100f : 0f);
        car.GetComponent<brakesandsteering>()!.steering(onTheRunUp ? Math.Clamp(-0.6f * headingError - 1.5f * offset, -35f, 35f) : 0f);
    }
}
