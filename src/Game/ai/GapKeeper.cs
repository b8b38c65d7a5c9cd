using System.Numerics;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.ai;

/// <summary>
/// Keeps a traffic car behind the traffic car ahead of it in its lane instead of running up to it,
/// as a driver in a queue does: after the driver's step it holds the car to the speed at which the
/// gap to the car ahead is a few metres standing and grows by <see cref="headway"/> seconds of
/// driving with speed, shutting the throttle and braking when the car is faster. A dense queue
/// then closes up, stands a few metres apart and moves off as the car ahead does. The radar's hard
/// stop passes over the car this one keeps behind (see <see cref="waypointfollow.keepingbehind"/>)
/// and is left for what comes in from the side or stands still in the lane (a parked car, a
/// piece of wreckage) and for a car ahead come nearer than the queue ever stands. A player's
/// vehicle in the lane counts as a car ahead too: the car follows it while it drives on, and
/// slows for it when it stands, so that the radar's hard stop comes at a speed it can stop from.
/// The same lane ahead gives the bends to come, and the car is held to a speed it can take them at.
/// Without a driver it does nothing: it decides as part of the driver's decisions.
/// </summary>
public sealed class GapKeeper : Component
{
    /// <summary>
    /// Points along the lane ahead at which the lane is sampled (segments + 1): 5 m apart, so that on
    /// the junctions' tight corners the lane's chords stay within a third of a metre of the lane
    /// and a car turning the corner ahead is still seen in it.
    /// </summary>
    private const int LanePoints = 9;

    /// <summary>Another car's centre this close to the lane's line is in the lane (the next lane's centre is 5 m away).</summary>
    public const float LaneHalfWidth = 2f;

    /// <summary>Template. Metres of lane ahead watched for the car in front.</summary>
    public float reach = 40f;

    /// <summary>Template. Metres from the car's centre to its radar, and from a car's centre to its tail.</summary>
    public float radarahead = 2.5f, tail = OtherVehicleTail;

    /// <summary>Template. Metres from the radar to the tail of the car ahead at which the car stands in a queue.</summary>
    public float standinggap = 4f;

    /// <summary>
    /// Template. Seconds of driving kept to the car ahead: the gap grows by this many metres for
    /// each metre a second of speed. A second and a half lets the car stop behind a car ahead that
    /// brakes as hard as it can itself.
    /// </summary>
    public float headway = 1.5f;

    /// <summary>Template. Brake torque at full braking, and the excess speed (m/s) that brings it.</summary>
    public float fullbrake = 60000f, fullbrakeexcess = 3f;

    /// <summary>
    /// Template. Sideways acceleration (m/s²) at which the car takes a bend, and deceleration (m/s²)
    /// with which it slows before one: a town driver's gentle figures, well inside the tyres' grip,
    /// so that a car cruising at town speed takes the junctions' tight corners on its lane.
    /// </summary>
    public float bendgrip = 3f, bendbraking = 3f;

    /// <summary>The traffic car ahead in the lane, as found at the last decision (null when the lane ahead is clear or a player's vehicle is nearer).</summary>
    public GapKeeper? leader;

    /// <summary>The body of the vehicle ahead in the lane, traffic or a player's, as found at the last decision.</summary>
    public Rigidbody? ahead;

    /// <summary>Metres from this car's radar to the tail of <see cref="ahead"/>.</summary>
    public float gap;

    /// <summary>
    /// Metres from a player's vehicle's centre to its end, for the gap: a car's half length, which
    /// is also more than its half width when it stands across the lane.
    /// </summary>
    public const float OtherVehicleTail = 2.3f;

    /// <summary>A player's vehicle ahead driving on faster than this (m/s) along the car's way is followed as traffic is.</summary>
    public const float FollowedSpeed = 1f;

    /// <summary>The speed (m/s) this car was held to at the last decision, or infinity when it was free.</summary>
    public float allowedspeed = float.PositiveInfinity;

    private TrafficSpacing? _spacing;
    private waypointfollow? _driver;
    private RouteProgressTracker? _tracker;
    private Rigidbody? _body;

