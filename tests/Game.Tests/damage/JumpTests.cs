/*
 * Drives a car over the Grid scene's jump ramp in a headless host and checks take-off, flight,
 * landing and tyre damage in one long run. The stages depend on each other: the tyre damage must
 * arm while the car is parked, the landing must leave a whole tyre on the ground, and that tyre is
 * then burst by hand with a forced ground load. DriveDownTheLane steers the car anew before each
 * frame of the jump. The last stage follows the loose wheel until it is removed.
 */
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

    // The landing may burst one or two tyres, no more (once, every step of a landing counted as a hit
    // of its own and burst the same tyres again and again). A tyre that bursts at speed leaves as a
    // wheel that rolls away.
    [Fact]
    public void Jumping_the_Grid_ramp_at_speed_lands_on_its_tyres_and_a_burst_wheel_rolls_away()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", SportsCar)), GameContent.CreateResources(), frameTime: 1f / 60f);
        host.Runtime.Scenes.Load("Grid");
        host.RunFrame();
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var damage = car.GetComponent<effect>()!;
        var powertrain = car.GetComponent<powertrainscript>()!;
        var body = car.GetComponent<Rigidbody>()!;

        // Parked until the tyre damage has calibrated and armed.
        for (int i = 0; i < 900 && damage.avgrunning; i++) host.RunFrame();
        // The wait gives up after 900 frames, 15 s at 60 frames a second. Without this check a
        // calibration that never ended would let the jump go ahead with unarmed tyres, and the
        // burst limits would prove nothing.
        Assert.False(damage.avgrunning);

        var lane = GridScene.JumpLaneDirection;
        float rampEnd = GridScene.JumpRampDistance + GridScene.JumpRampLength;
        float takeOffSpeed = 0f, highest = 0f;
        // Being on all wheels isn't enough, as the car is that during the run-up too. Its position
        // along the lane must also be more than 10 m past the end of the ramp.
        bool Landed() => Vector3.Dot(car.Transform.Position, lane) > rampEnd + 10f && damage.wheels.All(w => w.IsGrounded);
        for (int frame = 0; frame < 60 * 10 && !Landed(); frame++)
        {
            var p = car.Transform.Position;
            float along = Vector3.Dot(p, lane);
            if (along < rampEnd)
            {
                // No tyre may burst before take-off, so any that is found burst later comes from
                // the landing. The speed is overwritten each frame and ends up as the last one
                // measured on the ramp.
                Assert.Empty(damage.tiresdestroyed);
                takeOffSpeed = body.Velocity.Length();
            }
            // Guards the route: a collision with the crash wall would damage the car and make the
            // landing checks meaningless.
            Assert.False(p.Z > GridScene.CrashWallDistance - 5f && p.Z < GridScene.CrashWallDistance + 5f && p.X > -25f, $"the car came by the crash wall at {p}");
            highest = MathF.Max(highest, p.Y);
            DriveDownTheLane(car, along < rampEnd);
            host.RunFrame();
        }

        Assert.True(takeOffSpeed > 25f, $"left the ramp at {takeOffSpeed} m/s");
        Assert.True(highest > GridScene.JumpRampHeight, $"rose to {highest} m");
        Assert.True(Landed(), $"the car did not land on its wheels beyond the ramp: {car.Transform.Position}, up {car.Transform.Up}");
        Assert.InRange(damage.tiresdestroyed.Distinct().Count(), 0, 2);
        Assert.True(body.Velocity.Length() > 5f, $"the car rolls out at only {body.Velocity.Length()} m/s");

        // A tyre bursts as the car touches down.
        float torque = powertrain.torque, topSpeed = powertrain.topspeed;
        // First throws when no whole tyre is left; the limit of two burst tyres checked above
        // keeps one available on a car with more than two wheels.
        int burst = Enumerable.Range(0, damage.wheels.Length).First(i => !damage.tiresdestroyed.Contains(i));
        Assert.True(damage.wheels[burst].IsGrounded, "the car is not on its wheels");
        // The real contact is read first, and only its force is then replaced, by 1.1 times
        // brakeforce. The rest of the hit stays that of the ground under the wheel.
        damage.wheels[burst].GetGroundHit(out damage.hit);
        damage.hit = damage.hit with { Force = (float)(damage.brakeforce * 1.1) };
        int before = damage.tiresdestroyed.Count;
        damage.StepWheel(burst, grounded: true, damage.wheels[burst].Rpm);
        Assert.Contains(burst, damage.tiresdestroyed);
        // Each entry added to tiresdestroyed costs a fifth of torque and top speed: one leaves 0.8
        // of them, two leave 0.64. Counting from before excludes tyres lost in the landing, whose
        // cost is already in the values saved above.
        float kept = MathF.Pow(0.8f, damage.tiresdestroyed.Count - before);
        Assert.Equal(torque * kept, powertrain.torque, torque * 1e-4f);
        Assert.Equal(topSpeed * kept, powertrain.topspeed, topSpeed * 1e-4f);

        var wheel = damage.wheelmeshes[burst];
        host.RunSeconds(2f);
        Assert.InRange(damage.tiresdestroyed.Distinct().Count(), 1, 3); // the landing's own one or two, and this one
        Assert.True(wheel.IsAlive(), "the loose wheel went before its ten seconds");
        Assert.Null(wheel.Transform.Parent);
        var loose = wheel.GetComponent<Rigidbody>()!;
        Assert.True(float.IsFinite(wheel.Transform.Position.Length()));
        Assert.True(Vector3.Distance(wheel.Transform.Position, car.Transform.Position) > 3f, $"the wheel stayed with the car: {Vector3.Distance(wheel.Transform.Position, car.Transform.Position)} m, car at {body.Velocity.Length()} m/s, wheel at {wheel.GetComponent<Rigidbody>()!.Velocity.Length()} m/s");
        Assert.True(loose.Velocity.Length() > 2f && loose.AngularVelocity.Length() > 2f,
            $"the loose wheel moves at {loose.Velocity.Length()} m/s and turns at {loose.AngularVelocity.Length()} rad/s");
        // With the 2 s already run this makes 10.5 s since the burst, just past the ten seconds a
        // loose wheel is given.
        host.RunSeconds(8.5f);
        Assert.False(wheel.IsAlive(), "the loose wheel outstayed its ten seconds");
    }

    /// <summary>Full throttle along the jump lane's centre line, steering against the heading error and the sideways offset; coasting once past the ramp.</summary>
    private static void DriveDownTheLane(GameObject car, bool onTheRunUp)
    {
        var lane = GridScene.JumpLaneDirection;
        // For a lane along +Z this is +X, the driver's right. Heading error and offset are both
        // positive to the right, so both are subtracted in the steering: 10 degrees and 2 m to the
        // right give -6 - 3 = -9. The offset is measured from a line through the world origin.
        var right = new Vector3(lane.Z, 0f, -lane.X);
        var p = car.Transform.Position;
        // Flattened so that the nose pointing up on the ramp doesn't count as a heading error.
        var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        float headingError = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, lane)) * 180f / MathF.PI;
        float offset = Vector3.Dot(p, right);
        car.GetComponent<engine>()!.accelerate(onTheRunUp ? 100f : 0f);
        car.GetComponent<brakesandsteering>()!.steering(onTheRunUp ? Math.Clamp(-0.6f * headingError - 1.5f * offset, -35f, 35f) : 0f);
    }
}
