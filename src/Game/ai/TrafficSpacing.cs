using System.Numerics;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.ai;

/// <summary>
/// Where every traffic car under this object is, for the gap keepers: once a step, before the cars
/// move, their positions are sorted into square cells of the ground, so that a car finds its
/// neighbours among the cars of the cells round it and the cost stays the same per car however
/// many drive. The players' vehicles, few, are listed beside them: traffic keeps its distance
/// from them too.
/// </summary>
public sealed class TrafficSpacing : Component
{
    /// <summary>Side of a cell in metres; a car looking further than this looks into more cells.</summary>
    public const float CellSize = 40f;

    /// <summary>Cells share this many lists (a power of two); cars of cells that share one are told apart by distance.</summary>
    private const int Buckets = 1024;

    /// <summary>Set in the scene. Whose spawned vehicles (the players') the traffic watches for in its lanes.</summary>
    public levelmanager? levelmanager;

    private readonly List<GapKeeper> _cars = new();
    private readonly List<Rigidbody> _others = new();
    private readonly Dictionary<(WaypointRoute, float), Vector3[]> _lanes = new();
    private readonly int[] _first = new int[Buckets];
    private Neighbour[] _placedCars = Array.Empty<Neighbour>();
    private int[] _next = Array.Empty<int>(), _seen = Array.Empty<int>();
    private Neighbour[] _found = Array.Empty<Neighbour>();
    private int _query;

    /// <summary>Cars placed at this step's start; a car joining or leaving waits for the next step.</summary>
    private int _placed;

    /// <summary>Cars that keep their gap through this index.</summary>
    public int Count => _cars.Count;

    /// <summary>The bodies of the players' vehicles in the scene, as of this step's start.</summary>
    internal List<Rigidbody> Others => _others;

    internal void Join(GapKeeper car)
    {
        if (_cars.Contains(car)) return;
        _cars.Add(car);
        _placed = 0;
    }

    internal void Leave(GapKeeper car)
    {
        if (_cars.Remove(car)) _placed = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (_placedCars.Length < _cars.Count)
        {
            _placedCars = new Neighbour[_cars.Count * 2];
            _next = new int[_cars.Count * 2];
            _seen = new int[_cars.Count * 2];
            _found = new Neighbour[_cars.Count * 2];
        }
        Array.Fill(_first, -1);
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            var p = car.Transform.Position;
            _placedCars[i] = new Neighbour(car, car.Body, car.tail, p);
            int bucket = Bucket(Cell(p.X), Cell(p.Z));
            _next[i] = _first[bucket];
            _first[bucket] = i;
        }
        _placed = _cars.Count;
        _others.Clear();
        if (levelmanager is null) return;
        foreach (var vehicle in levelmanager.spawnedcar)
            if (vehicle.IsAlive() && vehicle.ActiveInHierarchy && vehicle.GetComponent<Rigidbody>() is { } body) _others.Add(body);
    }

    /// <summary>
    /// The other cars within <paramref name="reach"/> of a point along X and Z and ahead of it along
    /// <paramref name="forward"/>, with their positions (as of this step's start, which is where they
    /// stand until the physics moves them): what lies behind a car is never ahead of it in its lane.
    /// </summary>
    /// <remarks>The cars found are good until the next car asks: the gap keepers ask one after another.</remarks>
    internal ReadOnlySpan<Neighbour> Near(Vector3 point, Vector3 forward, float reach, GapKeeper self)
    {
        if (_placed == 0) return ReadOnlySpan<Neighbour>.Empty;
        int found = 0;
        _query++;
        int lastX = Cell(point.X + reach), lastZ = Cell(point.Z + reach);
        for (int x = Cell(point.X - reach); x <= lastX; x++)
            for (int z = Cell(point.Z - reach); z <= lastZ; z++)
                for (int i = _first[Bucket(x, z)]; i >= 0; i = _next[i])
                {
                    if (_seen[i] == _query) continue;
                    _seen[i] = _query;
                    // A car that leaves (switched off or destroyed) leaves the placing too: every car placed is live.
                    ref readonly var car = ref _placedCars[i];
                    if (WithinReach(car.Position, point, reach) && Vector3.Dot(car.Position - point, forward) > 0f && car.Car != self)
                        _found[found++] = car;
                }
        return _found.AsSpan(0, found);
    }

    /// <summary>
    /// A route's line at every step metres from its start, run on past its end by a lane's points:
    /// worked out once for every car of the route, which then reads its lane ahead off it instead
    /// of searching the route for each point on every step.
    /// </summary>
    internal Vector3[] Lane(WaypointRoute route, float step, int lanePoints)
    {
        if (_lanes.TryGetValue((route, step), out var known)) return known;
        var line = new Vector3[(int)MathF.Ceiling(route.Length / step) + lanePoints + 1];
        for (int i = 0; i < line.Length; i++) line[i] = route.GetRoutePosition(i * step);
        return _lanes[(route, step)] = line;
    }

    /// <summary>A car found near another, with what the gap keeper asks of it, and where it stands.</summary>
    internal readonly record struct Neighbour(GapKeeper Car, Rigidbody? Body, float Tail, Vector3 Position);

    /// <summary>True when the two points lie within <paramref name="reach"/> of each other along X and along Z.</summary>
    internal static bool WithinReach(Vector3 a, Vector3 b, float reach) =>
        MathF.Abs(a.X - b.X) <= reach && MathF.Abs(a.Z - b.Z) <= reach;

    private static int Cell(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    private static int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (Buckets - 1);
}
