using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Routes;

/// <summary>
/// Carries a target point along a route ahead of the vehicle it sits on: each physics step the
/// vehicle's progress moves on to where it has got along the route, and the target is put a
/// look-ahead distance further on (longer at speed), facing along the route.
/// </summary>
public sealed class RouteProgressTracker : Component
{
    /// <summary>Further than this from its progress point the vehicle was moved, not driven: find it again.</summary>
    public const float LostDistance = 40f;

    /// <summary>Passes of the forward search a step; a curve brings the progress point closer each time.</summary>
    private const int SearchPasses = 4;

    private WaypointRoute? _route;
    private bool _placed;
    private Rigidbody? _body;

    /// <summary>Where on the route's curve the progress point and the target lay at the last step.</summary>
    private int _progressCursor, _targetCursor;

    /// <summary>The route followed; setting one finds the vehicle's place on it afresh.</summary>
    public WaypointRoute? Route
    {
        get => _route;
        set
        {
            _route = value;
            _placed = false;
        }
    }

    /// <summary>The object moved to the target point; an AI driver steers at it.</summary>
    public Transform? Target { get; set; }

    /// <summary>Metres ahead of the vehicle's progress point at standstill.</summary>
    public float LookAheadDistance { get; set; } = 10f;

    /// <summary>Seconds of travel at the current speed added to the look-ahead.</summary>
    public float LookAheadTime { get; set; } = 0.6f;

    /// <summary>Where along the route (metres from its first waypoint) the vehicle has got.</summary>
    public float ProgressDistance { get; private set; }

    /// <summary>Metres driven forward along the route since it was set (laps add up).</summary>
    public float TravelledDistance { get; private set; }

    /// <summary>The target point and the route's direction there.</summary>
    public RoutePoint TargetPoint { get; private set; }

    protected override void OnPhysicsStep() => Advance();

    /// <summary>One step of progress; the physics step calls it, tests may too.</summary>
    public void Advance()
    {
        if (_route is not { } route || route.Length <= 0f) return;
        Vector3 position = Transform.Position;
        RoutePoint here = route.GetRoutePoint(ProgressDistance, ref _progressCursor);
        if (!_placed || Vector3.Distance(here.Position, position) > LostDistance)
        {
            ProgressDistance = route.ClosestDistance(position);
            _placed = true;
            here = route.GetRoutePoint(ProgressDistance, ref _progressCursor);
        }
        for (int pass = 0; pass < SearchPasses; pass++)
        {
            if (pass > 0) here = route.GetRoutePoint(ProgressDistance, ref _progressCursor);
            float along = Vector3.Dot(position - here.Position, here.Direction);
            if (along <= 0f) break;
            ProgressDistance = route.Wrap(ProgressDistance + along);
            TravelledDistance += along;
        }
        float speed = (_body ??= GetComponent<Rigidbody>())?.Velocity.Length() ?? 0f;
        TargetPoint = route.GetRoutePoint(ProgressDistance + LookAheadDistance + LookAheadTime * speed, ref _targetCursor);
        Target?.SetPositionAndRotation(TargetPoint.Position, Maths.Rotation.LookRotation(TargetPoint.Direction));
    }
}
