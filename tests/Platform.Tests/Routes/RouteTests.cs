using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Routes;

namespace Vexlo.Platform.Tests.Routes;

public class RouteTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A route object with a waypoint child at each point, in a live scene.</summary>
    private static (HeadlessHost host, WaypointRoute route) Route(bool smooth, params Vector3[] points)
    {
        var host = HeadlessHost.ForTests();
        WaypointRoute route = null!;
        host.LoadScene("s", s =>
        {
            var routeObject = s.CreateObject("route");
            for (int i = 0; i < points.Length; i++) s.CreateObject("wp" + i, routeObject.Transform).Transform.Position = points[i];
            route = routeObject.AddComponent<WaypointRoute>();
            route.Smooth = smooth;
        });
        return (host, route);
    }

    private static Vector3[] Circle(int count, float radius) =>
        Enumerable.Range(0, count)
            .Select(i => new Vector3(MathF.Sin(i * MathF.Tau / count), 0f, MathF.Cos(i * MathF.Tau / count)) * radius)
            .ToArray();

    private static readonly Vector3[] Square = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];

    [Theory]
    [InlineData(0.3f)] // a car creeping along, many steps to each curve sample
    [InlineData(-0.7f)] // backing up, past the start into the last lap's end
    [InlineData(37f)] // jumps longer than a cursor walks: found by the search instead
    public void A_point_found_from_a_cursor_is_the_point_the_whole_route_gives(float stride)
    {
        var (_, route) = Route(true, Circle(7, 40f));
        int cursor = 12345; // anything at first: a cursor off the route is looked for afresh
        for (float d = -3f; MathF.Abs(d) < 2.5f * route.Length; d += stride)
        {
            Assert.Equal(route.GetRoutePoint(d), route.GetRoutePoint(d, ref cursor));
            Assert.Equal(route.GetRoutePosition(d + 10f), route.GetRoutePosition(d + 10f, ref cursor));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(5f, 0f, 5f, 0f, 1f)]
    [InlineData(15f, 5f, 10f, 1f, 0f)]
    [InlineData(45f, 0f, 5f, 0f, 1f)] // a lap and a bit wraps round
    [InlineData(-5f, 5f, 0f, -1f, 0f)] // behind the start is the last side, running back to it
    public void A_straight_sided_loop_gives_the_point_and_direction_at_any_distance(float distance, float x, float z, float dx, float dz)
    {
        var (_, route) = Route(false, Square);
        Assert.Equal(40f, route.Length, 3);
        var point = route.GetRoutePoint(distance);
        AssertNear(new Vector3(x, 0, z), point.Position);
        AssertNear(new Vector3(dx, 0, dz), point.Direction);
        Assert.Equal(point.Position, route.GetRoutePosition(distance));
    }

    [Fact]
    public void A_smooth_loop_runs_through_every_waypoint_without_a_kink()
    {
        var points = Circle(8, 50f);
        var (_, route) = Route(true, points);
        Assert.InRange(route.Length, MathF.Tau * 50f * 0.99f, MathF.Tau * 50f * 1.01f);
        foreach (var waypoint in points) AssertNear(waypoint, route.GetRoutePoint(route.ClosestDistance(waypoint)).Position, 0.05f);

        float worstTurn = 0f;
        var before = route.GetRoutePoint(0f).Direction;
        for (float d = 1f; d <= route.Length; d += 1f)
        {
            var (position, direction) = route.GetRoutePoint(d);
            Assert.Equal(position, route.GetRoutePosition(d)); // the position-only call traces the same line
            worstTurn = MathF.Max(worstTurn, MathF.Acos(Math.Clamp(Vector3.Dot(before, direction), -1f, 1f)) * 180f / MathF.PI);
            before = direction;
        }
        // A 50 m circle turns 1.15° a metre; the curve's samples may add a little, never a corner.
        Assert.True(worstTurn < 3f, $"direction jumped {worstTurn}° in one metre");
    }

    [Fact]
    public void A_short_gap_beside_a_long_one_makes_no_loop_where_the_route_would_run_backwards()
    {
        // A rounded junction corner (points 3 m apart) meeting a straight with 22 m to the next point:
        // an evenly knotted curve overshoots the straight's start and turns back on itself there.
        var (_, route) = Route(true,
            new(2.5f, 0, -34f), new(2.5f, 0, -12f), new(2.8f, 0, -9.1f), new(4.9f, 0, -4.9f), new(9.1f, 0, -2.8f),
            new(12f, 0, -2.5f), new(34f, 0, -2.5f), new(56f, 0, -2.5f), new(56f, 0, -60f));
        var before = route.GetRoutePoint(0f).Direction;
        for (float d = 0.25f; d < route.Length; d += 0.25f)
        {
            var direction = route.GetRoutePoint(d).Direction;
            Assert.True(Vector3.Dot(before, direction) > 0.9f, $"the route turns back at {d} m: {before} then {direction}");
            before = direction;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)] // the same point twice counts once
    public void A_route_of_fewer_than_two_places_has_no_length_and_no_NaN(int copies)
    {
        var (_, route) = Route(true, Enumerable.Repeat(new Vector3(3, 0, 4), copies).ToArray());
        Assert.Equal(0f, route.Length);
        var point = route.GetRoutePoint(12f);
        Assert.True(float.IsFinite(point.Position.X) && float.IsFinite(point.Direction.Z));
        Assert.Equal(point.Position, route.GetRoutePosition(12f));
        Assert.Equal(0f, route.ClosestDistance(new Vector3(100, 0, 0)));
    }

    [Fact]
    public void The_tracker_keeps_its_target_ahead_of_the_vehicle_lap_after_lap_and_never_backwards()
    {
        var (host, route) = Route(false, Square);
        var vehicle = host.Scene.CreateObject("vehicle");
        var target = host.Scene.CreateObject("target").Transform;
        var tracker = vehicle.AddComponent<RouteProgressTracker>();
        tracker.LookAheadDistance = 3f;
        tracker.Target = target;
        tracker.Route = route;

        // Drive two laps a metre a step, a little off the line as a car would be.
        for (int i = 0; i <= 80; i++)
        {
            var onLine = route.GetRoutePoint(i).Position;
            vehicle.Transform.Position = onLine + new Vector3(0, 0.3f, 0);
            tracker.Advance();
            Assert.Equal(route.Wrap(i), tracker.ProgressDistance, 1);
            AssertNear(route.GetRoutePoint(i + 3f).Position, target.Position, 0.35f);
        }
        Assert.Equal(80f, tracker.TravelledDistance, 0);
        AssertNear(route.GetRoutePoint(3f).Direction, target.Forward, 1e-3f);

        vehicle.Transform.Position = route.GetRoutePoint(-2f).Position; // reversing a little
        tracker.Advance();
        Assert.Equal(0f, tracker.ProgressDistance, 1);
    }

    [Fact]
    public void A_vehicle_moved_far_from_its_progress_is_found_again_where_it_now_is()
    {
        var (host, route) = Route(false, Square);
        var vehicle = host.Scene.CreateObject("vehicle");
        var tracker = vehicle.AddComponent<RouteProgressTracker>();
        tracker.Route = route;
        tracker.Advance();
        vehicle.Transform.Position = new Vector3(10, 0, 5) + new Vector3(0, RouteProgressTracker.LostDistance + 1f, 0);
        tracker.Advance();
        Assert.Equal(25f, tracker.ProgressDistance, 1);
    }
}