    /// <summary>The car's body, as found when it started.</summary>
    internal Rigidbody? Body => _body;
    private readonly Vector3[] _lane = new Vector3[LanePoints];
    private readonly (Vector2 Start, Vector2 Chord, float LengthSquared)[] _chords = new (Vector2, Vector2, float)[LanePoints - 1];
    private Vector2 _laneMin, _laneMax;
    private Vector3[] _routeLine = Array.Empty<Vector3>();
    private WaypointRoute? _lineOf;

    protected override void OnStarted()
    {
        _driver = GetComponent<waypointfollow>();
        _tracker = GetComponent<RouteProgressTracker>();
        _body = GetComponent<Rigidbody>();
        _spacing = GetComponentInParent<TrafficSpacing>();
        _spacing?.Join(this);
        _driver?.KeepGapWith(this);
    }

    // Found once the car has started under its manager; a route switched back on brings its cars back in.
    protected override void OnEnabled()
    {
        _spacing?.Join(this);
        _driver?.KeepGapWith(this);
    }

    protected override void OnDisabled()
    {
        _spacing?.Leave(this);
        _driver?.KeepGapWith(null);
    }

    /// <summary>
    /// The gap keeper's decision, made by its driver as the last thing of each of its own decisions:
    /// between them the car keeps what was last decided, brakes included.
    /// </summary>
    internal void Keep()
    {
        leader = null;
        ahead = null;
        allowedspeed = float.PositiveInfinity;
        if (_driver is { } keeping) (keeping.keepingbehind, keeping.keptgap) = (null, float.PositiveInfinity);
        if (_spacing is null || _driver is not { m_Driving: true } driver || _body is not { } body
            || _tracker?.Route is not { } route || driver.m_CarController is not { } car) return;
        float segment = reach / (LanePoints - 1);
        ReadLane(route, segment);
        Vector3 here = Transform.Position, forward = Transform.Forward;
        bool found = FindAhead(here, forward, segment, _spacing.Near(here, forward, reach, this), _spacing.Others);
        // Found even while the radar holds the car stopped: else the radar, no longer told which car
        // is kept behind, would stop the car again for it on the next step, and so on. A player's
        // vehicle is kept behind while it drives on ahead; standing in the lane (or coming this
        // way), the car slows for it as for a car ahead and the radar still stops it hard.
        if (found && (leader is not null || Vector3.Dot(ahead!.Velocity, forward) > FollowedSpeed))
            (driver.keepingbehind, driver.keptgap) = (ahead, gap);
        if (driver.StoppedHard) return;
        allowedspeed = BendSpeed(segment);
        if (found) allowedspeed = MathF.Min(allowedspeed, MathF.Max(0f, gap - standinggap) / headway);
        float speed = Vector3.Dot(body.Velocity, forward);
        bool standing = allowedspeed == 0f;
        if (!standing && speed <= allowedspeed) return;

        driver.engine_controler?.accelerate(0f);
        if (car.bsscript is not { } brakes) return;
        // Straight to the wheels: the driver's throttle releases the foot brake every step before it
        // would act. The lamps stay dark, as they do for the driver's own braking and hard stops.
        // Too close to move at all, the car holds its brakes on fully.
        float torque = standing ? fullbrake : fullbrake * MathF.Min(1f, (speed - allowedspeed) / fullbrakeexcess);
        foreach (var wheel in brakes.brakeson) wheel.BrakeTorque = torque;
    }

