using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Routes;
using Xunit.Abstractions;

namespace Vexlo.Game.Tests.ai;

public class TownTrafficTests(ITestOutputHelper output)
{
    /// <summary>
    /// How far a car's centre is to the right of its lane's centre line. Traffic keeps right, so the
    /// road runs from a lane's offset to the right of it to the rest of the road's width to the left.
    /// </summary>
    private static float RightOfLane(RouteProgressTracker car)
    {
        var p = car.Transform.Position with { Y = 0f };
        var lane = car.Route!.GetRoutePoint(car.Route.ClosestDistance(p));
        return Vector3.Dot(p - lane.Position with { Y = 0f }, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lane.Direction)));
    }

    private const float RoadRightEdge = TownTraffic.LaneOffset, RoadLeftEdge = TownTraffic.LaneOffset - TownScene.RoadWidth;

    private static string RouteOf(RouteProgressTracker car) => car.Transform.Parent!.Parent!.GameObject.Name;

    [Fact]
    public void Every_traffic_car_of_Town_drives_its_route_on_the_road_for_a_minute()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(1), GameContent.CreateResources());
        host.Runtime.Scenes.Load(TownScene.Name);
        host.RunFrame();
        var cars = host.Scene.FindComponents<RouteProgressTracker>().ToList();
        Assert.True(cars.Count >= 15, $"{cars.Count} traffic cars");

        var right = new Dictionary<RouteProgressTracker, float>();
        var left = new Dictionary<RouteProgressTracker, float>();
        for (int second = 0; second < 60; second++)
        {
            host.RunSeconds(1f);
            foreach (var car in cars)
            {
                var p = car.Transform.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), "a traffic car's pose went NaN");
                Assert.True(p.Y < 3f, $"{car.GameObject.Path} launched to {p.Y} m");
                float side = RightOfLane(car);
                right[car] = MathF.Max(right.GetValueOrDefault(car), side);
                left[car] = MathF.Min(left.GetValueOrDefault(car), side);
            }
        }
        foreach (var car in cars)
            output.WriteLine($"{RouteOf(car)}: travelled {car.TravelledDistance:F0} m, lane offset {left[car]:F1} to {right[car]:F1} m, forced stops {car.GetComponent<waypointfollow>()!.forcedstops}");
        foreach (var car in cars)
        {
            Assert.True(car.TravelledDistance > 150f, $"a car on {RouteOf(car)} drove only {car.TravelledDistance:F0} m in a minute");
            Assert.InRange(right[car], 0f, RoadRightEdge);
            Assert.InRange(left[car], RoadLeftEdge, 0f);
        }
    }
}
