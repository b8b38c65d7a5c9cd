using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.drivetrain;

/// <summary>The game's own vehicles on the proving ground's concrete, stepped at 50 steps a second.</summary>
public class HandlingTests
{
    private static Car OnConcrete(string template, out HeadlessHost host)
    {
        host = HeadlessHost.ForTests();
        host.LoadScene("concrete", s => Ground.Flat(s, 4000f, Ground.Concrete));
        var car = new Car(host.Runtime.Instantiate(VehicleCatalog.All.First(t => t.Name == template), new Vector3(0f, 0.2f, 0f), Quaternion.Identity));
        host.RunSeconds(2f);
        return car;
    }

    private static float Kmh(Car car) => car.Body.Velocity.Length() * 3.6f;

    private static float Heading(Car car) => MathF.Atan2(car.Root.Transform.Forward.X, car.Root.Transform.Forward.Z) * 180f / MathF.PI;

    private static void AccelerateTo(HeadlessHost host, Car car, float kmh)
    {
        car.Engine.accelerate(100f);
        for (int i = 0; i < 40 * 50 && Kmh(car) < kmh; i++) host.RunFrame();
        Assert.True(Kmh(car) >= kmh, $"reached only {Kmh(car)} km/h");
    }

    public static TheoryData<string> GroundVehicles => new() { "hatchback", "sportscar", "pickup", "truck", "tracked" };

