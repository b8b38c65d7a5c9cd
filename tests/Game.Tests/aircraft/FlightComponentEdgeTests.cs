using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.aircraft;

/// <summary>The thresholds and limits of the flight components, on the real aircraft on the proving ground.</summary>
public class FlightComponentEdgeTests
{
    [Theory]
    [InlineData(1.0f, -3f)]   // a forward drift of 1 m/s is past the limit
    [InlineData(0.75f, -3f)]  // the limit is reached at 0.75 m/s
    [InlineData(0.5f, -2f)]
    [InlineData(-0.25f, 1f)]
    public void Position_hold_leans_against_the_drift_up_to_its_limit(float forwardDrift, float pitch)
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        rig.Engine.localvelocity = new Vector3(forwardDrift / 2f, 0f, forwardDrift);
        rig.Engine.holdposition();
        Assert.Equal(pitch, rig.Engine.pitchInput, 4);
        Assert.Equal(Math.Clamp(2f * forwardDrift, -3f, 3f), rig.Engine.rollInput, 4);
    }

    [Theory]
    [InlineData(500f, false)]
    [InlineData(501f, true)]
    public void The_rotor_is_driven_only_above_500_rpm(float rpm, bool driven)
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        rig.Engine.enginepep = 0f; // the engine holds its speed
        rig.Engine.enginerpm = rpm;
        rig.Run(0.2f);
        Assert.Equal(driven, rig.Engine.rotorrpm > 0f);
    }

    [Fact]
    public void More_than_500_units_above_everything_it_gets_no_lift_whatever_the_rotor_does()
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        rig.Controls.trottel(3000f);
        rig.Run(4f);
        Assert.True(rig.Engine.lastlift > 0f);
        rig.Vehicle.Transform.Position += new Vector3(0, 600f, 0);
        rig.Run(0.1f);
        Assert.Equal(0f, rig.Engine.lastlift);
    }

    [Fact]
    public void Reset_lifts_it_two_units_upright_and_a_falling_helicopter_keeps_falling()
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        rig.Vehicle.Transform.SetPositionAndRotation(rig.Position + new Vector3(0, 30f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        rig.Run(1f);
        var before = rig.Position;
        var falling = rig.Body.Velocity;
        rig.Controls.resetplane();
        Assert.Equal(before.Y + 2f, rig.Position.Y, 3);
        Assert.Equal(Quaternion.Identity, rig.Vehicle.Transform.Rotation);
        Assert.Equal(falling, rig.Body.Velocity);
    }

    [Theory]
    [InlineData(10f, 350f, 20f)]    // a slip across north stays a small slip
    [InlineData(350f, 10f, -20f)]
    [InlineData(100f, 90f, 10f)]
    [InlineData(270f, 80f, 170f)]   // rolling backwards: past a right angle it counts reversed
    [InlineData(0f, 0f, 0f)]
    public void Sideslip_is_the_heading_difference_wrapped_round(float velocityHeading, float bodyHeading, float slip)
    {
        Assert.Equal(slip, Plane_fusalage.Sideslip(velocityHeading, bodyHeading), 3);
    }

    [Fact]
    public void A_parked_plane_facing_east_has_no_sideslip_and_still_gets_its_constant_push()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Run(2f);
        Assert.Equal(0f, rig.Fuselage.SidewaysSpeed);
        Assert.Equal(Plane_fusalage.IdleDrag, rig.Body.Drag);
        Assert.True(rig.Vehicle.GetComponent<ParkingBrake>()!.IsOn);
    }

    [Fact]
    public void Wing_blows_take_lift_away_for_good_and_a_torn_off_wing_lifts_nothing_and_is_removed()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        var left = rig.Fuselage.leftwing!;
        var right = rig.Fuselage.rightwing!;
        float lift = left.lift_C;
        left.TakeBlow(800f);
        Assert.Equal(lift - 1f, left.lift_C, 4);
        left.TakeBlow(1e7f);
        Assert.Equal(0f, left.lift_C);

        rig.Host.Runtime.Destroy(right.GetComponent<FixedJoint>()!);
        rig.Run(0.1f);
        Assert.False(right.Attached);
        Assert.Equal(0f, right.lift);
        rig.Run(wingscript.LooseWingLife + 0.5f);
        Assert.True(right.IsDestroyed);
        Assert.Same(left, rig.Fuselage.leftwing);
    }

    /// <summary>
    /// A torn-off left wing lies about for a while before it is removed; read as the left wing in the
    /// meantime its lift of nothing took the tail's lift away too.
    /// </summary>
    [Theory]
    [InlineData(false)] // removed
    [InlineData(true)]  // torn off, still lying about
    public void Once_the_left_wing_is_gone_the_right_one_takes_its_place(bool torn)
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        var left = rig.Fuselage.leftwing!;
        var right = rig.Fuselage.rightwing!;
        if (torn) rig.Host.Runtime.Destroy(left.GetComponent<FixedJoint>()!);
        else rig.Host.Runtime.Destroy(left.GameObject);
        rig.Run(0.1f);
        Assert.Equal(torn, left.IsAlive());
        Assert.Same(right, rig.Fuselage.leftwing);
    }

    [Fact]
    public void A_wing_struck_against_the_ground_at_speed_loses_lift()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        var left = rig.Fuselage.leftwing!;
        float lift = left.lift_C;
        // Dropped from 6 m rolled 60 degrees onto its left wing.
        rig.Vehicle.Transform.SetPositionAndRotation(rig.Position + new Vector3(0, 6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f));
        rig.Run(3f);
        Assert.True(left.lift_C < lift, $"lift_C {left.lift_C} of {lift}");
        Assert.True(left.lift_C < rig.Fuselage.rightwing!.lift_C, "the wing that struck lost the most");
    }

    [Theory]
    [InlineData(1270f, false)] // just under 20 rad/s of vertical spin
    [InlineData(1300f, true)]
    public void The_rotor_counts_as_turning_only_above_20_rad_per_second(float rpm, bool turning)
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        var e = rig.Engine;
        e.enginepep = 0f;
        e.rotorpep = 1000f; // the rotor takes the engine's speed at once
        e.roatermulti = 1f / 64f;
        e.enginerpm = rpm;
        e.pitchInput = 0.5f;
        rig.Run(0.1f);
        Assert.Equal(turning, e.rotoranim!.ActiveSelf);
        Assert.Equal(turning, e.forwardcorrectionforce != 0f); // the stabiliser runs only then
    }

    [Theory]
    [InlineData(1e9f, 0f, airplaneengine.MaxLift)]
    [InlineData(0.001f, 50f, 0f)] // climbing fast on a slow rotor: none, never less
    public void The_lift_at_each_point_stays_between_nothing_and_its_limit(float liftmultiplier, float climb, float lift)
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        rig.Controls.trottel(3000f);
        rig.Run(3f);
        rig.Engine.liftmultiplier = liftmultiplier;
        rig.Body.Velocity = new Vector3(0, climb, 0);
        rig.Host.RunFrame();
        Assert.Equal(lift, rig.Engine.lastlift);
    }

    [Theory]
    [InlineData(4.99f, Plane_fusalage.IdleDrag)]
    [InlineData(5.5f, 0.11f)]
    [InlineData(25f, 0.5f)]
    public void The_planes_drag_is_idle_up_to_five_and_grows_with_speed_above(float speed, float drag)
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Run(1f);
        rig.Body.Velocity = rig.Vehicle.Transform.Forward * speed;
        rig.Host.RunFrame();
        Assert.Equal(drag, rig.Body.Drag, 3);
    }

    [Theory]
    [InlineData(-10f, 10f)]  // nose up 10 degrees (Euler x of 350)
    [InlineData(10f, -10f)]
    [InlineData(-60f, 40f)]  // limited to 40 before the pitch input is added
    public void The_angle_of_attack_is_the_nose_up_angle_limited_to_40(float eulerX, float attack)
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Run(1f);
        rig.Vehicle.Transform.Rotation = Platform.Maths.Rotation.Euler(eulerX, 0f, 0f);
        rig.Host.RunFrame();
        Assert.Equal(attack, rig.Fuselage.attackangle, 1);
    }

    [Fact]
    public void In_plane_mode_the_pilots_inputs_go_to_the_fuselage_every_step()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Controls.roll(0.5f);
        rig.Controls.pitch(-0.25f);
        rig.Controls.yaw(1f);
        rig.Controls.trottel(1200f);
        rig.Host.RunFrames(2); // the fuselage may step before the engine in a step: it hands the ailerons their command one step later
        var f = rig.Fuselage;
        Assert.Equal((0.5f, -0.25f, 1f, 1200f), (f.airolons, f.pitch, f.rudder, f.throttle));
        Assert.Equal(0.5f, f.leftwing!.aerolons);
        Assert.Equal(-0.5f, f.rightwing!.aerolons);
    }
}
