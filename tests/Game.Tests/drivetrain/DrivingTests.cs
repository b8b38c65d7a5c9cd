/*
 * Drives whole cars through the physics engine and judges the motion that results, mostly by
 * ranges and comparisons instead of exact values. A test builds a host, spawns a car just above
 * the ground and usually runs a second or two so that it settles before any command or velocity is
 * given. Throttle goes in through Engine, brakes, steering and reverse through Brakes, and the
 * outcome is read from Powertrain and the body. Where an effect has no simple expected value, two
 * cars or two runs that differ in one setting are compared.
 */
using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.drivetrain;

/// <summary>The drivetrain driving the test chassis on flat ground with the real physics engine.</summary>
public class DrivingTests
{
    /// <summary>
    /// Degrees from the +Z axis, positive toward +X, so a car facing +X reads 90. The result wraps
    /// at ±180, which matters when two headings are subtracted.
    /// </summary>
    private static float Heading(Car car) => MathF.Atan2(car.Root.Transform.Forward.X, car.Root.Transform.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Full_throttle_from_rest_climbs_through_the_gears_and_stays_on_its_wheels()
    {
        var host = TestChassis.OnGround(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
        host.RunSeconds(1f);
        car.Engine.accelerate(100f);

        var gears = new List<float>();
        float highest = 0f, lastSpeed = 0f;
        // The loops here count 50 steps to the second, so this is 25 s, and the speed check below
        // falls on the last step of each 5 s.
        for (int i = 0; i < 25 * 50; i++)
        {
            host.RunFrame();
            if (gears.Count == 0 || gears[^1] != car.Powertrain.curentgear) gears.Add(car.Powertrain.curentgear);
            highest = MathF.Max(highest, car.Root.Transform.Position.Y);
            // An Up.Y of 0.98 allows a lean of about 11 degrees.
            Assert.True(car.Root.Transform.Up.Y > 0.98f, $"the body tipped at {i / 50f} s");
            if (i % 250 == 249)
            {
                Assert.True(car.Powertrain.CurrentSpeed > lastSpeed, $"no faster after {(i + 1) / 50} s: {car.Powertrain.CurrentSpeed} mph");
                lastSpeed = car.Powertrain.CurrentSpeed;
            }
        }

        // The list holds a gear only when it changes, so first positions give the order of
        // shifting. A gear never reached gives -1, which breaks the chain of comparisons.
        int first = gears.IndexOf(1f), second = gears.IndexOf(2f), third = gears.IndexOf(3f);
        Assert.True(first >= 0 && first < second && second < third, $"gears went {string.Join(",", gears)}");
        Assert.True(car.Powertrain.CurrentSpeed > 50f, $"only {car.Powertrain.CurrentSpeed} mph after 25 s");
        Assert.True(highest < 0.3f, $"the car lifted to {highest}");
    }

    /// <summary>
    /// Far traffic works out its engine and gearbox every other step, each time for both steps: a car
    /// driven so must rev, pull away, shift and coast against the air as one worked out every step
    /// does, or far traffic would fall behind (or run ahead of) the traffic the player sees.
    /// </summary>
    [Fact]
    public void An_engine_and_gearbox_worked_out_every_other_step_drive_the_car_as_every_step_does()
    {
        var host = TestChassis.OnGround(out _);
        var everyStep = TestChassis.Spawn(host, new Vector3(-10f, 0.2f, 0f));
        var everyOther = TestChassis.Spawn(host, new Vector3(10f, 0.2f, 0f));
        everyOther.Powertrain.workevery = 2;
        host.RunSeconds(1f);
        var gears = new[] { new List<float>(), new List<float>() };
        void Drive(float throttle, float seconds)
        {
            for (int i = 0; i < seconds * 50; i++)
            {
                // The throttle is pressed afresh before each step and for both cars alike, so that
                // workevery is the only setting in which they differ.
                everyStep.Engine.accelerate(throttle);
                everyOther.Engine.accelerate(throttle);
                host.RunFrame();
                foreach (var (car, shifts) in new[] { (everyStep, gears[0]), (everyOther, gears[1]) })
                    if (shifts.Count == 0 || shifts[^1] != car.Powertrain.curentgear) shifts.Add(car.Powertrain.curentgear);
            }
        }
        void AssertAlike(Func<Car, float> measure, string what)
        {
            float expected = measure(everyStep), actual = measure(everyOther);
            // The margin is 3% of the every-step car's own value: at 50 mph the other may be 1.5
            // mph off.
            Assert.True(MathF.Abs(actual - expected) <= 0.03f * expected, $"{what}: {actual} worked out every other step, {expected} every step");
        }

        Drive(100f, 0.3f);
        AssertAlike(c => c.Engine.rpm, "revs as the car pulls away");
        Drive(100f, 12f);
        AssertAlike(c => c.Powertrain.CurrentSpeed, "speed after 12 s at full throttle");
        // The gearbox hunts between the low gears on a throttle pressed afresh each step, a little
        // differently for each; the car ends up in the same gear either way.
        Assert.Equal(gears[0][^1], gears[1][^1]);
        Assert.Equal(gears[0].Max(), gears[1].Max());
        // Raised only now, so the full-throttle comparison runs with the normal drag and the
        // coasting one depends mainly on the air.
        everyStep.Powertrain.airdrag = everyOther.Powertrain.airdrag = StrongAirDrag;
        Drive(0f, 6f);
        AssertAlike(c => c.Powertrain.CurrentSpeed, "speed after coasting 6 s against the air");
        Assert.True(everyOther.Root.Transform.Up.Y > 0.98f, "the car worked out every other step tipped");
    }

    /// <summary>Air resistance (per metre) that slows a coasting car by more than its rolling does.</summary>
    private const float StrongAirDrag = 0.005f;

    [Fact]
    public void On_the_ground_the_powertrain_presses_the_body_down_in_proportion_to_speed()
    {
        var host = TestChassis.OnGround(out _);
        var pressed = TestChassis.Spawn(host, new Vector3(-10f, 0.1f, 0f));
        var unpressed = TestChassis.Spawn(host, new Vector3(10f, 0.1f, 0f), TestChassis.Tuning with { Downforce = 0f });
        host.RunSeconds(2f);
        foreach (var car in new[] { pressed, unpressed })
        {
            // Both bodies get the same motion just before the measured step, so that subtracting
            // one vertical speed from the other cancels what they share and leaves the downforce.
            car.Body.Velocity = new Vector3(0f, 0f, 20f);
            car.Body.AngularVelocity = Vector3.Zero;
        }

        host.RunFrames(1);

        // At 20 m/s this comes to about 0.15 m/s gained downward in one step, hence the minus sign
        // in the assert.
        float expected = 20f * powertrainscript.MilesPerHour * 50f / 15000f;
        Assert.Equal(-expected, pressed.Body.Velocity.Y - unpressed.Body.Velocity.Y, 0.01f);
    }

    [Fact]
    public void Airborne_the_powertrain_adds_no_downforce()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 20f, 0f));
        host.RunFrames(1);
        car.Body.Velocity = new Vector3(0f, 0f, 20f);
        host.RunFrames(5);
        // One step of downforce at this speed would be 0.15 m/s downward.
        Assert.Equal(0f, car.Body.Velocity.Y, 0.01f);
    }

    /// <summary>
    /// Both runs start from the same speed and steering angle in a host of their own, so the
    /// handbrake alone accounts for the difference. The plain run must itself turn by more than 5
    /// degrees, or the ratio would mean little.
    /// </summary>
    [Fact]
    public void The_handbrake_loosens_the_rear_so_the_car_turns_harder()
    {
        float HeadingChange(bool handbrake)
        {
            var host = TestChassis.OnGround(out _);
            var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
            host.RunSeconds(1f);
            car.Body.Velocity = new Vector3(0f, 0f, 18f);
            car.Brakes.steeringangle = 25f;
            if (handbrake) car.Brakes.applyhandbrakes(PlaySceneKit.HandbrakeTorque);
            host.RunSeconds(1.5f);
            return Heading(car);
        }

        float plain = HeadingChange(false), sliding = HeadingChange(true);
        Assert.True(plain > 5f, $"the car hardly turned: {plain}°");
        Assert.True(sliding > plain * 1.2f, $"with the handbrake {sliding}°, without {plain}°");
    }

    [Fact]
    public void Reversing_is_held_to_a_sixth_of_the_top_speed_and_shows_the_rear_view_past_6_mph()
    {
        var host = TestChassis.OnGround(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
        var rear = car.Part("cam_rear");
        var chase = car.Part("cam_chase");
        host.RunSeconds(1f);
        car.Brakes.reverse = true;
        car.Engine.accelerate(100f);

        bool rearShownSlow = false;
        float fastest = 0f;
        for (int i = 0; i < 12 * 50; i++)
        {
            host.RunFrame();
            float mph = car.Powertrain.CurrentSpeed;
            fastest = MathF.Max(fastest, mph);
            // Once set, the flag stays set. Looking only below 5.5 mph leaves a margin under the 6
            // mph switching point, so a reading close to it cannot fail the test.
            if (mph < 5.5f) rearShownSlow |= rear.ActiveSelf;
        }

        Assert.True(Vector3.Dot(car.Body.Velocity, car.Root.Transform.Forward) < 0f, "the car did not go backwards");
        // CurrentSpeed reads positive in reverse too, which is why the direction is checked
        // separately above. The ceiling is 100 / 6 + 1.5, about 18.2 mph; the floor of 12 shows
        // that the car really got going.
        Assert.InRange(fastest, 12f, 100f / 6f + 1.5f);
        Assert.False(rearShownSlow);
        Assert.True(rear.ActiveSelf);
        Assert.False(chase.ActiveSelf);
        Assert.True(car.Part("reverselight_l").ActiveSelf);

        car.Brakes.reverse = false;
        car.Engine.accelerate(0f);
        // One step is enough to switch the cameras back, although the car is still rolling
        // backwards.
        host.RunFrames(1);
        Assert.False(rear.ActiveSelf);
        Assert.True(chase.ActiveSelf);
    }

    /// <summary>
    /// Unbraked, 22 m/s would carry the car about 132 m in 6 s, so the limit of 80 m shows real
    /// braking, and the minimum of 20 m rules out an implausibly sudden stop. Sideways drift may be
    /// 1 m at most.
    /// </summary>
    [Fact]
    public void The_foot_brake_stops_a_fast_car_in_a_straight_line()
    {
        var host = TestChassis.OnGround(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
        host.RunSeconds(1f);
        car.Body.Velocity = new Vector3(0f, 0f, 22f);
        car.Brakes.applybreakes(PlaySceneKit.BrakeTorque);
        host.RunSeconds(6f);
        Assert.True(car.Powertrain.CurrentSpeed < 1f, $"still at {car.Powertrain.CurrentSpeed} mph");
        Assert.InRange(car.Root.Transform.Position.Z, 20f, 80f);
        Assert.InRange(MathF.Abs(car.Root.Transform.Position.X), 0f, 1f);
    }

    [Fact]
    public void A_tracked_vehicle_turns_on_the_spot_in_neutral()
    {
        var host = TestChassis.OnGround(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f), TestChassis.Tracked(6000f));
        host.RunSeconds(1f);
        // With automatic shifting off and no throttle given, the turn has to come from the
        // steering command alone.
        car.Powertrain.autogears = false;
        car.Brakes.steeringangle = 30f;
        host.RunSeconds(3f);
        Assert.True(Heading(car) > 20f, $"turned only {Heading(car)}°");
        Assert.True(new Vector2(car.Root.Transform.Position.X, car.Root.Transform.Position.Z).Length() < 2.5f, $"wandered to {car.Root.Transform.Position}");
    }

    /// <summary>Raises the body's drag when a collision begins, as the body's dents do.</summary>
    private sealed class ImpactDrag : Component
    {
        public bool Raised, Ended;

        protected override void OnCollisionBegin(Collision collision)
        {
            GetComponent<Rigidbody>()!.Drag = 4f;
            Raised = true;
        }

        protected override void OnCollisionEnd(Collision collision) => Ended = true;
    }

    [Fact]
    public void When_a_collision_ends_the_body_drag_goes_back_to_normal()
    {
        var host = TestChassis.OnGround(out var scene);
        var wall = scene.CreateObject("wall");
        // The wall is 1 m deep and centred on 4.5, so its near face stands at Z = 4, within reach
        // of a car doing 6 m/s for a second.
        wall.Transform.Position = new Vector3(0f, 1f, 4.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
        var impact = car.Root.AddComponent<ImpactDrag>();
        host.RunSeconds(1f);

        car.Body.Velocity = new Vector3(0f, 0f, 6f);
        host.RunSeconds(1f); // into the wall, where it stays: a rigid body does not bounce back
        // Without this check the test could pass on a car that never touched the wall, as its drag
        // would still be the normal 0.01.
        Assert.True(impact.Raised, "the car never reached the wall");
        car.Body.Velocity = new Vector3(0f, 0f, -3f);
        host.RunSeconds(1f); // and back off it

        Assert.True(impact.Ended, $"the car is still against the wall: {car.Root.Transform.Position}");
        Assert.Equal(0.01f, car.Body.Drag);
    }

    [Fact]
    public void Reset_on_a_moving_car_lifts_it_upright_and_it_keeps_going()
    {
        var host = TestChassis.OnGround(out _);
        var car = TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f));
        host.RunSeconds(1f);
        car.Root.Transform.Rotation = Rotation.Euler(0f, 60f, 170f);
        car.Body.Velocity = new Vector3(5f, 0f, 5f);
        float before = car.Root.Transform.Position.Y;

        car.Brakes.Resetcar();
        host.RunFrames(1);

        // Reset lifts by 2 m, and the single step that follows lets the car begin to fall, so
        // slightly less than 2 is accepted.
        Assert.InRange(car.Root.Transform.Position.Y - before, 1.8f, 2.01f);
        Assert.True(Rotation.Angle(Quaternion.Identity, car.Root.Transform.Rotation) < 1f);
        Assert.Equal(5f, car.Body.Velocity.X, 0.2f);
        Assert.Equal(5f, car.Body.Velocity.Z, 0.2f);
    }

    [Fact]
    public void The_truck_pulls_its_trailer_round_a_bend_and_out_of_it()
    {
        var host = TestChassis.OnGround(out _);
        var truck = new Car(host.Runtime.Instantiate(VehicleCatalog.All.First(t => t.Name == "truck"), new Vector3(0f, 0.2f, 0f), Quaternion.Identity));
        var trailer = truck.Root.FindChild("trailer")!;
        var hitch = trailer.GetComponent<HingeJoint>()!;
        var dolly = trailer.GetComponent<trailerdolly>()!;
        float TrailerHeading() => MathF.Atan2(trailer.Transform.Forward.X, trailer.Transform.Forward.Z) * 180f / MathF.PI;
        host.RunSeconds(1f);
        var trailerStart = trailer.Transform.Position;
        truck.Engine.accelerate(100f);
        host.RunSeconds(5f);

        truck.Brakes.steeringangle = 35f; // full lock to the right
        host.RunSeconds(1.5f);
        Assert.True(dolly.frontaxle.All(w => w.SteerAngle > 5f), "the trailer's front axle does not follow the bend");
        // The trailer must have begun to turn but still lag behind the truck. Comparing the raw
        // headings works only while neither has passed 180 degrees.
        Assert.InRange(TrailerHeading(), 1f, Heading(truck));
        host.RunSeconds(0.8f);
        float turned = Heading(truck);
        truck.Brakes.steeringangle = 0f;
        host.RunSeconds(3f);

        Assert.True(hitch.IsAlive());
        Assert.InRange(turned, 80f, 150f);
        // The shortest angle is needed because headings wrap: 179 and -179 are 2 degrees apart,
        // not 358.
        Assert.True(MathF.Abs(Values.ShortestAngle(TrailerHeading(), Heading(truck))) < 10f, $"trailer at {TrailerHeading()}°, truck at {Heading(truck)}°");
        Assert.True(truck.Powertrain.CurrentSpeed > 10f, $"the trailer drags the truck down to {truck.Powertrain.CurrentSpeed} mph");
        // The same hitch point worked out from each side, in the truck's space and in the
        // trailer's; the gap between the two shows how far the joint has been pulled apart.
        var tail = truck.Root.Transform.TransformPoint(new Vector3(0f, 0.8f, -4.3f));
        var nose = trailer.Transform.TransformPoint(hitch.Anchor);
        Assert.True(Vector3.Distance(tail, nose) < 0.3f, $"the hitch came apart by {Vector3.Distance(tail, nose)} m");
        Assert.True(Vector3.Distance(trailerStart, trailer.Transform.Position) > 30f);
        Assert.True(trailer.Transform.Up.Y > 0.95f && truck.Root.Transform.Up.Y > 0.95f);
    }
}
