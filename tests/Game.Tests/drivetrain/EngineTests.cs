/*
 * Checks how the engine turns throttle into revs, sound and body rock, and what it does to the
 * gearbox and brakes. The tests spawn a TestChassis car in a scene without ground or gravity, set
 * gear, revs or throttle by hand, step some frames and read the components back. Expected values
 * rest on TestChassis.Tuning: 6000 rpm at most, five gears and a top speed of 100 mph, so changing
 * that tuning moves them. Tests that need a steady road speed use RunHolding, which sets the speed
 * again before each frame.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.drivetrain;

public class EngineTests
{
    /// <summary>
    /// The starting throttle of 7 would give only 7% of 6000, or 420 rpm, so the expected 600 shows
    /// the idle floor at work rather than the throttle.
    /// </summary>
    [Fact]
    public void Left_at_the_initial_throttle_the_engine_idles_at_a_tenth_of_its_top_speed_in_neutral()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        Assert.Equal(7f, car.Engine.accelerator);

        host.RunSeconds(5f);

        Assert.Equal(600f, car.Engine.rpm, 0.01f);
        Assert.Equal(0f, car.Powertrain.curentgear);
    }

    /// <summary>
    /// The rows sit on both sides of a strict limit: exactly 12 leaves the gearbox in neutral,
    /// 12.01 puts it in first within one frame.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(12.01f, 1f)]
    public void Opening_the_throttle_past_12_engages_first_gear_of_the_automatic_gearbox(float throttle, float gear)
    {
        // Revving (heard above the down-shift point) so that the gearbox keeps the gear it is given.
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        // One frame passes first so that the car's startup is over before its revs are
        // overwritten.
        host.RunFrames(1);
        car.Engine.rpm = 4000f;
        car.Engine.accelerate(throttle);

        host.RunFrames(1);

        Assert.Equal(gear, car.Powertrain.curentgear);
    }

    [Fact]
    public void A_manual_gearbox_stays_in_neutral_whatever_the_throttle()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        // With autogears left on, a throttle above 12 would engage first gear, so this switch
        // alone is what the test is about.
        car.Powertrain.autogears = false;
        car.Engine.accelerate(100f);
        host.RunFrames(10);
        Assert.Equal(0f, car.Powertrain.curentgear);
    }

    [Fact]
    public void Coasting_in_gear_the_engine_follows_the_road_speed_not_the_throttle()
    {
        // In gear 2 at 30 mph the coasting target 0.3·maxrpm·speed/curtopspeed meets the gear's top
        // speed rpm·2·(100/5)/maxrpm at maxrpm·√(0.3·30·5/(2·100)), about 2846 rpm.
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        car.Powertrain.autogears = false;
        car.Powertrain.curentgear = 2f;
        car.Engine.accelerate(5f);

        // Revs and target feed back on each other, so the engine needs time to settle at a held
        // speed. At 2846 rpm second gear reaches 2846·2·20/6000, about 18.97 mph, and the target
        // 0.3·6000·30/18.97 is again 2846. A throttle of 5 alone would leave the engine at its 600
        // rpm idle.
        host.RunHolding(6f, () => car.SetSpeed(30f));

        Assert.Equal(6000f * MathF.Sqrt(0.225f), car.Engine.rpm, 5f);
    }

    /// <summary>
    /// Same gear and speed as the coasting test, but here the throttle rules: 12% of 6000 is 720
    /// rpm, where coasting would settle near 2846. Only a throttle below 12 counts as closed.
    /// </summary>
    [Fact]
    public void At_exactly_12_the_throttle_does_not_count_as_closed_for_coasting()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        car.Powertrain.autogears = false;
        car.Powertrain.curentgear = 2f;
        car.Engine.accelerate(12f);

        host.RunHolding(6f, () => car.SetSpeed(30f));

        Assert.Equal(720f, car.Engine.rpm, 0.5f);
    }

    /// <summary>
    /// Throttle 7 settles at the 600 rpm idle and throttle 100 at 6000 rpm. Fifth gear at 6000 rpm
    /// reaches 100 mph, so 5 mph uses 0.05 of it, which is raised to the floor of 0.1, and 100 mph
    /// uses all of it.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> PitchCases => new()
    {
        // reverse, speed (mph), gear, throttle, expected pitch / soundmulti
        { true, 10f, 0f, 7f, 800f / 5000f },   // reversing: at least 800 rpm is heard
        { false, 2f, 0f, 7f, 800f / 5000f },   // at walking pace likewise
        { false, 10f, 0f, 7f, 600f / 5000f },  // rolling in neutral: the gear's top speed is 0, the quotient is infinite and clamps to 1
        { false, 5f, 5f, 100f, 0.1f * 6000f / 5000f }, // far below the gear's top speed: scaled down to a tenth
        { false, 100f, 5f, 100f, 6000f / 5000f },      // at the gear's top speed: the full engine speed
    };

    [Theory]
    [MemberData(nameof(PitchCases))]
    public void The_engine_pitch_follows_engine_speed_scaled_by_how_far_the_gear_is_used(bool reverse, float mph, float gear, float throttle, float expected)
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        // A multiplier other than 1 shows that soundmulti is applied: the first row expects
        // 1.5·800/5000 = 0.24 for the engine voice and twice that, 0.48, for the turbo.
        car.Engine.soundmulti = 1.5f;
        car.Powertrain.autogears = false;
        car.Powertrain.curentgear = gear;
        car.Brakes.reverse = reverse;
        car.Engine.accelerate(throttle);

        host.RunHolding(6f, () => car.SetSpeed(mph));

        Assert.Equal(1.5f * expected, car.Engine.enginevoice!.Pitch, 0.002f);
        Assert.Equal(2f * car.Engine.enginevoice.Pitch, car.Engine.turbo!.Pitch, 0.0001f);
    }

    /// <summary>
    /// Below 1000 rpm the impulse is rpm/20 plus ten times the throttle, so idling at throttle 7
    /// gives 30 + 70 = 100. The 4.9 and 5 rows bracket the gear speed at which the rock stops.
    /// </summary>
    public static TheoryData<float, float, float, float> RollCases => new()
    {
        // engine rpm, throttle, current gear top speed, roll impulse expected
        { 600f, 7f, 0f, 600f / 20f + 7f * 10f },
        { 600f, 0f, 0f, 600f / 20f },
        { 1200f, 20f, 0f, 1200f / 20f },          // from 1000 rpm only the rpm term
        { 1200f, 20f, 4.9f, 1200f / 20f },
        { 600f, 7f, 5f, 0f },                     // a gear good for 5 mph or more: no rock
    };

    [Theory]
    [MemberData(nameof(RollCases))]
    public void At_low_gear_speeds_the_engine_rocks_the_body_about_its_forward_axis(float rpm, float throttle, float gearTopSpeed, float impulse)
    {
        // Measured against a reference car rocked by 30 + 70 in the same step.
        var host = TestChassis.Floating(out _);
        var reference = TestChassis.Spawn(host, new Vector3(-20f, 0f, 0f));
        var car = TestChassis.Spawn(host, new Vector3(20f, 0f, 0f));
        host.RunFrames(1);
        // The engine block is a body of its own, jointed to the car, so its leftover spin would
        // leak into the measured step; both bodies start from rest. Automatic shifting is off
        // because the throttle of 20 would otherwise engage first gear.
        foreach (var c in new[] { reference, car })
        {
            c.Powertrain.autogears = false;
            c.Body.AngularVelocity = Vector3.Zero;
            c.Part("engineblock").GetComponent<Rigidbody>()!.AngularVelocity = Vector3.Zero;
        }
        reference.Engine.rpm = 600f;
        reference.Engine.accelerate(7f);
        reference.Powertrain.curtopspeed = 0f;
        car.Engine.rpm = rpm;
        car.Engine.accelerate(throttle);
        // The gearbox is still in neutral, for which the powertrain computes a top speed of 0. The
        // 5 mph row therefore relies on the engine reading this value before the powertrain
        // replaces it in the same step.
        car.Powertrain.curtopspeed = gearTopSpeed;

        host.RunFrames(1);

        var spin = car.Body.AngularVelocity;
        var referenceSpin = reference.Body.AngularVelocity;
        // These two checks guard the ratio below: without a clear roll of the reference car,
        // dividing by its spin would mean nothing. The reference impulse is 100, hence impulse /
        // 100.
        Assert.True(referenceSpin.Z > 1e-3f, $"the reference car did not roll: {referenceSpin}");
        Assert.True(MathF.Abs(referenceSpin.Z) > 4f * MathF.Max(MathF.Abs(referenceSpin.X), MathF.Abs(referenceSpin.Y)), $"the rock is not a roll: {referenceSpin}");
        Assert.Equal(impulse / 100f, spin.Z / referenceSpin.Z, 0.02f);
    }

    [Fact]
    public void Once_the_engine_block_is_gone_the_engine_is_dead_and_a_held_brake_stays_on()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        car.Engine.accelerate(60f);
        host.RunFrames(20);
        var brakeLight = car.Part("brakelight_l");

        car.Brakes.applybreakes(5000f);
        car.Body.Drag = 3f;
        host.Runtime.Destroy(car.Engine.enginebody);
        host.RunFrames(1);

        Assert.False(car.Engine.IsRunning);
        Assert.Equal(0f, car.Engine.accelerator);
        // The brakes are not the engine's: a wreck's held brake keeps acting.
        Assert.Equal(5000f, car.Brakes.brakevals);
        Assert.True(brakeLight.ActiveSelf);
        Assert.Equal(0.01f, car.Body.Drag);
        Assert.False(car.Engine.enginevoice!.IsPlaying);
        Assert.False(car.Engine.turbo!.IsPlaying);

        // On a running engine a throttle call releases the foot brake, so the brake is applied
        // again after it; the frame that follows must then leave it at 5000. The throttle has to
        // stay at 0 even when 100 is asked for.
        for (int i = 0; i < 5; i++)
        {
            car.Brakes.applybreakes(5000f);
            car.Engine.accelerate(100f);
            Assert.Equal(0f, car.Engine.accelerator);
            car.Brakes.applybreakes(5000f);
            host.RunFrames(1);
            Assert.Equal(5000f, car.Brakes.brakevals);
        }
        // The revs of a dead engine fall back to the 600 rpm floor, not to 0, so IsRunning and not
        // rpm tells whether it is alive.
        host.RunSeconds(8f);
        Assert.Equal(600f, car.Engine.rpm, 1f);
    }

    [Fact]
    public void Any_throttle_call_releases_the_foot_brake_and_resets_the_body_drag()
    {
        var host = TestChassis.Floating(out _);
        var car = TestChassis.Spawn(host, Vector3.Zero);
        host.RunFrames(1);
        car.Brakes.applybreakes(800f);
        car.Body.Drag = 2f;
        // The brake value reaches the wheel colliders only as frames run. The release is checked
        // with no frame after the throttle call, so accelerate must clear the wheels' torque
        // itself.
        host.RunFrames(2);
        Assert.Equal(800f, car.Wheel("wheel_fl").BrakeTorque);

        car.Engine.accelerate(40f);

        Assert.Equal(0f, car.Brakes.brakevals);
        Assert.All(car.Brakes.brakeson, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.Equal(0.01f, car.Body.Drag);
    }
}
