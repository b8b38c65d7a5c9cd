using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.ai;

/// <summary>
/// Walks an object round a closed loop of waypoints that share its parent, facing the waypoint ahead,
/// paced by a wheel: a link of a track runs at the wheel's rim speed. For the first two seconds it
/// runs at a fixed rate; after that the pace follows the wheel's rpm by at most
/// <see cref="PaceStep"/> a step, and a wheel turning backwards walks it back round the loop.
/// </summary>
public sealed class Track_sim : Component
{
    public const float StartPhase = 2f;
    public const float StartSpeed = 10f;
    public const float PaceStep = 10f;
    /// <summary>Squared distance under which a waypoint counts as reached.</summary>
    public const float ArrivalSquared = 1e-10f;

    public Transform[] wayPointList = Array.Empty<Transform>();
    public int currentWayPoint;
    public Transform? targetWayPoint;
    public float speed = 4f;
    public float multiplyer;
    public WheelCollider? wheel;
    public float starttime;
    public float LerpPrm;

    protected override void OnStarted() => starttime = Runtime?.Time.Time ?? 0f;

    protected override void OnPhysicsStep()
    {
        if (wayPointList.Length == 0 || Runtime is not { } runtime) return;
        targetWayPoint ??= wayPointList[currentWayPoint];
        float dt = runtime.Time.DeltaTime;
        if (runtime.Time.Time - starttime < StartPhase) speed = StartSpeed;
        else
        {
            // The rpm is followed as a plain number: angle arithmetic would wrap 200 rpm round to -160
            // and run the track backwards once the vehicle passes about 30 km/h.
            LerpPrm = Values.StepToward(LerpPrm, wheel?.Rpm ?? 0f, PaceStep);
            speed = LerpPrm * multiplyer * dt;
        }
        walk(speed * dt);
    }

    private void walk(float distance)
    {
        var ahead = wayPointList[currentWayPoint];
        if (!Values.IsZero(ahead.Position - Transform.Position)) Transform.LookAt(ahead.Position, Directions.Up);
        if (distance >= 0f) Forward(distance);
        else Back(-distance);
    }

    private void Forward(float distance)
    {
        var target = wayPointList[currentWayPoint];
        Transform.LocalPosition = Values.StepToward(Transform.LocalPosition, target.LocalPosition, distance);
        if (!Reached(target)) return;
        currentWayPoint = (currentWayPoint + 1) % wayPointList.Length;
        targetWayPoint = wayPointList[currentWayPoint];
    }

    /// <summary>Back toward the waypoint behind; once there, that waypoint is the one ahead again.</summary>
    private void Back(float distance)
    {
        int behind = (currentWayPoint + wayPointList.Length - 1) % wayPointList.Length;
        var target = wayPointList[behind];
        Transform.LocalPosition = Values.StepToward(Transform.LocalPosition, target.LocalPosition, distance);
        if (!Reached(target)) return;
        currentWayPoint = behind;
        targetWayPoint = target;
    }

    private bool Reached(Transform waypoint) => (Transform.Position - waypoint.Position).LengthSquared() < ArrivalSquared;
}
