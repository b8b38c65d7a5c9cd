using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.aircraft;

/// <summary>The light plane from Grid's runway threshold, flown through the control mediator.</summary>
public class PlaneFlightTests
{
    private static bool Airborne(FlightRig rig) => rig.Vehicle.GetComponentsInChildren<WheelCollider>().All(w => !w.IsGrounded);

    private static FlightRig Climbing(out float takeOffRun)
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Run(1f);
        var start = rig.Position;
        float? run = null;
        rig.Controls.trottel(3000f);
        rig.Run(25f, () => run ??= Airborne(rig) ? FlightRig.HorizontalDistance(start, rig.Position) : null);
        takeOffRun = run ?? float.PositiveInfinity;
        return rig;
    }

    [Fact]
    public void Parked_with_the_throttle_closed_it_stays_put_on_its_brakes()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Run(2f);
        var start = rig.Position;
        rig.Run(5f);
        // The fuselage is pushed forward every step whatever the throttle; held tyres give a little under it.
        Assert.True(FlightRig.HorizontalDistance(start, rig.Position) < 1f, $"rolled to {rig.Position} from {start}");
        Assert.True(rig.Body.Velocity.Length() < 0.2f, $"moving at {rig.Body.Velocity.Length():F2} m/s");
    }

    [Fact]
    public void At_full_throttle_it_leaves_the_runway_well_inside_its_length_and_climbs()
    {
        var rig = Climbing(out float run);
        Assert.True(run < Content.Scenes.GridScene.RunwayLength - 100f, $"take-off run {run:F0} m");
        Assert.True(rig.Height > 30f, $"only {rig.Height:F1} m up");
        Assert.True(rig.Uprightness > 0.95f, $"up·Y = {rig.Uprightness:F3}");
        Assert.InRange(rig.Fuselage.CurrentSpeed, 25f, 40f);
    }

    [Theory]
    [InlineData(-1f, 1f)] // D: bank right, heading grows
    [InlineData(1f, -1f)] // A: bank left
    public void Roll_banks_it_and_turns_it_that_way(float roll, float turnSign)
    {
        var rig = Climbing(out _);
        float heading = rig.Vehicle.Transform.EulerAngles.Y;
        rig.Controls.roll(roll);
        rig.Run(6f);

        float bank = rig.Bank;
        float turned = rig.TurnedFrom(heading);
        Assert.True(bank * -turnSign > 20f, $"bank {bank:F1}");
        Assert.True(turned * turnSign > 30f, $"turned {turned:F1} degrees");
        Assert.True(rig.Height > 10f, $"sank to {rig.Height:F1} m");
    }

    /// <summary>
    /// Each wing's lift pushes the plane at the wing's own place on it, so a weakened wing lets its side
    /// drop and the plane banks and turns that way; a wing torn off in the climb lifts nothing, neither
    /// on the plane nor as the loose piece falling away, and the plane sinks.
    /// </summary>
    [Theory]
    [InlineData(1f, false)] // right wing weakened to half its lift
    [InlineData(-1f, false)]
    [InlineData(1f, true)]  // right wing torn off
    [InlineData(-1f, true)]
    public void A_weakened_or_torn_off_wing_drops_its_side_and_the_plane_turns_that_way(float side, bool torn)
    {
        var rig = Climbing(out _);
        var wing = side > 0f ? rig.Fuselage.rightwing! : rig.Fuselage.leftwing!;
        float heading = rig.Vehicle.Transform.EulerAngles.Y;
        float height = rig.Height;
        if (torn) rig.Host.Runtime.Destroy(wing.GetComponent<FixedJoint>()!);
        else wing.lift_C /= 2f;
        rig.Run(3f);

        float bank = rig.Bank;
        float turned = rig.TurnedFrom(heading);
        Assert.True(bank * -side > 15f, $"bank {bank:F1}");
        Assert.True(turned * side > 5f, $"turned {turned:F1} degrees");
        if (!torn) return;
        Assert.Equal(0f, wing.lift);
        Assert.True(wing.GetComponent<Rigidbody>()!.Velocity.Y < -10f, $"the loose wing falls at {wing.GetComponent<Rigidbody>()!.Velocity.Y:F1} m/s");
        Assert.True(rig.Height < height - 5f, $"from {height:F1} m the plane only sank to {rig.Height:F1} m");
    }

    /// <summary>
    /// Banked hard left and pushed into a dive a few metres up: the low wing strikes the runway, is
    /// weakened by the blow and then torn off by the ground, and from then on lifts nothing.
    /// </summary>
    [Fact]
    public void A_banked_dive_into_the_runway_tears_the_low_wing_off_and_it_lifts_nothing_more()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        var (left, right) = (rig.Fuselage.leftwing!, rig.Fuselage.rightwing!);
        rig.Run(1f);
        rig.Controls.trottel(3000f);
        rig.Run(7.5f);
        Assert.InRange(rig.Height, 2f, 10f);
        rig.Controls.roll(1f); // A
        rig.Controls.pitch(1f); // W
        rig.Run(4f);

        Assert.False(left.Attached);
        Assert.False(left.GetComponent<FixedJoint>().IsAliveJoint());
        Assert.Equal(0f, left.lift);
        Assert.True(left.lift_C < VehicleCatalog.Content.Report.Definitions.Single(d => d.Kind == VehicleKind.Plane).PlaneFlight!.LiftPerSpeed, "the strike weakened the wing before it tore off");
        Assert.True(right.Attached);
        Assert.Same(right, rig.Fuselage.leftwing);
    }

    [Fact]
    public void At_taxi_speed_the_rudder_turns_it_on_the_ground()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Controls.trottel(150f);
        rig.Run(8f);
        Assert.InRange(rig.Fuselage.CurrentSpeed, 3f, 15f);
        float heading = rig.Vehicle.Transform.EulerAngles.Y;
        rig.Controls.yaw(-1f); // E: right rudder
        rig.Run(4f);

        Assert.False(Airborne(rig));
        Assert.True(rig.TurnedFrom(heading) > 20f);
    }

    [Fact]
    public void Closing_the_throttle_on_a_shallow_approach_lands_it_on_the_runway_in_one_piece()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        rig.Run(1f);
        // On final: 12 m up over the runway's first third, lined up with it at a cruise of 28 m/s.
        rig.Vehicle.Transform.SetPositionAndRotation(new Vector3(Content.Scenes.GridScene.RunwayX, 12f, -300f), Quaternion.Identity);
        foreach (var body in rig.Vehicle.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0, -0.5f, 28f);
        rig.Controls.trottel(900f);
        float? touchdown = null;
        rig.Run(30f, () =>
        {
            if (touchdown is null && !Airborne(rig)) touchdown = rig.Position.Z;
            if (rig.Height < 1.5f) rig.Controls.trottel(0f);
        });

        Assert.NotNull(touchdown);
        Assert.InRange(touchdown!.Value, -300f, Content.Scenes.GridScene.RunwayLength / 2f);
        Assert.InRange(rig.Position.X, Content.Scenes.GridScene.RunwayX - 15f, Content.Scenes.GridScene.RunwayX + 15f);
        Assert.True(rig.Body.Velocity.Length() < 1f, $"still moving at {rig.Body.Velocity.Length():F1} m/s");
        Assert.True(rig.Uprightness > 0.95f);
        Assert.True(rig.Fuselage.w1.IsAliveJoint() && rig.Fuselage.w2.IsAliveJoint() && rig.Fuselage.propmotor.IsAliveJoint());
    }
}

internal static class JointChecks
{
    public static bool IsAliveJoint(this Joint? joint) => joint is { IsDestroyed: false };
}
