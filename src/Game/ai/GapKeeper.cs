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
/// piece of wreckage) and for a car ahead come nearer than the queue ever stands.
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
    public float radarahead = 2.5f, tail = 2.3f;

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

    /// <summary>The car ahead in the lane, as found in the last step (null when the lane ahead is clear).</summary>
    public GapKeeper? leader;

    /// <summary>Metres from this car's radar to the tail of <see cref="leader"/>.</summary>
    public float gap;

    /// <summary>The speed (m/s) this car was held to in the last step, or infinity when it was free.</summary>
    public float allowedspeed = float.PositiveInfinity;

    private TrafficSpacing? _spacing;
    private waypointfollow? _driver;
    private RouteProgressTracker? _tracker;
    private Rigidbody? _body;
    private readonly List<GapKeeper> _near = new();
    private readonly Vector3[] _lane = new Vector3[LanePoints];

    protected override void OnStarted()
    {
        _driver = GetComponent<waypointfollow>();
        _tracker = GetComponent<RouteProgressTracker>();
        _body = GetComponent<Rigidbody>();
        _spacing = GetComponentInParent<TrafficSpacing>();
        _spacing?.Join(this);
    }

    // Found once the car has started under its manager; a route switched back on brings its cars back in.
    protected override void OnEnabled() => _spacing?.Join(this);

    protected override void OnDisabled() => _spacing?.Leave(this);

    protected override void OnPhysicsStep()
    {
        // Between its driver's decisions the car keeps what was last decided, brakes included.
        if (_driver is { Decided: false }) return;
        leader = null;
        allowedspeed = float.PositiveInfinity;
        if (_driver is { } keeping) (keeping.keepingbehind, keeping.keptgap) = (null, float.PositiveInfinity);
        if (_spacing is null || _driver is not { m_Driving: true } driver || _body is not { } body
            || _tracker?.Route is not { } route || driver.m_CarController is not { } car) return;
        _spacing.Near(Transform.Position, reach, this, _near);
        if (_near.Count == 0 || !FindLeader(route, _tracker.ProgressDistance)) return;
        // Found even while the radar holds the car stopped: else the radar, no longer told which car
        // is kept behind, would stop the car again for it on the next step, and so on.
        (driver.keepingbehind, driver.keptgap) = (leader!._body, gap);
        if (driver.StoppedHard) return;
        allowedspeed = MathF.Max(0f, gap - standinggap) / headway;
        float speed = Vector3.Dot(body.Velocity, Transform.Forward);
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

    /// <summary>The nearest of the near cars whose centre lies in this car's lane ahead; sets <see cref="leader"/> and <see cref="gap"/>.</summary>
    private bool FindLeader(WaypointRoute route, float progress)
    {
        // Cars behind the nose's line cannot lead: only the cars ahead are worth the lane's shape.
        Vector3 here = Transform.Position, ahead = Transform.Forward;
        int kept = 0;
        for (int i = 0; i < _near.Count; i++)
            if (Vector3.Dot(_near[i].Transform.Position - here, ahead) > 0f) _near[kept++] = _near[i];
        _near.RemoveRange(kept, _near.Count - kept);
        if (kept == 0) return false;
        float segment = reach / (LanePoints - 1);
        for (int i = 0; i < LanePoints; i++) _lane[i] = route.GetRoutePosition(progress + i * segment);
        float nearest = float.MaxValue;
        foreach (var other in _near)
        {
            float along = AlongLane(other.Transform.Position, segment);
            // A car about to come into the lane ahead, where another route joins this one, is let in first.
            if (along < 0f && other._body is { } coming) along = AlongLane(other.Transform.Position + coming.Velocity * headway, segment);
            if (along > 0f && along < nearest)
            {
                nearest = along;
                leader = other;
            }
        }
        if (leader is null) return false;
        // Round a corner the straight line between the cars is the shorter, and their corners meet sooner.
        gap = MathF.Min(nearest, Vector3.Distance(here, leader.Transform.Position)) - leader.tail - radarahead;
        return true;
    }

    /// <summary>How far along the lane ahead a point lies, or −1 when it is not in the lane.</summary>
    private float AlongLane(Vector3 point, float segment)
    {
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i < LanePoints - 1; i++)
        {
            var a = new Vector2(_lane[i].X, _lane[i].Z);
            var ab = new Vector2(_lane[i + 1].X, _lane[i + 1].Z) - a;
            float lengthSquared = ab.LengthSquared();
            if (lengthSquared <= 0f) continue;
            float t = Vector2.Dot(p - a, ab) / lengthSquared;
            if (t < 0f && i == 0) return -1f; // behind the car
            if (t < 0f || t > 1f) continue;
            if (Vector2.Distance(p, a + ab * t) < LaneHalfWidth) return i * segment + t * MathF.Sqrt(lengthSquared);
        }
        return -1f;
    }
}
