/*
 * Drives a four-wheeled car through a headless simulation and checks its suspension, tyres,
 * steering and sleep against figures worked out by hand. A test usually gets its car from
 * CarOnGround, lets it settle for a second or more, changes torque, steer, pose or velocity, runs
 * further frames and then reads compression, ground hits, rpm or body motion. The settling comes
 * first so that the drop onto the springs is not mistaken for the effect under test. PeakLoad and
 * the slab test build their own scenes, because the ground or the starting height differs there.
 * Fronts are taken as the first two wheels of the array.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class WheelBehaviourTests
{
    /// <summary>
    /// The tuning runs inside the scene callback, before any frame is stepped, so the car comes
    /// down on springs that already have their final settings. The car is assigned in that same
    /// callback and used right after the load, which therefore has to run it before returning.
    /// </summary>
    private static (HeadlessHost Host, GameObject Car, WheelCollider[] Wheels, Rigidbody Body) CarOnGround(Action<WheelCollider>? tune = null)
    {
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("drive", s =>
        {
            PhysicsScenes.Ground(s);
            car = PhysicsScenes.Chassis(s, Vector3.Zero);
            if (tune is not null) foreach (var wheel in PhysicsScenes.Wheels(car)) tune(wheel);
        });
        return (host, car, PhysicsScenes.Wheels(car), car.GetComponent<Rigidbody>()!);
    }

    /// <summary>
    /// Both torques are written on every call, so an argument left out clears that torque:
    /// Set(wheels) lets the car coast, and Set(wheels, brake: 3000f) also takes the motor off.
    /// </summary>
    private static void Set(WheelCollider[] wheels, float motor = 0f, float brake = 0f)
    {
        foreach (var wheel in wheels)
        {
            wheel.MotorTorque = motor;
            wheel.BrakeTorque = brake;
        }
    }

    /// <summary>
    /// Signed: the velocity projected on the car's own forward axis, negative when it reverses,
    /// whichever way it is heading.
    /// </summary>
    private static float ForwardSpeed(Rigidbody body) => Vector3.Dot(body.Velocity, body.Transform.Forward);

    [Theory]
    [InlineData(1f)]   // rest point at full extension: the whole compression is the load's
    [InlineData(0.5f)] // rest point mid-travel: the load compresses past it
    public void Chassis_settles_at_the_static_compression_of_its_springs(float targetPosition)
    {
        var (host, _, wheels, _) = CarOnGround(w => w.SuspensionSpring = w.SuspensionSpring with { TargetPosition = targetPosition });
        host.RunSeconds(3f);

        // Four equal springs share the weight, so each is pressed by mass * 9.81 / (4 * rate)
        // beyond its rest point. The rest point lies 0.3 * (1 - target) into the 0.3 m travel: 0 m
        // for a target of 1, 0.15 m for 0.5. It is subtracted below, so both cases expect the same
        // extra compression.
        float expected = PhysicsScenes.ChassisMass * 9.81f / (4f * PhysicsScenes.SpringRate);
        float rest = 0.3f * (1f - targetPosition);
        foreach (var wheel in wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.InRange(wheel.Compression - rest, expected * 0.9f, expected * 1.1f);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.InRange(hit.Force, PhysicsScenes.ChassisMass * 9.81f / 4f * 0.95f, PhysicsScenes.ChassisMass * 9.81f / 4f * 1.05f);
            Assert.Equal("Ground", hit.Collider.GameObject.Name);
        }
    }

    [Fact]
    public void Full_motor_torque_spins_a_wheel_up_only_to_its_tread_speed_limit()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        // With gravity off and the car lifted 3 m the tyres have nothing to push against, so the
        // torque goes into spin alone and only the speed limit can hold it.
        body.UseGravity = false;
        car.Transform.Position += new Vector3(0, 3f, 0);
        Set(wheels, motor: 20000f);
        host.RunSeconds(2f);
        // Tread speed over radius gives radians per second; 60 / 2π turns that into rpm. The band
        // is tighter above (0.1%) than below (1%), since the limit may be approached but not
        // overrun.
        float limitRpm = wheels[0].MaxTreadSpeed / wheels[0].Radius * 60f / (2f * MathF.PI);
        Assert.False(wheels[0].IsGrounded);
        Assert.InRange(wheels[0].Rpm, limitRpm * 0.99f, limitRpm * 1.001f);
    }

    [Fact]
    public void Motor_torque_accelerates_and_brake_torque_stops_the_car()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        Set(wheels, motor: 400f);
        host.RunSeconds(3f);
        float speed = ForwardSpeed(body);
        Assert.InRange(speed, 6f, 14f);
        Assert.True(car.Transform.Position.Z > 8f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.05f);

        // This also clears the 400 of motor torque, so the brakes do not work against the drive.
        Set(wheels, brake: 3000f);
        host.RunSeconds(4f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        // Slow speed alone would not show a creeping car, so its place is compared again after two
        // more seconds with the brakes still on.
        float stoppedAt = car.Transform.Position.Z;
        host.RunSeconds(2f);
        Assert.InRange(car.Transform.Position.Z - stoppedAt, -0.02f, 0.02f);
    }

    [Fact]
    public void Rolling_wheels_turn_at_the_rpm_of_the_ground_speed()
    {
        var (host, _, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        Set(wheels, motor: 300f);
        host.RunSeconds(2f);
        // Drive is taken off and the car coasts for half a second, so that slip from the motor
        // does not part wheel speed from ground speed when they are compared.
        Set(wheels);
        host.RunSeconds(0.5f);

        float expected = 60f * ForwardSpeed(body) / (2f * MathF.PI * PhysicsScenes.WheelRadius);
        // Guards the comparison below: near standstill, wheels that do not turn would agree with
        // the ground speed as well.
        Assert.True(expected > 100f);
        foreach (var wheel in wheels) Assert.InRange(wheel.Rpm, expected * 0.97f, expected * 1.03f);

        // Four seconds, because the torque must first use up the forward speed before the car can
        // back away.
        Set(wheels, motor: -600f);
        host.RunSeconds(4f);
        Assert.True(ForwardSpeed(body) < -1f, "reverses");
        Assert.All(wheels, w => Assert.True(w.Rpm < 0f, "rpm is signed"));
    }

    [Fact]
    public void Positive_steer_turns_right_and_full_lock_at_speed_slides_sideways()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        body.Velocity = new Vector3(0, 0, 20f);
        foreach (var wheel in wheels) wheel.GetComponent<WheelCollider>();
        foreach (var front in wheels.Take(2)) front.SteerAngle = 40f;
        // The slip is sampled every frame and its highest size kept, because a skid may be over by
        // the last frame. The absolute value makes the sign of the slip irrelevant.
        float peak = 0f;
        for (int i = 0; i < 25; i++)
        {
            host.RunFrame();
            foreach (var front in wheels.Take(2))
                if (front.GetGroundHit(out var hit)) peak = MathF.Max(peak, MathF.Abs(hit.SidewaysSlip));
        }
        Assert.True(peak > 1.5f, $"front tyres should skid, peak sideways slip {peak}");
        Assert.True(car.Transform.Position.X > 0.3f, $"turns right, at {car.Transform.Position}");
        // A positive turn about +Y carries +Z towards +X, which is to the right for a car facing
        // +Z.
        Assert.True(body.AngularVelocity.Y > 0.2f, "yaws clockwise seen from above");
    }

    [Fact]
    public void Gentle_steer_tracks_without_skidding()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        Set(wheels, motor: 150f);
        foreach (var front in wheels.Take(2)) front.SteerAngle = 10f;
        host.RunSeconds(4f);
        foreach (var wheel in wheels)
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.InRange(MathF.Abs(hit.SidewaysSlip), 0f, 0.5f);
            Assert.InRange(MathF.Abs(hit.ForwardSlip), 0f, 0.5f);
        }
        // The lower bound asks for a real turn to the right; the upper one rejects a left turn
        // reported as an angle just under 360.
        Assert.True(car.Transform.EulerAngles.Y is > 20f and < 180f, $"heading {car.Transform.EulerAngles}");
    }

    [Fact]
    public void World_pose_follows_suspension_steer_and_spin()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(2f);
        var wheel = wheels[1];
        wheel.GetWorldPose(out var position, out var rotation);
        // At full extension the wheel centre hangs 0.3 m below its mount along the car's up axis,
        // and compression lifts it back: 0.1 m compressed puts it 0.2 m below.
        Assert.True(Vector3.Distance(wheel.Transform.Position - car.Transform.Up * (0.3f - wheel.Compression), position) < 1e-3f);
        Assert.InRange(position.Y, PhysicsScenes.WheelRadius - 0.02f, PhysicsScenes.WheelRadius + 0.02f);

        wheel.SteerAngle = 30f;
        // Read without running a frame, so the pose must take up the new steer angle at once. At
        // 30 degrees forward.X is sin 30 = 0.5, a little over the limit of 0.45.
        wheel.GetWorldPose(out _, out rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(forward.X > 0.45f, "steered wheel faces right");

        body.Velocity = new Vector3(0, 0, 5f);
        wheel.SteerAngle = 0f;
        // Few frames on purpose: once the wheel is past half a turn its up vector points
        // backwards, and the sign would no longer tell the direction of roll.
        host.RunFrames(3);
        wheel.GetWorldPose(out _, out rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Assert.True(up.Z > 0.05f, "a wheel rolling forward turns its top forward");
    }

    [Theory]
    [InlineData(false)] // ground that is moved under the car by code
    [InlineData(true)]  // ground that comes into the scene under it
    public void Wheels_stand_on_ground_put_under_them_while_they_hang(bool added)
    {
        // The wheels look for ground in an index of their own, which must learn of ground moved or
        // added after it was filed: a car parked there would fall onto its belly.
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        GameObject? slab = null;
        host.LoadScene("slab", s =>
        {
            // At x = 100 the 20 m slab spans 90 to 110, well away from the car at x = 0.
            if (!added) slab = PhysicsScenes.StaticBox(s, "Slab", new Vector3(100, -0.5f, 0), new Vector3(20, 1, 20));
            car = PhysicsScenes.Chassis(s, new Vector3(0, 3, 0));
        });
        host.RunFrames(3);
        // Shows that the wheels have looked for ground and found none before the slab arrives;
        // otherwise the test would not cover ground that turns up late.
        Assert.DoesNotContain(PhysicsScenes.Wheels(car), w => w.IsGrounded);
        // A null slab marks the added case. Either way the slab ends centred at -0.5 and 1 m tall,
        // so its top is at y = 0.
        if (slab is null) PhysicsScenes.StaticBox(host.Scene, "Slab", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        else slab.Transform.Position = new Vector3(0, -0.5f, 0);
        host.RunSeconds(3f);

        Assert.All(PhysicsScenes.Wheels(car), w => Assert.True(w.IsGrounded, w.GameObject.Name));
        Assert.True(car.Transform.Position.Y > 0.4f, $"{car.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(false)] // the wheel objects moved down on the car
    [InlineData(true)]  // the wheels' centres set lower
    public void A_parked_car_rises_as_far_as_its_wheels_are_lowered(bool byCentre)
    {
        // A wheel keeps where its suspension ray starts until it moves: lowered either way, it must
        // measure from the new place, and the car stand that much higher on the same springs.
        const float Lowered = 0.1f;
        var (host, car, wheels, _) = CarOnGround();
        host.RunSeconds(2f);
        float level = car.Transform.Position.Y;
        foreach (var wheel in wheels)
            if (byCentre) wheel.Center -= new Vector3(0f, Lowered, 0f);
            else wheel.Transform.LocalPosition -= new Vector3(0f, Lowered, 0f);
        host.RunSeconds(2f);

        // Load and springs are unchanged, so the compression is too, and the chassis must rise by
        // the whole 0.1 m, give or take a centimetre.
        Assert.InRange(car.Transform.Position.Y - level, Lowered * 0.9f, Lowered * 1.1f);
    }

    [Fact]
    public void Wheel_on_a_switched_off_object_does_nothing()
    {
        // Settles a fresh car, switches one wheel off and only then gives it torque, used as motor
        // and brake alike. Two runs that differ in that torque alone can then be compared by final
        // position.
        Vector3 RunWithDeadWheel(float motorTorque, out bool grounded, out float sag)
        {
            var (host, car, wheels, _) = CarOnGround();
            host.RunSeconds(2f);
            float level = car.Transform.Position.Y;
            wheels[0].GameObject.SetActive(false);
            wheels[0].MotorTorque = motorTorque;
            wheels[0].BrakeTorque = motorTorque;
            host.RunSeconds(2f);
            grounded = wheels[0].IsGrounded;
            sag = level - car.Transform.Position.Y;
            return car.Transform.Position;
        }

        var idle = RunWithDeadWheel(0f, out _, out float sag);
        var driven = RunWithDeadWheel(3000f, out bool grounded, out _);
        Assert.False(grounded);
        Assert.True(sag > 0.05f, "the corner sags without its wheel");
        // Both runs sag alike, so a gap above a millimetre could only come from torque that
        // reached the car through the dead wheel.
        Assert.True(Vector3.Distance(idle, driven) < 1e-3f, $"{idle} vs {driven}");
    }

    [Fact]
    public void A_sleeping_car_wakes_when_a_wheel_drives_it()
    {
        var (host, car, wheels, body) = CarOnGround();
        host.RunSeconds(2f);
        // The solver keeps a body that hangs on its springs awake; put it to sleep as it would a parked car on its chassis.
        host.Scene.Physics.Solver.ForceSleepIsland(body.Link!.Body.Island);
        // The car must stay asleep through ordinary frames first; otherwise the waking below could
        // not be put down to the motor.
        host.RunFrames(2);
        Assert.True(body.IsSleeping);
        wheels[2].MotorTorque = 300f;
        wheels[3].MotorTorque = 300f;
        host.RunSeconds(1f);
        Assert.False(body.IsSleeping);
        Assert.True(car.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void Wheels_at_fifty_hertz_hold_a_parked_car_still()
    {
        var (host, car, _, body) = CarOnGround();
        host.RunSeconds(1.5f);
        var samples = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            host.RunFrame();
            samples.Add(car.Transform.Position.Y);
        }
        // Highest minus lowest over the 50 frames, not last minus first, so a bounce that ends
        // where it began is caught too.
        Assert.InRange(samples.Max() - samples.Min(), 0f, 0.002f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X) + MathF.Abs(car.Transform.Position.Z), 0f, 0.01f);
    }

    // Once, the cap on how fast the ground may push a wheel up also let a wheel leaving the ground
    // fast fall below full extension: compression reached -0.49 m against 0.3 m of travel.
    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void CompressionStaysWithinTheTravelWhenTheBodyLeapsOrSlams(float verticalSpeed)
    {
        var (host, _, wheels, body) = CarOnGround();
        host.RunSeconds(1f);
        body.Velocity = new Vector3(0f, verticalSpeed, 3f);
        for (int i = 0; i < 150; i++)
        {
            host.RunFrame();
            // Checked after every frame, as a breach may last for one step only. Both ends are
            // allowed: 0 is full extension, SuspensionDistance full travel.
            foreach (var wheel in wheels)
                Assert.InRange(wheel.Compression, 0f, wheel.SuspensionDistance);
        }
    }

    /// <summary>
    /// One wheel's share of the weight at rest, the unit in which the peak loads below are judged.
    /// </summary>
    private const float RestingLoad = PhysicsScenes.ChassisMass * 9.81f / 4f;

    /// <summary>Highest wheel load of a car that rolls over a 12 cm kerb at the given speed, or drops flat from a height.</summary>
    private static float PeakLoad(float speed, float dropHeight)
    {
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("kerb", s =>
        {
            PhysicsScenes.Ground(s);
            // The box is centred at half its height, so its top is 12 cm up; it spans z = 5.8 to
            // 6.2, ahead of the car. A plain drop gets no kerb.
            if (speed > 0f) PhysicsScenes.StaticBox(s, "Kerb", new Vector3(0f, 0.06f, 6f), new Vector3(6f, 0.12f, 0.4f));
            car = PhysicsScenes.Chassis(s, new Vector3(0f, dropHeight, 0f));
        });
        var body = car.GetComponent<Rigidbody>()!;
        var wheels = PhysicsScenes.Wheels(car);
        // A rolling car settles first, to keep its settling out of the peak. A dropped car must
        // not, since the landing is what is measured.
        if (dropHeight == 0f) host.RunSeconds(1f);
        body.Velocity = new Vector3(0f, body.Velocity.Y, speed);
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.RunFrame();
            foreach (var wheel in wheels)
                if (wheel.GetGroundHit(out var hit)) peak = MathF.Max(peak, hit.Force);
        }
        // The rear wheels must be beyond the kerb's far edge at 6.2, or the peak would lack their
        // crossing.
        if (speed > 0f) Assert.True(wheels[2].Transform.Position.Z > 7f, $"the rear wheels stopped at z = {wheels[2].Transform.Position.Z:0.0}, short of the kerb");
        return peak;
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(9f)]
    public void A_kerb_met_at_speed_loads_a_wheel_far_less_than_a_hard_landing(float speed)
    {
        float kerb = PeakLoad(speed, 0f), landing = PeakLoad(0f, 1.5f);
        // The ray meets the kerb's square edge within one step; the tyre, not the damper, takes that up.
        Assert.InRange(kerb, RestingLoad, 3f * RestingLoad);
        Assert.True(landing > 2f * kerb, $"landing {landing / RestingLoad:0.0} vs kerb {kerb / RestingLoad:0.0} resting loads");
    }
}
