/*
 * Exercises the commands a player gives to the roster: switch, delete, reset, respawn, hand the
 * car to the chase driver and go home. Offline builds its roster through ordinary spawn requests
 * and OnlineWith fills it from a FakeRoomService, so both helpers return with a known order and a
 * known current car. Offline commands that spawn need about a second of host time, while the
 * online ones are checked after a single frame. Vehicles are compared by reference, because a copy
 * carries the same name as the car it replaces.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.scene;

public class RosterCommandTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>An offline scene whose roster holds the named cars in order (ids 1, 2, 3...), the last one current.</summary>
    private static PlaySceneFixture Offline(params string[] names)
    {
        // Spawn distances differ by position, 4, 5, 6 and so on, so a vehicle placed with another
        // one's distance shows up in the position checks. Only the first template is free, which
        // leaves the others to the loop below.
        var templates = names.Select((n, i) => Template(n, i + 1, free: i == 0, spawndistance: 4 + i)).ToArray();
        var f = new PlaySceneFixture(templates);
        for (int i = 1; i < names.Length; i++)
        {
            // Each request lands before the next is made, which fixes the roster order and leaves
            // the last name current.
            f.Manager.carspwan(i + 1);
            f.Host.RunSeconds(1.05f);
        }
        return f;
    }

    private static string[] Roster(PlaySceneFixture f) => f.Manager.spawnedcar.Select(c => c.Name).ToArray();

    [Fact]
    public void Switching_wraps_to_the_first_vehicle_and_passes_over_cars_the_chase_driver_drives()
    {
        var f = Offline("a", "b", "c");
        f.Manager.switchcar();
        Assert.Equal("a", f.Current!.Name);
        f.Manager.switchcar();
        f.Manager.switchcar();
        Assert.Equal("c", f.Current!.Name);

        // With b chase-driven, two switches from c go to a and back to c. Had b not been passed
        // over, the second would have stopped there.
        f.Manager.spawnedcar[1].GetComponent<AIdriver>()!.enableai = true;
        f.Manager.switchcar();
        f.Manager.switchcar();
        Assert.Equal("c", f.Current!.Name);
        Assert.Same(f.Current.GetComponent<engine>(), f.Mediator.Engine);
    }

    [Fact]
    public void Deleting_keeps_the_last_vehicle_and_never_leaves_the_player_in_a_chase_driven_car()
    {
        var f = Offline("a", "b");
        // The switch wraps from b to a, so it is a that gets deleted and b that takes over the
        // controls.
        f.Manager.switchcar();
        f.Manager.deletecar();
        f.Host.RunFrame();
        Assert.Equal(new[] { "b" }, Roster(f));
        Assert.Same(f.Current!.GetComponent<engine>(), f.Mediator.Engine);

        f.Manager.deletecar();
        f.Host.RunFrame();
        Assert.Equal(new[] { "b" }, Roster(f));

        // The player's own car goes and only a chaser is left: the chase driver hands it back, at rest.
        var g = Offline("chaser", "player");
        var chaser = g.Manager.spawnedcar[0];
        var driver = chaser.GetComponent<AIdriver>()!;
        driver.enableai = true;
        driver.targetcar = g.Current;
        // The throttle is set to a nonzero value so that the later check for 0 proves the handover
        // released it.
        chaser.GetComponent<engine>()!.accelerator = 100f;
        g.Manager.deletecar();
        g.Host.RunFrame();
        Assert.Same(chaser, g.Current);
        Assert.False(driver.enableai);
        Assert.Null(driver.targetcar);
        Assert.Equal(0f, chaser.GetComponent<engine>()!.accelerator);
        Assert.Same(chaser.GetComponent<engine>(), g.Mediator.Engine);
    }

    [Fact]
    public void Offline_reset_destroys_every_vehicle_and_a_second_later_rebuilds_them_current_one_first()
    {
        var f = Offline("A", "B", "C");
        var spawn = f.Manager.spawnpoint!.Transform;
        // C is current after setup, so two switches lead to A and then B. Starting the reset from
        // the middle of the roster makes the rebuilt order differ from the old one.
        f.Manager.switchcar();
        f.Manager.switchcar();
        Assert.Equal("B", f.Current!.Name);
        // The array keeps the old vehicles reachable, since the reset empties the live list.
        var old = f.Manager.spawnedcar.ToArray();
        f.Manager.resetscene();

        Assert.Empty(f.Manager.spawnedcar);
        // An index of -1 stands for no current vehicle while the roster is empty.
        Assert.Equal(-1, f.Manager.currentcar);
        Assert.True(f.BannerShown);
        Assert.Equal(adscript.LoadingVehicle, f.BannerText);
        // The controls still name the roster's former first vehicle, the last one activated.
        Assert.Same(old[0].GetComponent<engine>(), f.Mediator.Engine);
        f.Host.RunFrame();
        Assert.All(old, v => Assert.True(v.IsDestroyed));

        f.Host.RunSeconds(1.05f);
        // The old order is rotated to begin at the current car: A, B, C with B current becomes B,
        // C, A.
        Assert.Equal(new[] { "B", "C", "A" }, Roster(f));
        var (b, c, a) = (f.Manager.spawnedcar[0], f.Manager.spawnedcar[1], f.Manager.spawnedcar[2]);
        AssertNear(spawn.Position, b.Transform.Position);
        // Each vehicle lands beside the one rebuilt just before it, so distances add up: C stands
        // 6 from B, and A stands 4 from C.
        AssertNear(b.Transform.Position + new Vector3(c.GetComponent<vhicledetails>()!.spawndistance, 2, 0), c.Transform.Position);
        AssertNear(c.Transform.Position + new Vector3(a.GetComponent<vhicledetails>()!.spawndistance, 2, 0), a.Transform.Position);
        // The last to land is current, so the player ends up in A although B was driven before the
        // reset.
        Assert.Same(a, f.Current);
        Assert.Same(a.GetComponent<engine>(), f.Mediator.Engine);
        Assert.False(f.BannerShown);
    }

    [Fact]
    public void Handing_a_car_to_the_chase_driver_moves_the_player_on_and_the_driver_targets_the_new_car()
    {
        // With another car of the player's in the roster, the player moves straight into it.
        var f = Offline("a", "b");
        var b = f.Current!;
        f.Manager.HandToChaseDriver(AIdriver.Flee);
        var a = f.Current!;
        Assert.Equal("a", a.Name);
        Assert.True(b.GetComponent<AIdriver>()!.enableai);
        Assert.Equal(AIdriver.Flee, b.GetComponent<AIdriver>()!.drivetowords);
        Assert.Same(a, b.GetComponent<AIdriver>()!.targetcar);

        // Alone, the car stays current for the second a copy takes to land beside it, then the copy is the player's.
        var g = Offline("solo");
        var solo = g.Current!;
        g.Manager.HandToChaseDriver(AIdriver.Chase);
        Assert.Same(solo, g.Current);
        Assert.Equal(adscript.LoadingVehicle, g.BannerText);
        // A second hand-over while the copy is on its way must not order another one; the roster
        // check below expects two vehicles, not three.
        g.Manager.HandToChaseDriver(AIdriver.Chase);
        g.Host.RunSeconds(1.05f);
        Assert.Equal(new[] { "solo", "solo" }, Roster(g));
        var copy = g.Current!;
        Assert.NotSame(solo, copy);
        // The copy comes from a car given to the chase driver, yet it has to arrive with that
        // driver off, since the player takes it over.
        Assert.False(copy.GetComponent<AIdriver>()!.enableai);
        Assert.Same(copy, solo.GetComponent<AIdriver>()!.targetcar);
        Assert.Same(copy.GetComponent<engine>(), g.Mediator.Engine);
    }

    /// <summary>
    /// The online row uses a plain car, so being online is the only reason left for its refusal;
    /// the aircraft rows run offline for the same reason.
    /// </summary>
    [Theory]
    [InlineData(false, FixtureKind.Helicopter, levelmanager.AiCarsOnly)]
    [InlineData(false, FixtureKind.Plane, levelmanager.AiCarsOnly)]
    [InlineData(true, FixtureKind.Car, levelmanager.AiOfflineOnly)]
    public void The_chase_driver_is_refused_online_and_for_aircraft_and_nothing_changes(bool online, FixtureKind kind, string message)
    {
        var templates = new[] { Template("vehicle", 2, kind) };
        FakeRoomService? room = null;
        var f = new PlaySceneFixture(templates, host => host.Runtime.Store.SetBool("onlineenv", online), m =>
        {
            // Offline rows need no room, so room stays null and the manager's network is left
            // untouched.
            if (!online) return;
            var point = m.GameObject.Scene!.CreateObject("online0");
            m.onlinespawnpoints.Add(point);
            room = new FakeRoomService(m.GameObject.Scene.Runtime!, templates.ToDictionary(t => "VexloPrefab/" + t.Name));
            m.network = room;
        });
        // Online, the test asks for its vehicle itself. SpawnCar acts at once, unlike carspwan, so
        // the current vehicle can be read on the next line.
        if (online) f.Manager.SpawnCar(2);
        var current = f.Current!;

        f.Manager.HandToChaseDriver(AIdriver.Chase);
        // Running past the usual second also proves that no delayed copy arrives and that nothing
        // replaces the refusal message.
        f.Host.RunSeconds(1.05f);

        Assert.Equal(message, f.BannerText);
        Assert.True(f.BannerShown);
        Assert.Same(current, Assert.Single(f.Manager.spawnedcar));
        // The pattern covers vehicles without an AIdriver; for them there is no flag to check.
        if (current.GetComponent<AIdriver>() is { } driver) Assert.False(driver.enableai);
    }

    [Fact]
    public void Online_switch_does_nothing_and_offline_respawn_does_nothing()
    {
        var f = Offline("a", "b");
        f.Manager.resspawn();
        f.Host.RunFrame();
        Assert.Equal(new[] { "a", "b" }, Roster(f));
        Assert.Equal("b", f.Current!.Name);

        var (g, _) = OnlineWith("a", "c");
        // With two cars and index 0, a working switch would move to 1, so an unchanged 0 shows
        // that the command was ignored.
        g.Manager.currentcar = 0;
        g.Manager.switchcar();
        Assert.Equal(0, g.Manager.currentcar);
    }

    [Fact]
    public void Online_respawn_retires_the_current_car_then_the_one_that_became_current_and_keeps_the_new_copy()
    {
        var (f, room) = OnlineWith("a", "c");
        var (a, c) = (f.Manager.spawnedcar[0], f.Manager.spawnedcar[1]);
        f.Manager.currentcar = 0;

        f.Manager.resspawn();
        f.Host.RunFrame();

        // The order matters: a goes first as the current car, then c, which had become current in
        // its place. Only the new copy of a is left.
        Assert.Equal(new[] { a, c }, room.DestroyedEverywhere);
        var copy = Assert.Single(f.Manager.spawnedcar);
        Assert.Equal("a", copy.Name);
        Assert.NotSame(a, copy);
        Assert.Same(copy, f.Current);
        // The copy appears at the online spawn point, x = 100, well away from the old cars at 0
        // and 10.
        AssertNear(f.Manager.onlinespawnpoints[0].Transform.Position, copy.Transform.Position);
    }

    [Fact]
    public void Online_reset_replaces_the_current_car_with_a_copy_beside_it_and_a_car_not_owned_stays()
    {
        var (f, room) = OnlineWith("a");
        var a = f.Current!;
        // Worked out before the reset because a is destroyed by it. The online offset has no
        // height, while the offline one lifts the vehicle by 2.
        var beside = a.Transform.Position + new Vector3(a.GetComponent<vhicledetails>()!.spawndistance, 0, 0);
        f.Manager.resetscene();
        f.Host.RunFrame();
        var copy = Assert.Single(f.Manager.spawnedcar);
        Assert.True(a.IsDestroyed);
        AssertNear(beside, copy.Transform.Position);
        Assert.Same(copy, f.Current);

        // Without ownership the respawn still adds its copy but may not retire the current car, so
        // the count rises to two and the same car stays current.
        room.OwnsEverything = false;
        f.Manager.resspawn();
        f.Host.RunFrame();
        Assert.Equal(2, f.Manager.spawnedcar.Count);
        Assert.Same(copy, f.Current);
        // Skipping one entry passes over the car the reset retired; a further entry would mean the
        // respawn destroyed a car it did not own.
        Assert.Empty(room.DestroyedEverywhere.Skip(1));
    }

    [Fact]
    public void Home_loads_the_main_menu_scene()
    {
        var f = Offline("a");
        // The scene is registered under the main menu's build index with a name of the test's own,
        // so it is found by index.
        f.Host.Runtime.Scenes.Catalog.Add("Menu", levelmanager.MainMenuBuildIndex, s => s.CreateObject("menu"));
        f.Manager.openhome();
        f.Host.RunFrame();
        Assert.Equal("Menu", f.Host.Scene.Name);
    }

    /// <summary>An online scene whose roster holds one networked copy of each named car, the first current.</summary>
    private static (PlaySceneFixture, FakeRoomService) OnlineWith(params string[] names)
    {
        var templates = names.Select((n, i) => Template(n, i + 1)).ToArray();
        // Assigned inside the configure callback, which runs within the fixture's constructor, so
        // it is set by the time the loop below uses it.
        FakeRoomService? room = null;
        var f = new PlaySceneFixture(templates, host => host.Runtime.Store.SetBool("onlineenv", true), m =>
        {
            var scene = m.GameObject.Scene!;
            var point = scene.CreateObject("online0");
            point.Transform.Position = new Vector3(100, 0, 0);
            m.onlinespawnpoints.Add(point);
            // The keys have to match the paths passed to Instantiate: the prefix followed by the
            // template's name.
            room = new FakeRoomService(scene.Runtime!, templates.ToDictionary(t => "VexloPrefab/" + t.Name));
            m.network = room;
        });
        // Cars go straight into the list without a spawn request, 10 units apart along X.
        for (int i = 0; i < names.Length; i++) f.Manager.spawnedcar.Add(room!.Instantiate("VexloPrefab/" + names[i], new Vector3(10 * i, 0, 0), Quaternion.Identity)!);
        // Clears the record of the setup's own instantiations.
        room!.Created.Clear();
        // Adding to the list selects nothing, so the index and the activation are both set by hand
        // and must name the same car.
        f.Manager.currentcar = 0;
        f.Manager.activatecar(f.Manager.spawnedcar[0]);
        return (f, room);
    }
}