    /// <summary>
    /// The nearest vehicle whose centre lies in this car's lane ahead, of the near traffic and the
    /// players' vehicles; sets <see cref="ahead"/>, <see cref="gap"/> and, when it is traffic, <see cref="leader"/>.
    /// </summary>
    private bool FindAhead(Vector3 here, Vector3 forward, float segment, ReadOnlySpan<TrafficSpacing.Neighbour> near, List<Rigidbody> others)
    {
        float nearest = float.MaxValue, tailOfNearest = 0f;
        foreach (var other in near)
            if (other.Body is { } otherBody) Consider(otherBody, other.Position, other.Tail, other.Car);
        foreach (var other in others)
        {
            Vector3 at = other.Transform.Position;
            if (other != _body && TrafficSpacing.WithinReach(at, here, reach)) Consider(other, at, OtherVehicleTail, null);
        }
        if (ahead is null) return false;
        // Round a corner the straight line between the cars is the shorter, and their corners meet sooner.
        gap = MathF.Min(nearest, Vector3.Distance(here, ahead.Transform.Position)) - tailOfNearest - radarahead;
        return true;

        void Consider(Rigidbody other, Vector3 at, float tailLength, GapKeeper? traffic)
        {
            // Behind the nose's line nothing can be ahead: only what is ahead is worth the lane's shape.
            if (Vector3.Dot(at - here, forward) <= 0f) return;
            float along = AlongLane(at, segment);
            // A car about to come into the lane ahead, where another route joins this one, is let in first.
            if (along < 0f) along = AlongLane(at + other.Velocity * headway, segment);
            if (!(along > 0f && along < nearest)) return;
            nearest = along;
            tailOfNearest = tailLength;
            ahead = other;
            leader = traffic;
        }
    }

    /// <summary>The lane's points ahead of the car, from its place on the route, read off the route's line.</summary>
    private void ReadLane(WaypointRoute route, float segment)
    {
        if (_lineOf != route)
        {
            _routeLine = _spacing!.Lane(route, segment, LanePoints);
            _lineOf = route;
        }
        float at = route.Wrap(_tracker!.ProgressDistance) / segment;
        int first = (int)at;
        float t = at - first;
        for (int i = 0; i < LanePoints; i++) _lane[i] = Vector3.Lerp(_routeLine[first + i], _routeLine[first + i + 1], t);
        FlattenLane();
    }

    /// <summary>
    /// The fastest the car may go now (m/s) to take the bends of the lane ahead at <see cref="bendgrip"/>,
    /// slowing for each at <see cref="bendbraking"/>: each sampled point's turn between its chords
    /// gives the bend's radius there.
    /// </summary>
    private float BendSpeed(float segment)
    {
        float squared = float.PositiveInfinity;
        for (int i = 1; i < LanePoints - 1; i++)
        {
            Vector2 before = Flat(_lane[i] - _lane[i - 1]), after = Flat(_lane[i + 1] - _lane[i]);
            float turn = MathF.Abs(MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after)));
            if (turn < StraightTurn) continue;
            squared = MathF.Min(squared, bendgrip * segment / turn + 2f * bendbraking * i * segment);
        }
        return MathF.Sqrt(squared);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>A lane turning less than this (radians) between two chords runs straight there.</summary>
    private const float StraightTurn = 1e-3f;

    /// <summary>How far along the lane ahead a point lies, or −1 when it is not in the lane.</summary>
    private float AlongLane(Vector3 point, float segment)
    {
        var p = Flat(point);
        // Most cars near are nowhere near the lane: not within its half width of the box round it.
        if (p.X < _laneMin.X || p.Y < _laneMin.Y || p.X > _laneMax.X || p.Y > _laneMax.Y) return -1f;
        for (int i = 0; i < LanePoints - 1; i++)
        {
            var (a, ab, lengthSquared) = _chords[i];
            if (lengthSquared <= 0f) continue;
            float t = Vector2.Dot(p - a, ab) / lengthSquared;
            if (t < 0f && i == 0) return -1f; // behind the car
            if (t < 0f || t > 1f) continue;
            if (Vector2.Distance(p, a + ab * t) < LaneHalfWidth) return i * segment + t * MathF.Sqrt(lengthSquared);
        }
        return -1f;
    }

    /// <summary>The lane's chords on the ground, read once a decision for every car near, and the box round them.</summary>
    private void FlattenLane()
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < LanePoints; i++)
        {
            var point = Flat(_lane[i]);
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
            if (i == LanePoints - 1) break;
            var ab = Flat(_lane[i + 1]) - point;
            _chords[i] = (point, ab, ab.LengthSquared());
        }
        // A little more than the half width, so that no rounding of the box turns away a point in the lane.
        var margin = new Vector2(LaneHalfWidth + BoxMargin);
        (_laneMin, _laneMax) = (min - margin, max + margin);
    }

    /// <summary>Metres the lane's box reaches past its half width.</summary>
    private const float BoxMargin = 0.1f;
}
