using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.ai;

/// <summary>
/// Fills one route with traffic when it starts: a randomly drawn traffic vehicle at each spawn point,
/// all facing the way this object faces, placed under this object and sent along the route.
/// </summary>
public sealed class Traficmanager : Component
{
    public GameObject[] traficcars = Array.Empty<GameObject>();
    public GameObject[] spawnpoints = Array.Empty<GameObject>();
    public WaypointRoute? circuit;
    public levelmanager? levelmanager;

    protected override void OnStarted() => filltraffic();

    public void filltraffic()
    {
        var runtime = Runtime!;
        if (traficcars.Length == 0)
        {
            if (spawnpoints.Length > 0) runtime.Log.Warning($"traffic manager '{Name}' has spawn points but no traffic vehicles");
            return;
        }
        foreach (var point in spawnpoints)
        {
            var template = traficcars[runtime.Random.Range(0, traficcars.Length)];
            var copy = runtime.Instantiate(template, point.Transform.Position, Transform.Rotation);
            copy.Transform.SetParent(Transform, keepWorldPose: true);
            if (copy.GetComponent<RouteProgressTracker>() is { } tracker) tracker.Route = circuit;
            if (copy.GetComponent<trafficar>() is { } car) car.manager = levelmanager;
        }
    }
}
