using System.Numerics;
using Vexlo.Game.aircraft;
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

        float bank = rig.Vehicle.Transform.EulerAngles.Z;
        bank = bank > 180f ? bank - 360f : bank;
        float turned = Plane_fusalage.Sideslip(rig.Vehicle.Transform.EulerAngles.Y, heading);
        Assert.True(bank * -turnSign > 20f, $"bank {bank:F1}");
        Assert.True(turned * turnSign > 30f, $"turned {turned:F1} degrees");
        Assert.True(rig.Height > 10f, $"sank to {rig.Height:F1} m");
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
        Assert.True(Plane_fusalage.Sideslip(rig.Vehicle.Transform.EulerAngles.Y, heading) > 20f);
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
