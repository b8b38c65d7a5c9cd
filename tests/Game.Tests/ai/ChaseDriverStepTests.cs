using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Tests.ai.ChaseRig;

namespace Vexlo.Game.Tests.ai;

/// <summary>
/// Single driving steps of the chase driver on a settled car on Grid, turned to face away from the crash
/// wall, with walls put where each case needs them. Places are given in the car's frame (+Z ahead).
/// </summary>
public class ChaseDriverStepTests
{
    private static readonly Material Wall = new("testwall", Color.Black);

    private sealed record Setup(ChaseRig Rig, GameObject Car, AIdriver Driver, brakesandsteering Steering)
    {
        /// <summary>A wall across the way, its face this far ahead of the probes.</summary>
        public GameObject WallAhead(float distance) =>
            Ground.Block(Rig.Host.Scene, "ahead", Driver.ProbeOrigin - new Vector3(0f, Driver.ProbeOrigin.Y, distance + 0.5f), new Vector3(6f, 3f, 1f), Wall);

        /// <summary>A long wall along the car's left, its face this far from the probes.</summary>
        public void WallLeft(float distance) =>
            Ground.Block(Rig.Host.Scene, "left", Driver.ProbeOrigin with { X = Driver.ProbeOrigin.X + distance + 0.5f, Y = 0f }, new Vector3(1f, 3f, 200f), Wall);

        public void Moving(float mph) => Powertrain(Car).m_Rigidbody!.Velocity = Car.Transform.Forward * (mph / powertrainscript.MilesPerHour);

        /// <summary>The obstacle is gone by the next step.</summary>
        public void Remove(GameObject wall)
        {
            Rig.Host.Runtime.Destroy(wall);
            Rig.Host.RunFrame();
        }
    }

    private static Setup Settled(Vector2 target, int direction)
    {
        var rig = new ChaseRig(GridScene.Name);
        var car = rig.First;
        car.Transform.Rotation = new Pose(Vector3.Zero, 180f).Rotation;
        var other = rig.Place(new Vector3(-target.X, 0.2f, -target.Y), 0f);
        rig.Settle();
        rig.Chase(car, other, direction);
        return new Setup(rig, car, Driver(car), car.GetComponent<brakesandsteering>()!);
    }

    [Theory]
    // wall ahead and wall on the left (distance of their face from the probe origin), target, speed: steering, reverse, throttle
    [InlineData(0f, 0f, 0f, 200f, 0f, 0f, false, 100f)]     // open road, target dead ahead: straight on at full throttle
    [InlineData(9.9f, 0f, 0f, 200f, 0f, -45f, true, 100f)]  // obstacle under 10 ahead: back off at full opposite lock
    [InlineData(50f, 5f, 0f, 200f, 0f, 45f, false, 30f)]    // obstacle further ahead, wall close on the left: swerve right
    [InlineData(50f, 5f, 0f, 200f, 30f, 45f, false, 0f)]    // the same moving: off the throttle (its brake request is released again)
    [InlineData(0f, 0f, -200f, 0f, 30f, -45f, false, 0f)]   // target far to the left above 20 mph: full lock, throttle off
    [InlineData(0f, 0f, 200f, 0f, 70f, 45f, false, 0f)]     // far to the right above 60 mph: the same, the brake request released
    [InlineData(0f, 0f, 1f, -200f, 0f, 45f, false, 65f)]    // behind at rest (a metre to the right, so that which way round is not left to the last millimetre of a parked car's settling): full lock, creeping round
    public void One_step(float ahead, float left, float targetX, float targetZ, float speed, float steering, bool reverse, float throttle)
    {
        var s = Settled(new Vector2(targetX, targetZ), AIdriver.Chase);
        if (ahead > 0f) s.WallAhead(ahead);
        if (left > 0f) s.WallLeft(left);
        s.Moving(speed);
        s.Driver.steer = 45f;

        s.Driver.Drive();

        Assert.Equal(steering, s.Steering.steeringangle, 1);
        Assert.Equal(reverse, s.Steering.reverse);
        Assert.Equal(throttle, s.Car.GetComponent<engine>()!.accelerator, 1);
    }

    [Fact]
    public void A_back_off_ends_once_the_way_ahead_is_clear()
    {
        var s = Settled(new Vector2(0f, 200f), AIdriver.Chase);
        var wall = s.WallAhead(5f);
        s.Driver.Drive();
        Assert.True(s.Steering.reverse);

        s.Remove(wall);
        s.Driver.Drive();
        Assert.False(s.Steering.reverse);
    }

    [Fact]
    public void Fleeing_fast_at_an_obstacle_loosens_the_rear_with_the_handbrake_and_the_next_open_road_step_lets_it_go()
    {
        var s = Settled(new Vector2(0f, -30f), AIdriver.Flee);
        var wall = s.WallAhead(60f);
        var rear = s.Steering.wheelhanbrakes;
        s.Moving(110f);

        s.Driver.Drive();
        Assert.All(rear, w => Assert.Equal(brakesandsteering.HandbrakeGrip, w.SidewaysFriction.Stiffness));

        s.Remove(wall);
        s.Driver.Drive();
        Assert.All(rear, w => Assert.Equal(1f, w.SidewaysFriction.Stiffness));
    }
}
