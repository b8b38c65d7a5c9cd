using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Game.scene;
using Vexlo.Game.drivetrain;
using Vexlo.Game.damage;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Platform.Audio;
using Xunit.Abstractions;

namespace Vexlo.Game.Tests.ai;

public class TownTrafficTests(ITestOutputHelper output)
{
    /// <summary>Slower than this a car counts as standing still.</summary>
    private const float StoppedSpeed = 0.5f;

    /// <summary>A car's centre this close to the side of another's has touched it (half a length and half a width).</summary>
    private const float ContactGap = 3.2f;

    /// <summary>Town, with its vehicle id 1 at the spawn point and its traffic.</summary>
    private static HeadlessHost Town()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(TownScene.Name, 1)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(TownScene.Name);
        host.RunFrame();
        return host;
    }

    /// <summary>Town with a crowd of that many traffic cars spread round its routes.</summary>
    private static HeadlessHost TownWithCrowd(int cars)
    {
        var scenes = new SceneCatalog();
        scenes.Add(TownScene.Name, TownScene.BuildIndex, s => TownScene.Build(s, 1, cars));
        var host = HeadlessHost.ForTests(scenes, GameContent.CreateResources());
        host.Runtime.Scenes.Load(TownScene.Name);
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Switches every route but the outer ring off (nothing else comes along to push), lets the
    /// traffic get going and gives the first car on the ring.
    /// </summary>
    private static RouteProgressTracker OuterRingCarUnderWay(HeadlessHost host)
    {
        foreach (var master in host.Scene.FindComponents<trafficmaster>())
            master.traficinable(master.circuits[0].Name == TownTraffic.Routes[0].Name);
        host.RunSeconds(3f);
        return host.Scene.FindComponents<RouteProgressTracker>().First(t => t.GameObject.ActiveInHierarchy);
    }

    private static string RouteOf(RouteProgressTracker car) => car.Transform.Parent!.Parent!.GameObject.Name;

    /// <summary>The least a minute's average of town traffic may be, bends, junctions and queues included (mph).</summary>
    private const float TownSpeedMph = 22f;

    /// <summary>Seconds in the minute the town's traffic is watched for.</summary>
    private const int Minute = 60;

    [Fact]
    public void Every_traffic_car_of_Town_drives_its_route_on_the_road_for_a_minute()
    {
        var host = Town();
        var cars = host.Scene.FindComponents<RouteProgressTracker>().ToList();
        Assert.True(cars.Count >= 15, $"{cars.Count} traffic cars");

        var offRoad = new Dictionary<RouteProgressTracker, int>();
        var still = new Dictionary<RouteProgressTracker, int>();
        var longestStill = new Dictionary<RouteProgressTracker, int>();
        for (int second = 0; second < Minute; second++)
        {
            host.RunSeconds(1f);
            foreach (var car in cars)
            {
                var p = car.Transform.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), "a traffic car's pose went NaN");
                Assert.True(p.Y < 3f, $"{car.GameObject.Path} launched to {p.Y} m");
                still[car] = car.GetComponent<Rigidbody>()!.Velocity.Length() < StoppedSpeed ? still.GetValueOrDefault(car) + 1 : 0;
                longestStill[car] = Math.Max(longestStill.GetValueOrDefault(car), still[car]);
                if (!TownTraffic.HasAWheelOnTheRoad(car.GameObject))
                {
                    offRoad[car] = offRoad.GetValueOrDefault(car) + 1;
                    output.WriteLine($"t={second} a car on {RouteOf(car)} has no wheel on the road at {p}");
                }
            }
        }
        foreach (var car in cars)
            output.WriteLine($"{RouteOf(car)}: travelled {car.TravelledDistance:F0} m, seconds off the road {offRoad.GetValueOrDefault(car)}, longest stop {longestStill.GetValueOrDefault(car)} s, forced stops {car.GetComponent<waypointfollow>()!.forcedstops}");
        foreach (var car in cars)
        {
            Assert.True(car.TravelledDistance > 150f, $"a car on {RouteOf(car)} drove only {car.TravelledDistance:F0} m in a minute");
            // The story: traffic once crawled round Town in first gear at 13 to 18 mph; a town driver goes 25 to 30.
            float averageMph = car.TravelledDistance / Minute * powertrainscript.MilesPerHour;
            Assert.True(averageMph > TownSpeedMph, $"a car on {RouteOf(car)} averaged only {averageMph:F0} mph");
            Assert.Equal(0, offRoad.GetValueOrDefault(car));
            Assert.True(longestStill.GetValueOrDefault(car) <= 10, $"a car on {RouteOf(car)} stood still {longestStill[car]} s");
        }
    }

    /// <summary>
    /// The story: a crowd was once packed onto the middles of the routes' sides, a car every 13 m, and
    /// jammed from the first step; and sharing the cars out by length dropped one at some counts.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(200)]
    public void A_crowd_of_traffic_spawns_every_car_with_room_to_its_neighbours_on_its_route(int cars)
    {
        var host = TownWithCrowd(cars);
        var placed = host.Scene.FindComponents<RouteProgressTracker>().ToList();
        Assert.Equal(cars, placed.Count);
        // No car starts with its radar's shortest ray on the car ahead: a car's length and that ray apart at least.
        const float Room = 15f;
        foreach (var route in placed.GroupBy(c => c.Route!))
        {
            var along = route.Select(c => route.Key.ClosestDistance(c.Transform.Position)).Order().ToList();
            var gaps = along.Select((d, i) => route.Key.Wrap((i + 1 < along.Count ? along[i + 1] : along[0] + route.Key.Length) - d)).ToList();
            Assert.True(gaps.Min() > Room, $"two cars on {route.Key.Transform.Parent!.GameObject.Name} start {gaps.Min():F1} m apart");
        }
    }

    /// <summary>
    /// Near the player and far from it (where the driver looks ahead only every few steps while the
    /// road is clear); the parked car across the lane, or end-on in it as a car waiting in the lane
    /// would stand (the traffic car sees only its low, narrow back).
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_car_parked_in_the_lane_stops_the_traffic_behind_it_before_it_touches_and_once_it_is_gone_the_traffic_moves_on(bool far, bool endOn)
    {
        var host = Town();
        var car = OuterRingCarUnderWay(host);
        var route = car.Route!;
        if (far) car.GetComponent<trafficar>()!.activedistance = 0f;

        var blocker = ParkAhead(host, car, sideways: 0f, endOn);
        var parkedAt = blocker.Transform.Position;
        float blockedAt = route.ClosestDistance(parkedAt);

        // The traffic car comes up, stops hard short of the parked car, backs off and tries again.
        float closest = float.MaxValue;
        for (int step = 0; step < 20 * 50; step++)
        {
            host.RunFrame();
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, blocker.Transform.Position));
            Assert.True(car.ProgressDistance < blockedAt, "the traffic car got past the parked one");
        }
        Assert.True(car.GetComponent<waypointfollow>()!.forcedstops > 0);
        Assert.Equal(far, car.GetComponent<trafficar>()!.IsFar);
        output.WriteLine($"closest {closest:F2} m");
        // Nose to the side of the parked car: its half length and the parked car's half width; nose to tail, two half lengths.
        float contact = endOn ? 2f * HalfLength : ContactGap;
        Assert.True(closest > contact, $"the traffic car came within {closest:F1} m of the parked car's centre");
        AssertUntouched(blocker, parkedAt);

        host.Runtime.Destroy(blocker);
        float before = car.TravelledDistance;
        host.RunSeconds(20f);
        Assert.True(car.TravelledDistance - before > 50f, $"the traffic car drove only {car.TravelledDistance - before:F0} m once the lane was clear");
    }

    /// <summary>
    /// The story: at Town's start the player's car stands on the avenue's centre line, half in the
    /// lane of the loop through the junctions. The traffic car's one radar ray ran down its own
    /// middle, past the parked car's corner, and the traffic car drove into its back and pushed it
    /// up the avenue. A car standing partly in the lane is passed with room or stopped for, never touched;
    /// by far traffic too, which looks ahead only at every other decision and along its sides at every other look.
    /// </summary>
    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(1.8f, false)]
    [InlineData(2.5f, false)]
    [InlineData(1.2f, true)]
    [InlineData(1.8f, true)]
    [InlineData(2.5f, true)]
    public void A_car_standing_partly_in_the_lane_is_passed_or_stopped_for_but_never_touched(float sideways, bool far)
    {
        var host = Town();
        var car = OuterRingCarUnderWay(host);
        if (far) car.GetComponent<trafficar>()!.activedistance = 0f;
        var blocker = ParkAhead(host, car, -sideways, endOn: true);
        var parkedAt = blocker.Transform.Position;
        Assert.Equal(far, car.GetComponent<trafficar>()!.IsFar);
        host.RunSeconds(20f);
        output.WriteLine($"forced stops {car.GetComponent<waypointfollow>()!.forcedstops}");
        AssertUntouched(blocker, parkedAt);
    }

    /// <summary>A car's half length, nose or tail to centre (m).</summary>
    private const float HalfLength = 2.2f;

    /// <summary>
    /// Parks the player's car 45 m ahead of a traffic car on its route, sideways metres right of the
    /// lane's line, across the lane or end-on in it, standing still with its handbrake on.
    /// </summary>
    private static GameObject ParkAhead(HeadlessHost host, RouteProgressTracker car, float sideways, bool endOn)
    {
        var blocker = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var at = car.Route!.GetRoutePoint(car.ProgressDistance + 45f);
        var right = Vector3.Cross(Vector3.UnitY, at.Direction);
        blocker.Transform.SetPositionAndRotation(at.Position + right * sideways + Vector3.UnitY * 0.3f,
            Rotation.LookRotation(endOn ? at.Direction : right));
        blocker.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        blocker.GetComponent<brakesandsteering>()!.applyhandbrakes(PlaySceneKit.HandbrakeTorque);
        host.RunSeconds(2f);
        return blocker;
    }

    /// <summary>What the player sees of a car nothing touched: where it was parked, and not a dent on it.</summary>
    private static void AssertUntouched(GameObject parked, Vector3 parkedAt)
    {
        Assert.True(Vector3.Distance(parkedAt, parked.Transform.Position) < 0.1f, $"the parked car was pushed {Vector3.Distance(parkedAt, parked.Transform.Position):F2} m");
        Assert.All(parked.GetComponentsInChildren<deform>(), p => Assert.True(p.damage == 0f, $"the parked car's {p.GameObject.Name} was dented"));
    }

    /// <summary>How far from the car's centre line a panel may sit and still be one of its middle panels (m).</summary>
    private const float MiddleHalfWidth = 0.1f;

    [Fact]
    public void A_car_driven_into_the_side_of_a_traffic_car_dents_it_on_that_side()
    {
        var host = Town();
        var traffic = OuterRingCarUnderWay(host);
        AssertRammingDentsTheStruckSide(host, traffic);
    }

    /// <summary>
    /// The player's car comes at the traffic car's left flank at 15 m/s (54 km/h) as seen from the
    /// traffic car: the left takes the dent. It rolls along its way over the ground, nose first: set
    /// sliding sideways at the traffic's town speed, its tyres scrubbed the blow away short of the flank.
    /// </summary>
    private void AssertRammingDentsTheStruckSide(HeadlessHost host, RouteProgressTracker traffic)
    {
        var panels = traffic.GetComponentsInChildren<deform>().ToList();
        var rammer = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        Vector3 left = -traffic.Transform.Right;
        var start = traffic.Transform.Position + left * 12f + traffic.Transform.Forward * 3f + Vector3.UnitY * 0.2f;
        Vector3 Closing() => -left * 15f + traffic.GetComponent<Rigidbody>()!.Velocity;
        rammer.Transform.SetPositionAndRotation(start, Rotation.LookRotation(Closing()));
        host.RunFrame();
        rammer.GetComponent<Rigidbody>()!.Velocity = Closing();
        // Judged just after the blow, before whatever the shove does to the car next.
        for (int i = 0; i < 100 && panels.All(p => p.damage == 0f); i++) host.RunFrame();
        host.RunFrames(5);

        // The panels along the car's middle (bumpers, bonnet, roof, boot) share a flank's blow and belong to neither side.
        float Side(deform p) => traffic.Transform.InverseTransformPoint(p.Transform.Position).X;
        float LeftDamage() => panels.Where(p => Side(p) < -MiddleHalfWidth).Sum(p => p.damage);
        float RightDamage() => panels.Where(p => Side(p) > MiddleHalfWidth).Sum(p => p.damage);
        output.WriteLine($"left side damage {LeftDamage():F0}, right side {RightDamage():F0}");
        Assert.True(LeftDamage() > 0f, "the struck side took no dent");
        Assert.True(LeftDamage() > RightDamage(), $"the far side took more ({RightDamage():F0}) than the struck one ({LeftDamage():F0})");
    }

    /// <summary>
    /// The story: far traffic drops its damage, linkage, sounds and all colliders but its shell to step
    /// cheaply. A car that came back from far with a part still off, a jolt in its motion, or its
    /// engine silent would show the player the switch; so each switch, both ways, keeps the car's
    /// pose and speed, and near again it has every part, sounds as before and takes dents.
    /// </summary>
    [Fact]
    public void A_traffic_car_turns_cheap_far_from_the_player_and_whole_again_near_without_a_jolt()
    {
        var host = Town();
        var traffic = OuterRingCarUnderWay(host);
        var car = traffic.GetComponent<trafficar>()!;
        var body = traffic.GetComponent<Rigidbody>()!;
        var player = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        // The player parks off the road beside the traffic car's lane, or far away from it.
        void PlayerBeside() => Park(player, traffic.Transform.Position + traffic.Transform.Right * 15f);
        void PlayerAway() => Park(player, traffic.Transform.Position + traffic.Transform.Right * (TrafficTemplates.ActiveDistance + 30f));
        PlayerBeside();
        host.RunFrames(10);
        Assert.False(car.IsFar);
        var parts = car.nearonly;
        var wasOn = parts.Select(p => p.Enabled).ToArray();
        var colliders = traffic.GetComponentsInChildren<Collider>().Count(c => c.Enabled);
        var sounding = traffic.GetComponentsInChildren<AudioSource>().Where(a => a.IsPlaying && a.Loop).ToList();
        Assert.NotEmpty(sounding);
        void SwitchSmoothly(Action movePlayer, bool far)
        {
            host.RunFrames(10);
            Vector3 velocity = body.Velocity, position = traffic.Transform.Position;
            movePlayer();
            host.RunFrame();
            Assert.Equal(far, car.IsFar);
            Vector3 expected = position + velocity * host.Runtime.Time.FixedDeltaTime;
            Assert.True(Vector3.Distance(expected, traffic.Transform.Position) < 0.05f, $"the car jumped {Vector3.Distance(expected, traffic.Transform.Position):F2} m at the switch");
            Assert.True((body.Velocity - velocity).Length() < 0.3f, $"the car's velocity jolted by {(body.Velocity - velocity).Length():F2} m/s at the switch");
        }

        SwitchSmoothly(PlayerAway, far: true);
        Assert.All(parts, p => Assert.False(p.Enabled, $"{p.GameObject.Path}'s {p.GetType().Name} stayed on far away"));
        Assert.Single(traffic.GetComponentsInChildren<Collider>(), c => c.Enabled);

        SwitchSmoothly(PlayerBeside, far: false);
        for (int i = 0; i < parts.Length; i++) Assert.True(parts[i].Enabled == wasOn[i], $"{parts[i].GameObject.Path}'s {parts[i].GetType().Name} did not come back as it was");
        Assert.Equal(colliders, traffic.GetComponentsInChildren<Collider>().Count(c => c.Enabled));
        Assert.All(sounding, a => Assert.True(a.IsPlaying, $"{a.Name} fell silent"));

        SwitchSmoothly(PlayerAway, far: true);
        host.RunSeconds(2f);
        AssertRammingDentsTheStruckSide(host, traffic);
    }

    /// <summary>
    /// The story: far traffic's tracker moves the target only when the driver decides, and the target
    /// hangs under the car; steering at it between decisions, the car swung the target round with its
    /// own turn and weaved from lock to lock across its lane until it left the road. Far, a car steers
    /// through the ring's bends as gently as it does near, on the same line.
    /// </summary>
    [Fact]
    public void A_far_traffic_car_steers_through_the_ring_as_gently_as_a_near_one()
    {
        (float Steer, float Off) Drive(bool far)
        {
            var host = Town();
            var traffic = OuterRingCarUnderWay(host);
            var player = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
            var steering = traffic.GetComponent<brakesandsteering>()!;
            var route = traffic.Route!;
            float steer = 0f, off = 0f;
            for (int step = 0; step < 1500; step++)
            {
                // Off the road beside the car's lane, or far out of sight of it.
                if (step % 50 == 0) Park(player, traffic.Transform.Position + traffic.Transform.Right * (far ? TrafficTemplates.ActiveDistance + 30f : 15f));
                host.RunFrame();
                Assert.Equal(far, traffic.GetComponent<trafficar>()!.IsFar);
                steer = MathF.Max(steer, MathF.Abs(steering.steeringangle));
                Vector3 p = traffic.Transform.Position;
                off = MathF.Max(off, Vector3.Distance(p with { Y = 0f }, route.GetRoutePosition(route.ClosestDistance(p)) with { Y = 0f }));
            }
            return (steer, off);
        }
        var near = Drive(far: false);
        var far = Drive(far: true);
        output.WriteLine($"near: steering up to {near.Steer:F1}°, {near.Off:F1} m off the route; far: {far.Steer:F1}°, {far.Off:F1} m");
        Assert.True(far.Steer < near.Steer + 5f, $"far, the car steered up to {far.Steer:F1}° against {near.Steer:F1}° near");
        Assert.True(far.Off < near.Off + 0.5f, $"far, the car strayed {far.Off:F1} m off its route against {near.Off:F1} m near");
    }

    /// <summary>Puts a vehicle down at a point, standing still with its handbrake on.</summary>
    private static void Park(GameObject vehicle, Vector3 at)
    {
        vehicle.Transform.SetPositionAndRotation(new Vector3(at.X, 0.3f, at.Z), vehicle.Transform.Rotation);
        vehicle.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        vehicle.GetComponent<brakesandsteering>()!.applyhandbrakes(PlaySceneKit.HandbrakeTorque);
    }

    /// <summary>
    /// The story: traffic kept its distance only from traffic; behind the player's car it drove on at
    /// full speed until its radar stopped it hard, backed off and came on again, over and over. It
    /// now follows the player's car as it follows traffic, neither stopping hard nor touching it.
    /// </summary>
    [Fact]
    public void Traffic_follows_the_players_car_driving_slowly_ahead_in_its_lane_without_stopping_hard()
    {
        const float PlayerSpeed = 5f;
        var host = Town();
        var car = OuterRingCarUnderWay(host);
        var route = car.Route!;
        var player = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var playerBody = player.GetComponent<Rigidbody>()!;
        float along = car.ProgressDistance + 40f;
        var driver = car.GetComponent<waypointfollow>()!;
        int stopsBefore = driver.forcedstops;
        float closest = float.MaxValue;
        for (int step = 0; step < 25 * 50; step++)
        {
            // The player drives along the lane at a steady crawl.
            var at = route.GetRoutePoint(along += PlayerSpeed * host.Runtime.Time.FixedDeltaTime);
            player.Transform.SetPositionAndRotation(at.Position + Vector3.UnitY * 0.3f, Rotation.LookRotation(at.Direction));
            playerBody.Velocity = at.Direction * PlayerSpeed;
            host.RunFrame();
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, player.Transform.Position));
        }
        float speed = car.GetComponent<Rigidbody>()!.Velocity.Length();
        output.WriteLine($"closest {closest:F1} m, forced stops {driver.forcedstops - stopsBefore}, speed {speed:F1} m/s");
        Assert.Same(playerBody, car.GetComponent<GapKeeper>()!.ahead);
        Assert.Equal(stopsBefore, driver.forcedstops);
        Assert.True(closest > 2f * HalfLength + car.GetComponent<GapKeeper>()!.standinggap / 2f, $"the traffic car came within {closest:F1} m of the player's car");
        Assert.InRange(speed, PlayerSpeed - 1.5f, PlayerSpeed + 1.5f);
    }

    /// <summary>Metres beyond its standing gap that a car in a queue may stop short.</summary>
    private const float QueueSlack = 2f;

    [Fact]
    public void Traffic_queues_behind_a_traffic_car_standing_in_its_lane_with_a_gap_and_follows_it_off()
    {
        var host = Town();
        var leader = OuterRingCarUnderWay(host);
        var route = leader.Route!;
        var cars = host.Scene.FindComponents<RouteProgressTracker>().Where(t => t.GameObject.ActiveInHierarchy && t.Route == route).ToList();
        // The next car behind on the loop.
        var follower = cars.Where(c => c != leader).MinBy(c => route.Wrap(leader.ProgressDistance - c.ProgressDistance))!;
        var leaderDriver = leader.GetComponent<waypointfollow>()!;
        var followerDriver = follower.GetComponent<waypointfollow>()!;
        leaderDriver.m_Driving = false;
        leader.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        leader.GetComponent<brakesandsteering>()!.applyhandbrakes(PlaySceneKit.HandbrakeTorque);

        int stopsBefore = followerDriver.forcedstops;
        float closest = float.MaxValue;
        for (int step = 0; step < 40 * 50; step++)
        {
            host.RunFrame();
            closest = MathF.Min(closest, Vector3.Distance(follower.Transform.Position, leader.Transform.Position));
        }
        var keeper = follower.GetComponent<GapKeeper>()!;
        output.WriteLine($"closest {closest:F1} m, standing {Vector3.Distance(follower.Transform.Position, leader.Transform.Position):F1} m behind, radar gap {keeper.gap:F1} m, forced stops {followerDriver.forcedstops - stopsBefore}");
        Assert.Same(leader.GetComponent<GapKeeper>(), keeper.leader);
        Assert.True(follower.GetComponent<Rigidbody>()!.Velocity.Length() < StoppedSpeed, "the follower did not stop behind the standing car");
        // Closed up as a queue stands, a few metres back, and never stopped hard for the car it keeps behind.
        Assert.InRange(keeper.gap, keeper.standinggap - 1f, keeper.standinggap + QueueSlack);
        Assert.Equal(stopsBefore, followerDriver.forcedstops);

        leaderDriver.m_Driving = true;
        leader.GetComponent<brakesandsteering>()!.applyhandbrakes(0f);
        float before = follower.TravelledDistance;
        host.RunSeconds(15f);
        Assert.True(follower.TravelledDistance - before > 50f, $"the follower drove only {follower.TravelledDistance - before:F0} m once the car ahead drove off");
    }
}
