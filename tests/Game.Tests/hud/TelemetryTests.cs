/*
 * Checks the telemetry overlay's number formats, its toggle key, its per-wheel readings and its
 * spring slider. Grid starts the proving ground with a chosen vehicle and fetches the overlay from
 * its canvas, which begins hidden, so the live tests tap F4 first. The overlay holds its own
 * references to the current car and its wheels, and these must change when the level manager
 * spawns another vehicle.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.hud;
using Vexlo.Game.scene;
using Vexlo.Game.Tests.scene;
using static Vexlo.Game.Tests.scene.GridHost;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Physics;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.hud;

/// <summary>The telemetry overlay of the proving ground, over the game's real cars on the real physics.</summary>
public class TelemetryTests
{
    private static (HeadlessHost Host, levelmanager Level, TELEMETRYDATA Data) Grid(int vehicleId = 1)
    {
        var (host, level) = GridHost.Start(vehicleId);
        return (host, level, host.Scene.Find("telemetrycanvas")!.GetComponent<TELEMETRYDATA>()!);
    }

    /// <summary>
    /// The factor of ten is applied by the caller; Vector only formats what it gets, so 0.25
    /// arrives as 2.5 and -0.1 prints as -1.0 with its decimal kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, -0.1f, "(0.0, 2.5, -1.0)")]
    [InlineData(0.04f, -0.06f, 12.345f, "(0.4, -0.6, 123.5)")]
    public void The_centre_of_mass_reads_ten_times_its_position_to_one_decimal(float x, float y, float z, string text) =>
        Assert.Equal(text, TELEMETRYDATA.Vector(new Vector3(x, y, z) * 10f));

    /// <summary>
    /// Unlike the vector format, this one pads nothing: zero prints as 0, not 0.0.
    /// </summary>
    [Theory]
    [InlineData(4903.25f, "4903.25")]
    [InlineData(0f, "0")]
    [InlineData(0.5f, "0.5")]
    public void Single_figures_use_the_general_format_with_a_point(float value, string text) =>
        Assert.Equal(text, TELEMETRYDATA.Number(value));

    [Fact]
    public void F4_shows_the_loads_of_a_parked_car_and_a_lifted_wheel_reads_zero_in_every_column()
    {
        var (host, level, data) = Grid();
        Assert.False(data.GameObject.ActiveInHierarchy);
        Tap(host, Key.F4);
        host.RunSeconds(1f);
        Assert.True(data.GameObject.ActiveInHierarchy);
        var car = level.CurrentVehicle!;
        Assert.Same(car, data.car);
        Assert.Equal(4, data.wheels.Length);
        float total = data.wheels.Sum(w => w.GetGroundHit(out var hit) ? hit.Force : 0f);
        float weight = car.GetComponent<Rigidbody>()!.Mass * 9.81f;
        // The wheels of a settled car together carry its weight; the 20 percent margin leaves room
        // for suspension movement that has not died out.
        Assert.InRange(total, 0.8f * weight, 1.2f * weight);
        // The step reads the contacts the previous step left, before the solver moves on.
        var loads = data.wheels.Select(w => w.GetGroundHit(out var hit) ? hit.Force : -1f).ToArray();
        host.RunFrame();
        for (int i = 0; i < 4; i++)
        {
            // A wheel without contact was recorded as -1 and fails here, so the comparisons below
            // always use a real load.
            Assert.True(loads[i] > 0f);
            Assert.Equal(TELEMETRYDATA.Number(loads[i] * TelemetryBuilder.ForceScale), data.whellforcedata[i].Value);
            Assert.Equal(TELEMETRYDATA.Number(loads[i] * TelemetryBuilder.ForceScale / TelemetryBuilder.PressureDivisor), data.meanpressure[i].Value);
        }
        Assert.Matches(@"^\(-?\d+\.\d, -?\d+\.\d, -?\d+\.\d\)$", data.cog!.Value);
        Assert.Same(car.Transform, data.cogmarker!.Transform.Parent);
        // The marker is a child of the car, so its local position can be compared directly with
        // the body's centre of mass.
        Assert.Equal(car.GetComponent<Rigidbody>()!.CenterOfMass, data.cogmarker.Transform.LocalPosition);

        car.Transform.Position += new Vector3(0, 5f, 0);
        // Two frames are needed because a step reads the contacts left by the one before: the
        // first clears them, the second shows zero.
        host.RunFrames(2);
        Assert.Equal(new[] { "0", "0", "0" }, new[] { data.whellforcedata[0].Value, data.springdata[0].Value, data.meanpressure[0].Value });

        Tap(host, Key.F4);
        Assert.False(data.GameObject.ActiveInHierarchy);
        // The marker hangs under the car and not under the canvas, so hiding the canvas does not
        // hide it and it has to be switched off separately.
        Assert.False(data.cogmarker.ActiveSelf);
    }

    [Fact]
    public void The_spring_slider_sets_one_stiffness_on_every_wheel_and_drops_the_damper_and_target()
    {
        var (host, level, data) = Grid();
        Tap(host, Key.F4);
        // Dampers must start non-zero, or the zero expected after moving the slider would prove
        // nothing.
        Assert.All(data.wheels, w => Assert.NotEqual(0f, w.SuspensionSpring.Damper));
        data.GameObject.GetComponentInChildren<Slider>()!.Value = 20000f;
        Assert.All(data.wheels, w => Assert.Equal(new JointSpring(20000f, 0f, 0f), w.SuspensionSpring));
    }

    [Fact]
    public void The_overlay_follows_the_player_to_a_newly_spawned_vehicle_with_its_own_wheel_rows()
    {
        var (host, level, data) = Grid(vehicleId: 1);
        Tap(host, Key.F4);
        var first = level.CurrentVehicle;
        level.carspwan(5); // the tracked carrier
        host.RunSeconds(2f);
        // Confirms that the vehicle really changed, without which the next check would also pass
        // for an overlay that never followed.
        Assert.NotSame(first, level.CurrentVehicle);
        Assert.Same(level.CurrentVehicle, data.car);
        Assert.Equal(TelemetryBuilder.WheelRows, data.wheels.Length);
        Assert.All(data.whellforcedata, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.Same(level.CurrentVehicle!.Transform, data.cogmarker!.Transform.Parent);
    }
}