    // Once, every parked car crept off: its tyres pushed sideways harder than stopped the sliding and
    // shook the body from step to step, the springs' lean pushed it along, and the idle rock, given
    // all at once each step, dragged the tyres sideways. A hatchback rolled 43 m in a minute.
    [Theory]
    [MemberData(nameof(GroundVehicles))]
    public void A_parked_vehicle_with_no_input_stays_where_it_is_for_a_minute(string template)
    {
        var car = OnConcrete(template, out var host);
        var start = car.Root.Transform.Position;
        host.RunSeconds(60f);
        var moved = car.Root.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, $"moved {moved}");
    }

    // Once, releasing the throttle at speed still drove the wheels with the engine's falling revs,
    // and a coasting car gained speed.
    [Theory]
    [InlineData("hatchback")]
    [InlineData("pickup")]
    public void Coasting_from_60_kmh_the_speed_only_falls(string template)
    {
        var car = OnConcrete(template, out var host);
        AccelerateTo(host, car, 60f);
        car.Engine.accelerate(0f);
        float last = Kmh(car);
        for (int i = 0; i < 20; i++)
        {
            host.RunSeconds(0.5f);
            Assert.True(Kmh(car) < last, $"{Kmh(car)} km/h after {last} km/h, {i * 0.5f + 0.5f} s into the coast");
            last = Kmh(car);
        }
        Assert.InRange(last, 40f, 58f);
    }

    // Once, driven wheels past their grip spun up to the wheel's 120 m/s limit and stayed there: the
    // hatchback kept yawing after a turn under throttle, the truck's axle spun in a straight line.
    [Theory]
    [InlineData("hatchback", 35f)]
    [InlineData("truck", 0f)]
    public void Under_full_throttle_driven_wheels_run_close_to_the_road_and_the_car_holds_its_heading(string template, float turn)
    {
        var car = OnConcrete(template, out var host);
        car.Engine.accelerate(100f);
        car.Brakes.steeringangle = turn;
        host.RunSeconds(2f);
        car.Brakes.steeringangle = 0f;
        host.RunSeconds(2f);
        float heading = Heading(car);
        for (int i = 0; i < 10 * 50; i++)
        {
            host.RunFrame();
            float road = car.Body.Velocity.Length();
            foreach (var wheel in car.Powertrain.drivingwheels)
            {
                float tread = MathF.Abs(wheel.Rpm) * MathF.Tau / 60f * wheel.Radius;
                Assert.True(tread < road + 2f, $"a driven wheel's tread runs at {tread} m/s on a road at {road} m/s");
            }
        }
        Assert.InRange(MathF.Abs(Heading(car) - heading), 0f, 2f);
    }

    // Once, a torn-out engine released every brake on every step, and a wreck rolled on with the
    // foot brake and the handbrake held.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_engine_torn_out_a_held_brake_still_stops_the_car(bool footbrake)
    {
        var car = OnConcrete("hatchback", out var host);
        AccelerateTo(host, car, 50f);
        car.Engine.accelerate(0f);
        host.Runtime.Destroy(car.Engine.enginebody!);
        if (footbrake) car.Brakes.applybreakes(PlaySceneKit.BrakeTorque);
        else car.Brakes.applyhandbrakes(PlaySceneKit.HandbrakeTorque);
        var start = car.Root.Transform.Position;
        host.RunSeconds(6f);
        Assert.False(car.Engine.IsRunning);
        Assert.True(Kmh(car) < 1f, $"still at {Kmh(car)} km/h");
        Assert.True(Vector3.Distance(start, car.Root.Transform.Position) < 40f);
        Assert.Equal(0f, car.Engine.accelerator);
        Assert.False(car.Engine.enginevoice!.IsPlaying);
    }

    // Once, the wheel mesh hung straight from the wheel collider's object, so the wobble of a hard hit
    // turned the wheel collider and its ray, and every bent wheel pushed the car sideways.
    [Fact]
    public void A_wobble_hit_bends_the_hub_and_leaves_the_wheel_collider_as_it_was()
    {
        var car = OnConcrete("hatchback", out _);
        var damage = car.Root.GetComponent<effect>()!;
        damage.avgrunning = false;
        damage.brakeforce = 1000.0;
        var wheel = damage.wheels[0];
        var hub = damage.wheelmeshes[0].Transform.Parent!;
        var before = wheel.Transform.LocalRotation;
        Assert.True(wheel.GetGroundHit(out damage.hit));
        damage.hit = damage.hit with { Force = 500f };

        damage.StepWheel(0, grounded: true, rpm: 0f);

        Assert.Equal(before, wheel.Transform.LocalRotation);
        Assert.True(hub.LocalEulerAngles.Z is > 1f and < 359f, $"the hub is not bent: {hub.LocalEulerAngles}");
    }

    // Once, the reset's 2 m drop burst every tyre of the car: each step of the landing counted as a
    // hard hit of its own, and the burst load sat below what a drop gives.
    [Fact]
    public void The_reset_drop_bursts_no_tyre()
    {
        var car = OnConcrete("hatchback", out var host);
        var damage = car.Root.GetComponent<effect>()!;
        for (int i = 0; i < 60 * 50 && damage.avgrunning; i++) host.RunFrame();
        Assert.False(damage.avgrunning);

        car.Brakes.Resetcar();
        host.RunSeconds(3f);

        Assert.Empty(damage.tiresdestroyed);
        Assert.True(car.Root.Transform.Position.Y < 0.5f, "the car did not come down");
    }

    // Once, a wreck that had bounced off Grid's wall rolled back and sped up, from 2 to 12 km/h, with
    // no one at the wheel.
    [Fact]
    public void A_wreck_off_the_crash_wall_comes_to_rest()
    {
        var drive = new Vexlo.Game.Tests.damage.GridDrive();
        var body = drive.Car.GetComponent<Rigidbody>()!;
        drive.FullThrottle(9f);
        Assert.True(drive.Car.Transform.Position.Z > 90f, $"the car stopped at z {drive.Car.Transform.Position.Z}");
        drive.Car.GetComponent<engine>()!.accelerate(0f);
        drive.Host.RunSeconds(1f);

        float first = body.Velocity.Length();
        for (int i = 0; i < 10 * 60; i++)
        {
            drive.Host.RunFrame();
            Assert.True(body.Velocity.Length() < MathF.Max(first, 0.5f) + 0.1f, $"the wreck sped up to {body.Velocity.Length()} m/s from {first} m/s");
        }
        Assert.True(body.Velocity.Length() < 0.2f, $"the wreck still moves at {body.Velocity.Length()} m/s");
    }
}
