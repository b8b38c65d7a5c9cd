using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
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

    [Theory]
    // wall ahead and wall on the left (distance of their face from the probe origin), target, speed: steering, reverse, throttle
    [InlineData(0f, 0f, 0f, 200f, 0f, 0f, false, 100f)]     // open road, target dead ahead: straight on at full throttle
    [InlineData(9.9f, 0f, 0f, 200f, 0f, -45f, true, 100f)]  // obstacle under 10 ahead: back off at full opposite lock
    [InlineData(50f, 5f, 0f, 200f, 0f, 45f, false, 30f)]    // obstacle further ahead, wall close on the left: swerve right
    [InlineData(0f, 0f, -200f, 0f, 30f, -45f, false, 0f)]   // target far to the left above 20 mph: full lock, throttle off
    public void One_step(float ahead, float left, float targetX, float targetZ, float speed, float steering, bool reverse, float throttle)
    {
        var rig = new ChaseRig(GridScene.Name);
        var car = rig.First;
        car.Transform.Rotation = new Pose(Vector3.Zero, 180f).Rotation;
        var target = rig.Place(new Vector3(-targetX, 0.2f, -targetZ), 0f);
        rig.Settle();
        var driver = Driver(car);
        var origin = driver.ProbeOrigin;
        if (ahead > 0f) Ground.Block(rig.Host.Scene, "ahead", new Vector3(origin.X, 0f, origin.Z - ahead - 0.5f), new Vector3(6f, 3f, 1f), Wall);
        if (left > 0f) Ground.Block(rig.Host.Scene, "left", new Vector3(origin.X + left + 0.5f, 0f, origin.Z), new Vector3(1f, 3f, 200f), Wall);
        rig.Chase(car, target, AIdriver.Chase);
        Powertrain(car).m_Rigidbody!.Velocity = car.Transform.Forward * (speed / powertrainscript.MilesPerHour);
        driver.steer = 45f;

        driver.Drive();

        var bs = car.GetComponent<brakesandsteering>()!;
        Assert.Equal(steering, bs.steeringangle, 1);
        Assert.Equal(reverse, bs.reverse);
        Assert.Equal(throttle, car.GetComponent<engine>()!.accelerator, 1);
    }
}
