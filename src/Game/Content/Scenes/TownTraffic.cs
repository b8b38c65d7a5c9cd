using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// Town's traffic: the ring road both ways and a loop through the junctions of the south-east
/// quarter, each a route object holding its waypoint loop and one traffic manager per side of the
/// loop (the manager faces along its side, so every car it places starts heading the right way).
/// </summary>
public static class TownTraffic
{
    public const string MasterName = "Traffic";

    /// <summary>The right-hand lane's centre: a quarter of the road's width right of its centre line.</summary>
    public const float LaneOffset = TownScene.LaneCentre;

    /// <summary>Waypoints on a straight at most this far apart.</summary>
    private const float WaypointSpacing = 25f;

    /// <summary>Spawn points keep clear of a corner's rounding by this much at each end of a side.</summary>
    private const float CornerClearance = 60f;

    /// <summary>Traffic spawns this high above the road and settles on its springs.</summary>
    private const float SpawnHeight = 0.4f;

    private const float Ring = TownScene.Ring, RingBend = TownScene.RingBend, JunctionRadius = TownScene.JunctionFillet;

    public static readonly RoadCorner[] RingCounterClockwise =
    [
        new(Ring, -Ring, RingBend), new(Ring, Ring, RingBend), new(-Ring, Ring, RingBend), new(-Ring, -Ring, RingBend),
    ];

    public static readonly RoadCorner[] RingClockwise = RingCounterClockwise.Reverse().ToArray();

    /// <summary>North up the avenue, east along the cross street, south down the ring, west back along it.</summary>
    public static readonly RoadCorner[] JunctionLoop =
    [
        new(0, -Ring, JunctionRadius), new(0, 0, JunctionRadius), new(Ring, 0, JunctionRadius), new(Ring, -Ring, RingBend),
    ];

    /// <param name="Label">What the route's switch on screen says.</param>
    public sealed record TrafficRoute(string Name, string Label, RoadCorner[] Corners, int CarsPerSide);

    public static readonly TrafficRoute[] Routes =
    [
        new("route_ring_ccw", "OUTER RING", RingCounterClockwise, 2),
        new("route_ring_cw", "INNER RING", RingClockwise, 2),
        new("route_junctions", "JUNCTIONS", JunctionLoop, 1),
    ];

    /// <summary>
    /// Builds every route with its managers under one object, each route with a master of its own so
    /// that the toggles on screen switch the routes one by one. A total spreads that many cars over
    /// all the sides of all the routes by their length instead of each route's own count.
    /// </summary>
    public static trafficmaster[] Build(Scene scene, levelmanager level, IReadOnlyList<GameObject> templates, int? totalCars = null)
    {
        var traffic = scene.CreateObject(MasterName);
        var counts = totalCars is { } total ? SpreadOverSides(total) : Routes.Select(r => Enumerable.Repeat(r.CarsPerSide, r.Corners.Length).ToArray()).ToArray();
        var masters = new trafficmaster[Routes.Length];
        for (int i = 0; i < Routes.Length; i++)
        {
            var route = BuildRoute(scene, traffic.Transform, Routes[i], level, templates, counts[i]);
            masters[i] = traffic.AddComponent<trafficmaster>();
            masters[i].circuits = [route];
        }
        return masters;
    }

    /// <summary>Cars per side of each route for a total, shared by the sides' usable lengths (largest remainders first).</summary>
    private static int[][] SpreadOverSides(int total)
    {
        var usable = Routes.Select(r => Enumerable.Range(0, r.Corners.Length).Select(side => UsableLength(r.Corners, side)).ToArray()).ToArray();
        float sum = usable.Sum(u => u.Sum());
        var counts = usable.Select(u => u.Select(length => (int)(total * length / sum)).ToArray()).ToArray();
        var byRemainder = usable.SelectMany((u, r) => u.Select((length, side) => (r, side, rest: total * length / sum - counts[r][side])))
            .OrderByDescending(x => x.rest).ToList();
        int missing = total - counts.Sum(c => c.Sum());
        for (int k = 0; k < missing; k++) counts[byRemainder[k].r][byRemainder[k].side]++;
        return counts;
    }

    private static float UsableLength(RoadCorner[] corners, int side)
    {
        var from = corners[side];
        var to = corners[(side + 1) % corners.Length];
        return MathF.Max(0f, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) - 2f * CornerClearance);
    }

    private static GameObject BuildRoute(Scene scene, Transform parent, TrafficRoute route, levelmanager level, IReadOnlyList<GameObject> templates, int[] carsPerSide)
    {
        var routeObject = scene.CreateObject(route.Name, parent);
        var circuit = scene.CreateObject("circuit", routeObject.Transform);
        var lane = RouteLanes.RightHandLane(route.Corners, LaneOffset, WaypointSpacing, 0f);
        for (int i = 0; i < lane.Count; i++) scene.CreateObject($"waypoint{i}", circuit.Transform).Transform.Position = lane[i];
        var loop = circuit.AddComponent<WaypointRoute>();

        int n = route.Corners.Length;
        for (int side = 0; side < n; side++)
        {
            var from = route.Corners[side];
            var to = route.Corners[(side + 1) % n];
            Vector3 start = new(from.X, 0, from.Z), end = new(to.X, 0, to.Z);
            Vector3 along = Vector3.Normalize(end - start);
            Vector3 right = Vector3.Cross(Vector3.UnitY, along);
            var managerObject = scene.CreateObject($"traffic_side{side}", routeObject.Transform);
            managerObject.Transform.Rotation = Platform.Maths.Rotation.LookRotation(along);
            var manager = managerObject.AddComponent<Traficmanager>();
            manager.traficcars = templates.ToArray();
            manager.circuit = loop;
            manager.levelmanager = level;
            manager.spawnpoints = SpawnPoints(scene, managerObject.Transform, start, end, right, carsPerSide[side]);
        }
        return routeObject;
    }

    private static GameObject[] SpawnPoints(Scene scene, Transform manager, Vector3 start, Vector3 end, Vector3 right, int count)
    {
        float length = Vector3.Distance(start, end);
        float usable = length - 2f * CornerClearance;
        if (count <= 0 || usable <= 0f) return [];
        Vector3 along = (end - start) / length;
        var points = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            float d = CornerClearance + usable * (i + 0.5f) / count;
            var point = scene.CreateObject($"spawnpoint{i}", manager);
            point.Transform.Position = start + along * d + right * LaneOffset + Vector3.UnitY * SpawnHeight;
            points[i] = point;
        }
        return points;
    }

    /// <summary>True while at least one of the vehicle's wheels stands on a road.</summary>
    public static bool HasAWheelOnTheRoad(GameObject vehicle)
    {
        foreach (var wheel in vehicle.GetComponentsInChildren<WheelCollider>())
            if (wheel.GetGroundHit(out var hit) && hit.Collider.Tag == Ground.StreetTag) return true;
        return false;
    }
}
