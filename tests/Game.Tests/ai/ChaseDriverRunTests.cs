using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Xunit.Abstractions;
using static Vexlo.Game.Tests.ai.ChaseRig;

namespace Vexlo.Game.Tests.ai;

/// <summary>The chase driver on the game's own scenes and cars, with the real physics engine.</summary>
public class ChaseDriverRunTests(ITestOutputHelper output)
{
    /// <summary>Centres closer than this are two hatchbacks touching, nose to flank at the least.</summary>
    private const float Touching = 4.3f;

    [Fact]
    public void A_chaser_turns_round_and_reaches_a_parked_car_60_metres_behind_it_within_20_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var chaser = rig.First;
        var target = rig.Place(new Vector3(42f, 0.2f, -43f), 30f);
        rig.Settle();
        rig.Chase(chaser, target, AIdriver.Chase);

        float t = 0f;
        while (t < 20f && Distance(chaser, target) > Touching)
        {
            rig.Host.RunFrame();
            t += rig.Host.FrameTime;
        }
        output.WriteLine($"contact after {t:0.00} s, {Distance(chaser, target):0.0} m apart");
        Assert.True(t < 20f, $"still {Distance(chaser, target):0.0} m away after 20 s");
    }

    [Fact]
    public void A_fleeing_car_gets_further_away_from_its_target_over_20_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var fleer = rig.First;
        // Out across the open ground, away from the crash wall.
        fleer.Transform.Rotation = new Pose(Vector3.Zero, -90f).Rotation;
        var target = rig.Place(new Vector3(20f, 0.2f, 0f), -90f);
        rig.Settle();
        rig.Chase(fleer, target, AIdriver.Flee);

        var distances = new List<float>();
        for (int s = 0; s < 20; s++)
        {
            rig.Host.RunSeconds(1f);
            distances.Add(Distance(fleer, target));
        }
        output.WriteLine("distance each second: " + string.Join(" ", distances.Select(d => d.ToString("0"))));
        Assert.True(distances[^1] > 100f, $"only {distances[^1]:0} m after 20 s");
        for (int i = 4; i < distances.Count; i += 5) Assert.True(distances[i] > distances[i - 4], $"closer again at {i + 1} s");
    }

    [Fact]
    public void A_chaser_nosed_into_the_crash_wall_backs_off_and_heads_for_its_target_within_5_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var chaser = rig.First;
        chaser.Transform.Position = new Vector3(0f, 0.2f, GridScene.CrashWallDistance - 2.2f);
        var target = rig.Place(new Vector3(-60f, 0.2f, 40f), 0f);
        rig.Settle();
        rig.Chase(chaser, target, AIdriver.Chase);

        float start = Distance(chaser, target), t = 0f;
        bool backedOff = false, heading = false;
        while (t < 5f && !(backedOff && heading))
        {
            rig.Host.RunFrame();
            t += rig.Host.FrameTime;
            backedOff |= chaser.GetComponent<brakesandsteering>()!.reverse;
            var towards = Vector3.Normalize(Flat(target.Transform.Position - chaser.Transform.Position));
            heading = backedOff && !chaser.GetComponent<brakesandsteering>()!.reverse
                && Vector3.Dot(Flat(chaser.Transform.Forward), towards) > 0.5f && Vector3.Dot(Flat(Powertrain(chaser).m_Rigidbody!.Velocity), towards) > 1f;
        }
        output.WriteLine($"backed off: {backedOff}, heading for the target after {t:0.00} s; {start:0.0} m then {Distance(chaser, target):0.0} m");
        Assert.True(backedOff && heading, $"after 5 s: backed off {backedOff}, heading for the target {heading}");
    }
}

/// <summary>Chasers after a car driven round Town's ring road, and a pack of them on one car.</summary>
public class ChasePackRunTests(ITestOutputHelper output)
{
    [Fact]
    public void On_the_ring_road_a_chaser_stays_within_40_metres_of_a_car_driven_at_moderate_speed_for_60_seconds()
    {
        var rig = new ChaseRig(TownScene.Name);
        var player = rig.First;
        player.Transform.SetPositionAndRotation(new Vector3(0f, 0.2f, -200f), new Pose(Vector3.Zero, 90f).Rotation);
        var chaser = rig.Place(new Vector3(-25f, 0.2f, -200f), 90f);
        rig.Settle();
        rig.Chase(chaser, player, AIdriver.Chase);
        var driver = new RingRoadDriver(player);

        float farthest = 0f;
        for (int i = 0; i < 60 * 50; i++)
        {
            driver.Step();
            rig.Host.RunFrame();
            farthest = MathF.Max(farthest, Distance(chaser, player));
        }
        output.WriteLine($"player drove {driver.Travelled:0} m round the ring; the chaser was never more than {farthest:0.0} m behind");
        Assert.True(driver.Travelled > 600f, $"the scripted car only covered {driver.Travelled:0} m");
        // It rides the car's bumper on the straights and runs wide at full lock in the bends, where it drops back.
        Assert.True(farthest < 40f, $"the chaser fell {farthest:0.0} m behind");
    }

