/*
 * Checks how traffic cars are spawned, shown near the player, removed below the world and switched
 * off with their route. Scene supplies a level manager with a current vehicle and a route, and
 * TrafficTemplate supplies the object that the tests or the manager copy. Each test wires the
 * component fields by hand before running a frame, then inspects the copies and not the template.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.Tests.ai;

public class TrafficComponentTests
{
    /// <summary>A scene with a level manager whose current vehicle is a plain object at the origin, and a route.</summary>
    private static (HeadlessHost host, levelmanager level, GameObject current, WaypointRoute route) Scene()
    {
        var host = HeadlessHost.ForTests();
        levelmanager level = null!;
        GameObject current = null!;
        WaypointRoute route = null!;
        host.LoadScene("s", s =>
        {
            level = s.CreateObject("Manager").AddComponent<levelmanager>();
            current = s.CreateObject("current");
            var routeObject = s.CreateObject("route");
            // The waypoints become children of the route object before WaypointRoute is added, so
            // the component finds them whenever it first looks.
            foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(100, 0, 100) })
                s.CreateObject("wp", routeObject.Transform).Transform.Position = p;
            route = routeObject.AddComponent<WaypointRoute>();
        });
        // The current vehicle is looked up by index in the spawned list, so the object has to be
        // in the list for index 0 to mean anything.
        level.spawnedcar.Add(current);
        level.currentcar = 0;
        return (host, level, current, route);
    }

    /// <summary>A traffic vehicle stand-in: a tracker, a traffic component and a body to show and hide.</summary>
    private static GameObject TrafficTemplate(float activeDistance = 50f)
    {
        // Made with the constructor and not through a scene, since it only serves as a source for
        // copies.
        var root = new GameObject("trafficcar");
        root.AddComponent<RouteProgressTracker>();
        var car = root.AddComponent<trafficar>();
        car.activedistance = activeDistance;
        car.body = new GameObject("body", null, root.Transform);
        return root;
    }

    [Fact]
    public void A_manager_puts_a_copy_at_each_spawn_point_facing_its_own_way_and_sends_it_along_the_route()
    {
        var (host, level, _, route) = Scene();
        var managerObject = host.Scene.CreateObject("traffic");
        // The manager is turned 90 degrees and the points 0, 40 and 80, so a copy that took its
        // rotation from its spawn point would fail the angle check.
        managerObject.Transform.Rotation = Rotation.AngleAxis(90f, Vector3.UnitY);
        var points = new[] { new Vector3(5, 0, 0), new Vector3(10, 0, 0), new Vector3(15, 0, 0) }.Select((p, i) =>
        {
            var point = host.Scene.CreateObject($"spawn{i}");
            point.Transform.SetPositionAndRotation(p, Rotation.AngleAxis(i * 40f, Vector3.UnitY));
            return point;
        }).ToArray();
        var manager = managerObject.AddComponent<Traficmanager>();
        // With a single template every spawn point must get a copy of it, whichever way the
        // manager chooses among its cars.
        manager.traficcars = [TrafficTemplate()];
        manager.spawnpoints = points;
        manager.circuit = route;
        manager.levelmanager = level;
        host.RunFrame();

        // Copies are children of the manager object and are matched to the spawn points by index,
        // so their order counts too.
        var copies = managerObject.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(3, copies.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(points[i].Transform.Position, copies[i].Transform.Position) < 1e-4f);
            Assert.True(Rotation.Angle(managerObject.Transform.Rotation, copies[i].Transform.Rotation) < 0.01f);
            Assert.Same(route, copies[i].GetComponent<RouteProgressTracker>()!.Route);
            Assert.Same(level, copies[i].GetComponent<trafficar>()!.manager);
        }
    }

    [Theory]
    [InlineData(49.9f, true)]
    [InlineData(50f, false)] // exactly at the distance: hidden
    [InlineData(80f, false)]
    public void A_traffic_car_shows_its_body_only_nearer_than_its_distance_to_the_current_vehicle(float distance, bool shown)
    {
        var (host, level, current, _) = Scene();
        var car = host.Runtime.Instantiate(TrafficTemplate(50f), new Vector3(distance, 0, 0), Quaternion.Identity);
        // No traffic manager runs in this test, so the link to the level manager is set by hand.
        car.GetComponent<trafficar>()!.manager = level;
        host.RunFrame();
        // Looks the body up on the copy: it is the copy's own child that must be switched, not the
        // template's.
        Assert.Equal(shown, car.FindChild("body")!.ActiveSelf);

        // The distance drops to 0, so the body must show in every case. For the rows that began
        // hidden this proves that the car keeps checking while its body is off.
        current.Transform.Position = new Vector3(distance, 0, 0); // the player drives up to it
        host.RunFrame();
        Assert.True(car.FindChild("body")!.ActiveSelf);
    }

    [Fact]
    public void A_traffic_car_that_falls_below_the_world_is_removed_on_its_first_step_down_there()
    {
        var (host, level, _, _) = Scene();
        // The two heights, -499 and -500.5, enclose the limit. The template has no rigid body, so
        // the car stays at the height it is given.
        var car = host.Runtime.Instantiate(TrafficTemplate(), new Vector3(0, -499f, 0), Quaternion.Identity);
        car.GetComponent<trafficar>()!.manager = level;
        host.RunFrame();
        Assert.True(car.IsAlive());
        car.Transform.Position = new Vector3(0, -500.5f, 0);
        host.RunFrame();
        Assert.False(car.IsAlive());
    }

    [Fact]
    public void The_traffic_switch_takes_a_route_and_its_cars_out_of_the_scene_and_brings_them_back_where_they_were()
    {
        var (host, _, _, route) = Scene();
        var master = host.Scene.CreateObject("master").AddComponent<trafficmaster>();
        master.circuits = [route.GameObject];
        // The car is parented to the route, so switching the route's object off takes the car with
        // it.
        var car = host.Runtime.Instantiate(TrafficTemplate(), new Vector3(3, 0, 3), Quaternion.Identity, route.Transform);

        master.traficinable(false);
        // ActiveInHierarchy also reflects inactive parents. No frame runs in between, so the
        // switch must act at once.
        Assert.False(car.ActiveInHierarchy);
        master.traficinable(true);
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 3), car.Transform.Position);
    }
}
