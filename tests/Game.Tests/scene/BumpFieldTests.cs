/*
 * Puts a road car in a lane of Grid's bump field and checks that the physics stays finite, that
 * the car stays upright and gets across, and that its tyres last. OnGrid loads the scene, picks
 * the player's car and sets it down at rest; a test then gives it throttle or a speed, or just
 * lets it fall, and steps frames. Progress is measured along +z, the way the car faces.
 */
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
    /// <summary>
    /// Positions in metres: the lane's middle on x, and the stretch of z that the bumps cover.
    /// </summary>
    private const float LaneX = 50.7f;
    private const float FieldStart = 20f, FieldEnd = 64f;
    private const float CoastSpeed = 7.5f;

    [Theory]
    [InlineData(1)] // hatchback
    [InlineData(2)] // sports car
    [InlineData(3)] // pickup
    public void A_car_dropped_onto_the_bumps_bottoms_out_and_settles_on_its_wheels(int vehicleId)
    {
        var (host, car, body) = OnGrid(vehicleId, new Vector3(LaneX, 2.5f, FieldStart + 10f));
        // 200 frames to fall from 2.5 m and come to rest, with a check in each one so that a
        // failure names the first bad frame.
        for (int i = 0; i < 4 * 50; i++)
        {
            host.RunFrame();
            AssertFinite(car, body, i);
        }
        Assert.True(body.Velocity.Length() < 1f, $"the car still moves at {body.Velocity.Length():0.00} m/s");
        // The range catches a car that sank into the ground as well as one left perched above it.
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.6f);
        // 0.9 allows a tilt of about 26 degrees from upright.
        Assert.InRange(Vector3.Dot(car.Transform.Up, Vector3.UnitY), 0.9f, 1f);
    }

    [Theory]
    [InlineData(1, true)] // hatchback
    [InlineData(2, true)] // sports car
    [InlineData(3, true)] // pickup
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void A_car_crosses_the_bumps_without_sticking_or_breaking_the_physics(int vehicleId, bool throttle)
    {
        var (host, car, body) = OnGrid(vehicleId, new Vector3(LaneX, 0.2f, FieldStart - 12f));
        // Lets the car settle on its suspension before it sets off; the coasting case then keeps
        // whatever vertical speed is left.
        host.RunSeconds(1f);
        // On full throttle from a standstill, or rolling in at 27 km/h with the foot off.
        if (throttle) car.GetComponent<engine>()!.accelerate(100f);
        else body.Velocity = new Vector3(0f, body.Velocity.Y, CoastSpeed);

        float slowest = float.MaxValue;
        // The limit of 1000 frames ends the run for a car that gets stuck, which the position
        // check after the loop then reports.
        for (int i = 0; i < 20 * 50 && car.Transform.Position.Z < FieldEnd + 4f; i++)
        {
            host.RunFrame();
            AssertFinite(car, body, i);
            // Counted only from 4 m into the field, so that the start from a standstill does not
            // pass for slowing down on the bumps.
            if (car.Transform.Position.Z > FieldStart + 4f) slowest = MathF.Min(slowest, body.Velocity.Z);
        }

        Assert.True(car.Transform.Position.Z > FieldEnd + 4f, $"the car stopped at z = {car.Transform.Position.Z:0.0}");
        // The floor is 4 m/s under throttle and 7.5 * 0.7 = 5.25 m/s when coasting. Had the car
        // never got far enough to be measured, slowest would still be float.MaxValue, but the
        // check before this one fails first.
        Assert.True(slowest > (throttle ? 4f : CoastSpeed * 0.7f), $"the car slowed to {slowest:0.0} m/s on the bumps");
        // Still on the bumps, which run 5 m to either side of the lane.
        Assert.InRange(car.Transform.Position.X, LaneX - 4.5f, LaneX + 4.5f);
        Assert.InRange(Vector3.Dot(car.Transform.Up, Vector3.UnitY), 0.9f, 1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Tyres_survive_the_bumps_once_the_tyre_damage_has_calibrated(int vehicleId)
    {
        var (host, car, body) = OnGrid(vehicleId, new Vector3(LaneX, 0.2f, FieldStart - 12f));
        var tyres = car.GetComponent<Vexlo.Game.damage.effect>()!;
        while (tyres.avgrunning) host.RunFrame();
        // The speed is set only after avgrunning has gone false, because the wait can take many
        // frames and the tyres are to be tested with their damage armed.
        body.Velocity = new Vector3(0f, body.Velocity.Y, 9.5f);
        while (car.Transform.Position.Z < FieldEnd + 4f && body.Velocity.Z > 1f) host.RunFrame();

        Assert.Empty(tyres.tiresdestroyed);
    }

    /// <summary>Grid with the given car as the player's, moved to stand still at a point in the lane facing +Z.</summary>
    private static (HeadlessHost host, GameObject car, Rigidbody body) OnGrid(int vehicleId, Vector3 at)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicleId)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(30);
        var manager = host.Scene.FindComponent<levelmanager>()!;
        var car = manager.spawnedcar[manager.currentcar];
        var body = car.GetComponent<Rigidbody>()!;
        // Moving the car does not by itself stop it, so both velocities are cleared too; otherwise
        // motion from the first 30 frames could carry over.
        car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return (host, car, body);
    }

    private static void AssertFinite(GameObject car, Rigidbody body, int frame)
    {
        var p = car.Transform.Position;
        // One component that is NaN or infinite makes the length non-finite as well, so the
        // velocity needs a single test. Comparisons with NaN are false and would end a driving
        // loop early, which is why this runs right after each frame.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(body.Velocity.Length()),
            $"the body went to {p} at frame {frame}");
    }
}
