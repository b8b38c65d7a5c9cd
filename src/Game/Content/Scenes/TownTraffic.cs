using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// Town's traffic: the ring road both ways and a loop through the junctions of the south-east
/// quarter, each a route object holding its waypoint loop and its traffic managers: one per side of
/// the loop, or, for a crowd spread round the loop, one per run of spawn points heading alike (a
/// manager faces along its points, so every car it places starts heading the right way).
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
    /// that the toggles on screen switch the routes one by one. A total shares that many cars out over
    /// the routes by their lengths and spaces each route's share evenly round its whole loop instead
    /// of each route's own count on the middles of its sides: a crowd then starts with every gap it
    /// can have.
    /// </summary>
    public static trafficmaster[] Build(Scene scene, levelmanager level, IReadOnlyList<GameObject> templates, int? totalCars = null)
    {
        var traffic = scene.CreateObject(MasterName);
        traffic.AddComponent<TrafficSpacing>().levelmanager = level;
        var lanes = Routes.Select(r => RouteLanes.RightHandLane(r.Corners, LaneOffset, WaypointSpacing, 0f)).ToArray();
        var loops = new WaypointRoute[Routes.Length];
        var routeObjects = new GameObject[Routes.Length];
        for (int i = 0; i < Routes.Length; i++) (routeObjects[i], loops[i]) = BuildRoute(scene, traffic.Transform, Routes[i].Name, lanes[i]);
        // A lane that two routes share is filled by the first of them only, and none fills the
        // places where the players' vehicles appear.
        var playersAppear = new[] { level.spawnpoint, level.aircraftspawnpoint }.Concat(level.onlinespawnpoints)
            .Where(p => p is not null).Select(p => p!.Transform.Position).ToList();
        var ownStretch = totalCars is null ? null : loops.Select((loop, i) => OwnStretch(loop, loops.Take(i), playersAppear)).ToArray();
        var shares = totalCars is { } total ? ShareByLength(total, ownStretch!.Select(d => (float)d.Count).ToArray()) : null;
        var masters = new trafficmaster[Routes.Length];
        for (int i = 0; i < Routes.Length; i++)
        {
            var routeObject = routeObjects[i];
            var kit = new SpawnKit(scene, routeObject.Transform, loops[i], level, templates);
            if (shares is null) SpawnOnSides(kit, Routes[i]);
            else SpawnRoundLoop(kit, ownStretch![i], shares[i]);
            masters[i] = traffic.AddComponent<trafficmaster>();
            masters[i].circuits = [routeObject];
        }
        return masters;
    }

    /// <summary>A total shared out by lengths, largest remainders first.</summary>
    private static int[] ShareByLength(int total, float[] lengths)
    {
        float sum = lengths.Sum();
        var counts = lengths.Select(length => (int)(total * length / sum)).ToArray();
        var byRemainder = lengths.Select((length, i) => (i, rest: total * length / sum - counts[i])).OrderByDescending(x => x.rest).ToList();
        int missing = total - counts.Sum();
        for (int k = 0; k < missing; k++) counts[byRemainder[k].i]++;
        return counts;
    }

    /// <summary>Metres of lane a spawn point is judged by: the loop is looked at every this often.</summary>
    private const float StretchStep = 1f;

    /// <summary>Traffic spawns at least this far from where a player's vehicle appears.</summary>
    private const float PlayerClearance = 12f;

    /// <summary>
    /// Where along a loop (every metre) its lane runs apart from the lanes of the routes before it
    /// and clear of the places where players appear.
    /// </summary>
    private static List<float> OwnStretch(WaypointRoute loop, IEnumerable<WaypointRoute> before, List<Vector3> playersAppear)
    {
        var earlier = before.ToList();
        var own = new List<float>();
        for (float d = 0f; d < loop.Length; d += StretchStep)
        {
            var p = loop.GetRoutePosition(d);
            if (earlier.All(other => Vector3.Distance(other.GetRoutePosition(other.ClosestDistance(p)), p) > GapKeeper.LaneHalfWidth)
                && playersAppear.All(q => Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) > PlayerClearance)) own.Add(d);
        }
        return own;
    }

    private static (GameObject routeObject, WaypointRoute loop) BuildRoute(Scene scene, Transform parent, string name, List<Vector3> lane)
    {
        var routeObject = scene.CreateObject(name, parent);
        var circuit = scene.CreateObject("circuit", routeObject.Transform);
        for (int i = 0; i < lane.Count; i++) scene.CreateObject($"waypoint{i}", circuit.Transform).Transform.Position = lane[i];
        return (routeObject, circuit.AddComponent<WaypointRoute>());
    }

    /// <summary>What every traffic manager of one route is made with.</summary>
    private sealed class SpawnKit(Scene scene, Transform route, WaypointRoute loop, levelmanager level, IReadOnlyList<GameObject> templates)
    {
        private int _managers;

        public WaypointRoute Loop => loop;

        /// <summary>A manager facing along a heading, placing a car at each of the points.</summary>
        public void Manager(Vector3 heading, IEnumerable<Vector3> points)
        {
            var managerObject = scene.CreateObject($"traffic_side{_managers++}", route);
            managerObject.Transform.Rotation = Platform.Maths.Rotation.LookRotation(heading);
            var manager = managerObject.AddComponent<Traficmanager>();
            manager.traficcars = templates.ToArray();
            manager.circuit = loop;
            manager.levelmanager = level;
            manager.spawnpoints = points.Select((p, i) =>
            {
                var point = scene.CreateObject($"spawnpoint{i}", managerObject.Transform);
                point.Transform.Position = p + Vector3.UnitY * SpawnHeight;
                return point;
            }).ToArray();
        }
    }

    /// <summary>The route's own count of cars on the middle of each side, one manager a side.</summary>
    private static void SpawnOnSides(SpawnKit kit, TrafficRoute route)
    {
        int n = route.Corners.Length;
        for (int side = 0; side < n; side++)
        {
            var from = route.Corners[side];
            var to = route.Corners[(side + 1) % n];
            Vector3 start = new(from.X, 0, from.Z), end = new(to.X, 0, to.Z);
            Vector3 along = Vector3.Normalize(end - start);
            Vector3 right = Vector3.Cross(Vector3.UnitY, along);
            kit.Manager(along, SpawnPoints(start, end, right, route.CarsPerSide));
        }
    }

    /// <summary>
    /// Cars evenly along the loop's own stretch of lane, bends included; each run of points heading
    /// alike gets a manager of its own facing that way, since a manager turns all its cars alike.
    /// </summary>
    private static void SpawnRoundLoop(SpawnKit kit, List<float> ownStretch, int cars)
    {
        if (cars <= 0 || ownStretch.Count == 0) return;
        var points = Enumerable.Range(0, cars).Select(k => kit.Loop.GetRoutePoint(ownStretch[(int)((k + 0.5f) * ownStretch.Count / cars)])).ToList();
        for (int first = 0; first < points.Count;)
        {
            int end = first + 1;
            while (end < points.Count && Vector3.Dot(points[end].Direction, points[first].Direction) > SameHeading) end++;
            kit.Manager(points[first].Direction, points.Skip(first).Take(end - first).Select(p => p.Position));
            first = end;
        }
    }

    /// <summary>Cars of one manager head within about 5° of each other.</summary>
    private const float SameHeading = 0.996f;

    private static IEnumerable<Vector3> SpawnPoints(Vector3 start, Vector3 end, Vector3 right, int count)
    {
        float length = Vector3.Distance(start, end);
        float usable = length - 2f * CornerClearance;
        if (count <= 0 || usable <= 0f) yield break;
        Vector3 along = (end - start) / length;
        for (int i = 0; i < count; i++)
            yield return start + along * (CornerClearance + usable * (i + 0.5f) / count) + right * LaneOffset;
    }

    /// <summary>True while at least one of the vehicle's wheels stands on a road.</summary>
    public static bool HasAWheelOnTheRoad(GameObject vehicle)
    {
        foreach (var wheel in vehicle.GetComponentsInChildren<WheelCollider>())
            if (wheel.GetGroundHit(out var hit) && hit.Collider.Tag == Ground.StreetTag) return true;
        return false;
    }
}
