/*
 * Flies the helicopter through the control mediator and measures lift-off, hovering, position
 * hold, steering and the loss of either rotor. Most tests begin with Hovering, which uses
 * ThrottleUp to climb and then eases the throttle, so they start in the air after 16 seconds of
 * flight. From there they set controls or destroy a rotor joint, let time pass and compare speed,
 * position and lean with limits. Passing a callback to the rig's Run samples values after every
 * frame where the final state alone would not be enough.
 */
using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.aircraft;

/// <summary>The helicopter flown on the proving ground as a player flies it: throttle up with the keys' ramp, ease off, hold, yaw, fly.</summary>
public class HelicopterFlightTests
{
    /// <summary>Shift held: the keys ramp the throttle at 1500 a second up to 3000.</summary>
    private static void ThrottleUp(FlightRig rig, float seconds, Action? each = null)
    {
        // Time is counted from this call, so the ramp begins at 0 even if the rig has already run.
        // After 1 second the throttle is 1500, and from 2 seconds on it stays at 3000.
        float start = rig.Time;
        rig.Run(seconds, () =>
        {
            // The callback runs after a frame, so the new throttle is used from the next frame on.
            rig.Controls.trottel(MathF.Min(3000f, 1500f * (rig.Time - start)));
            each?.Invoke();
        });
    }

    /// <summary>Full throttle, then eased to a hover about 50 m up.</summary>
    private static FlightRig Hovering()
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        ThrottleUp(rig, 8f);
        rig.Controls.trottel(2300f);
        rig.Run(8f);
        return rig;
    }

    [Fact]
    public void Lifts_off_within_five_seconds_of_full_throttle_and_climbs_past_thirty_metres()
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        float? liftOff = null;
        // The assignment takes effect only while liftOff is null, so it keeps the first moment
        // above 0.3 m. Frames on the ground yield null and leave it open.
        ThrottleUp(rig, 10f, () => liftOff ??= rig.Height > 0.3f ? rig.Time : null);

        Assert.NotNull(liftOff);
        Assert.True(liftOff < 5f, $"lifted off at {liftOff:F1} s");
        Assert.True(rig.Height > 30f, $"only {rig.Height:F1} m up after 10 s");
        // An up·Y of 0.98 is a lean of about 11 degrees.
        Assert.True(rig.Uprightness > 0.98f, $"climbed leaning: up·Y = {rig.Uprightness:F3}");
    }

    [Fact]
    public void Eased_throttle_hovers_and_position_hold_keeps_it_within_two_metres_for_twenty_seconds()
    {
        var rig = Hovering();
        // Confirms that the hover is level before hold is switched on; otherwise the height check
        // below would measure leftover climb.
        Assert.InRange(rig.Body.Velocity.Y, -0.3f, 0.3f);

        rig.Controls.poshold(true);
        var start = rig.Position;
        rig.Run(20f);

        float drift = FlightRig.HorizontalDistance(start, rig.Position);
        Assert.True(drift < 2f, $"drifted {drift:F2} m");
        Assert.InRange(rig.Position.Y - start.Y, -3f, 3f); // the height still settles slowly toward the throttle's level
    }

    [Fact]
    public void Position_hold_switched_on_in_brisk_forward_flight_brings_it_to_a_calm_stop()
    {
        var rig = Hovering();
        rig.Controls.pitch(rig.Engine.StickInput(1f));
        rig.Controls.roll(rig.Engine.StickInput(1f));
        rig.Run(10f);
        // Makes sure there is real speed to lose, or the stop would prove nothing.
        Assert.True(rig.Body.Velocity.Length() > 15f, $"only {rig.Body.Velocity.Length():F1} m/s");
        // The stick is centred first, so the slowing down is left to position hold.
        rig.Controls.pitch(0f);
        rig.Controls.roll(0f);
        rig.Controls.poshold(true);
        rig.Run(5f);
        Assert.True(rig.Body.Velocity.Length() < 2f, $"still at {rig.Body.Velocity.Length():F1} m/s");
        // Hold leans hard against drift (its full lean from 0.75 m/s): from speed it rocks a while, then settles.
        rig.Run(15f);

        float leastUpright = 1f;
        var settled = rig.Position;
        // Keeps the worst lean of the whole 10 seconds. A single reading at the end could catch a
        // rocking helicopter just as it passes upright.
        rig.Run(10f, () => leastUpright = MathF.Min(leastUpright, rig.Uprightness));
        Assert.True(leastUpright > MathF.Cos(5f * MathF.PI / 180f), $"still rocking: up·Y = {leastUpright:F3}");
        Assert.True(FlightRig.HorizontalDistance(settled, rig.Position) < 1f);
    }

    [Fact]
    public void A_pedal_yaws_it_and_the_stick_forward_flies_it_forward_without_flipping()
    {
        var rig = Hovering();
        rig.Controls.yaw(rig.Engine.PedalYaw(1f));
        rig.Run(2f);
        Assert.True(rig.Body.AngularVelocity.Y < -0.3f, $"yaw rate {rig.Body.AngularVelocity.Y:F2} rad/s under the left pedal");
        // Centring the pedal and waiting lets the turn die down, so the heading read next still
        // holds during the forward flight.
        rig.Controls.yaw(0f);
        rig.Run(2f);

        var heading = rig.Vehicle.Transform.Forward with { Y = 0 };
        var before = rig.Position;
        rig.Controls.pitch(rig.Engine.StickInput(1f)); // W
        float leastUpright = 1f;
        rig.Run(8f, () => leastUpright = MathF.Min(leastUpright, rig.Uprightness));

        var moved = (rig.Position - before) with { Y = 0 };
        // The heading was flattened to the ground plane and is normalized again, so the dot
        // product is the distance in metres along it. Sideways drift adds nothing to it.
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(heading)) > 50f, $"moved {moved} along {heading}");
        Assert.True(leastUpright > 0.95f, $"leaned to up·Y = {leastUpright:F3}");
        Assert.True(rig.Height > 30f, $"sank to {rig.Height:F1} m");
    }

    [Fact]
    public void With_its_main_rotor_torn_off_in_the_air_it_loses_its_lift_and_its_sounds_and_falls()
    {
        var rig = Hovering();
        // Only the joint is destroyed, which is how the rotor counts as torn off.
        rig.Host.Runtime.Destroy(rig.Engine.mainrotorjoint!);
        rig.Run(3f);

        // The hover is about 50 m up and a free fall of 3 seconds covers some 44 m, so 20 m leaves
        // room for drag and leftover climb.
        Assert.True(rig.Height < 20f, $"still {rig.Height:F1} m up");
        Assert.False(rig.Engine.engine!.IsPlaying);
        Assert.False(rig.Engine.rotornoise!.IsPlaying);
        Assert.False(rig.Engine.rotoranim!.ActiveSelf);
    }

    [Fact]
    public void With_its_tail_rotor_gone_the_body_spins_up_with_the_rotor()
    {
        var rig = Hovering();
        rig.Host.Runtime.Destroy(rig.Engine.tailrotorjoint!);
        rig.Run(3f);

        // The direction of the spin does not matter here, only its rate: 2 rad/s is about 115
        // degrees a second.
        Assert.True(MathF.Abs(rig.Body.AngularVelocity.Y) > 2f, $"spin {rig.Body.AngularVelocity.Y:F2} rad/s");
        Assert.False(rig.Engine.tailrotoranim!.ActiveSelf);
    }
}