    [Fact]
    public void Three_chasers_on_one_car_for_two_minutes_stay_finite_and_on_the_ground()
    {
        var rig = new ChaseRig(GridScene.Name);
        var player = rig.First;
        var chasers = new[]
        {
            rig.Place(new Vector3(-30f, 0.2f, -30f), 45f), rig.Place(new Vector3(30f, 0.2f, -30f), -45f), rig.Place(new Vector3(0f, 0.2f, 60f), 180f),
        };
        rig.Settle();
        // The car they are after stands with its brake held: three chasers wedged against a free-rolling
        // car shove it on for minutes, off the edge of the proving ground.
        player.GetComponent<brakesandsteering>()!.applybreakes(PlaySceneKit.BrakeTorque);
        foreach (var chaser in chasers) rig.Chase(chaser, player, AIdriver.Chase);

        float highest = 0f;
        for (int i = 0; i < 120 * 50; i++)
        {
            rig.Host.RunFrame();
            // Pushed along for two minutes, the pack may leave the proving ground over its far edge,
            // where the world floor retires the cars that fall: those are left out from then on.
            foreach (var car in chasers.Append(player).Where(c => c.IsAlive()))
            {
                var p = car.Transform.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(Powertrain(car).CurrentSpeed), $"{car.Name} went NaN at {i / 50f:0.0} s");
                highest = MathF.Max(highest, p.Y);
            }
        }
        var closest = chasers.Where(c => c.IsAlive() && player.IsAlive()).Select(c => Distance(c, player)).DefaultIfEmpty(float.NaN).Min();
        output.WriteLine($"highest point of any car in 2 minutes: {highest:0.00} m; closest chaser {closest:0.0} m");
        // A chaser that rams the car head-on may climb onto its roof (about 3 m up); a launch goes far higher.
        Assert.True(highest < 3.5f, $"a car was launched {highest:0.00} m up");
    }

    /// <summary>
    /// Drives a car round the ring road's rounded square at a moderate speed: it steers at a point 15 m
    /// ahead on the road's centre line and keeps to about 35 mph, braking when a push takes it faster.
    /// </summary>
    private sealed class RingRoadDriver(GameObject car)
    {
        private const float Straight = 150f, Radius = 50f, Lookahead = 15f, Cruise = 35f;
        private readonly brakesandsteering _steering = car.GetComponent<brakesandsteering>()!;
        private readonly engine _engine = car.GetComponent<engine>()!;
        private Vector3 _last = car.Transform.Position;

        public float Travelled { get; private set; }

        public void Step()
        {
            var position = car.Transform.Position;
            Travelled += Distance2D(position, _last);
            _last = position;
            var aim = Ahead(position);
            var local = car.Transform.InverseTransformPoint(aim);
            _steering.steeringangle = Math.Clamp(MathF.Atan2(local.X, local.Z) * 57.3f * 1.5f, -35f, 35f);
            float speed = Powertrain(car).CurrentSpeed;
            _engine.accelerate(speed < Cruise ? 60f : 0f);
            if (speed > Cruise + 5f) _steering.applybreakes(PlaySceneKit.BrakeTorque);
        }

        private static float Distance2D(Vector3 a, Vector3 b) => Vector3.Distance(Flat(a), Flat(b));

        /// <summary>A point on the centre line, the lookahead further on anticlockwise seen from above (east along the south side).</summary>
        private static Vector3 Ahead(Vector3 p)
        {
            var nearest = Nearest(p);
            var centre = new Vector3(Math.Clamp(nearest.X, -Straight, Straight), 0f, Math.Clamp(nearest.Z, -Straight, Straight));
            var outward = nearest - centre;
            var along = Vector3.Normalize(new Vector3(-outward.Z, 0f, outward.X));
            return Nearest(nearest + along * Lookahead);
        }

        /// <summary>The nearest point of the rounded square: the inner square grown by the bend radius.</summary>
        private static Vector3 Nearest(Vector3 p)
        {
            var inner = new Vector3(Math.Clamp(p.X, -Straight, Straight), 0f, Math.Clamp(p.Z, -Straight, Straight));
            var outward = Flat(p) - inner;
            if (outward.LengthSquared() < 1e-6f)
                outward = MathF.Abs(p.X) > MathF.Abs(p.Z) ? new Vector3(MathF.Sign(p.X), 0, 0) : new Vector3(0, 0, MathF.Sign(p.Z));
            return inner + Vector3.Normalize(outward) * Radius;
        }
    }
}
