/*
 * Tests how the level manager behaves when the stored onlineenv flag asks for an online start.
 * Online builds a play scene with spawn points, a switched-off room manager object and a
 * FakeRoomService, and the tests then call the manager directly and read both its roster and the
 * room's log. The flag has to be stored before the scene loads, and the room has to be wired
 * before the first frame, which is why the two go in through separate fixture callbacks.
 */
using System.Numerics;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.scene;

public class OnlineSeamTests
{
    private static (PlaySceneFixture Fixture, FakeRoomService Room) Online(GameObject[] templates, int spawnPoints, bool owned = true)
    {
        FakeRoomService? room = null;
        var f = new PlaySceneFixture(templates, host => host.Runtime.Store.SetBool("onlineenv", true), m =>
        {
            var scene = m.GameObject.Scene!;
            for (int i = 0; i < spawnPoints; i++)
            {
                var p = scene.CreateObject($"online{i}");
                // Points stand at X 100, 200, 300 and so on, so a test can tell from a position
                // which point was used.
                p.Transform.Position = new Vector3(100 * (i + 1), 0, 0);
                m.onlinespawnpoints.Add(p);
            }
            m.multiplayermanager = scene.CreateObject("multiplayermanager");
            m.multiplayermanager.SetActive(false);
            room = new FakeRoomService(scene.Runtime!, templates.ToDictionary(t => "VexloPrefab/" + t.Name)) { OwnsEverything = owned };
            m.network = room;
        });
        // The callback runs inside the fixture's constructor, so the room is already set by now.
        return (f, room!);
    }

    [Fact]
    public void Online_start_waits_for_a_room_and_switches_the_room_manager_on()
    {
        var (f, _) = Online(new[] { Template("car", 1) }, 1);
        Assert.True(f.Manager.OnlineEnvironment);
        Assert.True(f.Manager.multiplayermanager!.ActiveSelf);
        Assert.Empty(f.Manager.spawnedcar);
        Assert.Empty(f.Manager.freecars);
    }

    [Fact]
    public void A_hand_set_online_start_with_no_way_online_plays_offline_with_a_notice()
    {
        // No room service is wired here, which is what makes the manager fall back to offline
        // play.
        var f = new PlaySceneFixture(new[] { Template("car", 1) }, host => host.Runtime.Store.SetBool("onlineenv", true));

        Assert.False(f.Manager.OnlineEnvironment);
        Assert.Equal("car", Assert.Single(f.Manager.spawnedcar).Name);
        Assert.Equal(adscript.OfflineFallback, f.BannerText);
        Assert.True(f.BannerShown);
        // The fallback applies to this scene only; the stored choice is left as it was.
        Assert.True(f.Host.Runtime.Store.GetBool("onlineenv"));
        f.Host.RunSeconds(adscript.NoticeSeconds + 0.5f);
        Assert.False(f.BannerShown);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void Online_first_vehicle_uses_the_spawn_points_but_never_the_last_of_several(int points, int[] used)
    {
        var (f, room) = Online(new[] { Template("car", 2) }, points);
        // Repeated many times so that each point in use gets a chance to turn up, and a forbidden
        // one would too.
        for (int i = 0; i < 40; i++) f.Manager.SpawnCar(2);

        // Turns a position back into an index: X 200 gives 200 / 100 - 1 = 1. With three points,
        // index 2 must be missing.
        var usedPoints = room.Created.Select(c => (int)(c.Position.X / 100) - 1).Distinct().Order();
        Assert.Equal(used, usedPoints);
        Assert.All(room.Created, c => Assert.Equal("VexloPrefab/car", c.Path));
    }

    [Fact]
    public void A_first_vehicle_the_player_does_not_own_stays_inactive_and_unpainted()
    {
        var (f, _) = Online(new[] { Template("car", 2) }, 1, owned: false);
        f.Manager.SpawnCar(2);
        f.Host.RunSeconds(1f);

        var car = Assert.Single(f.Manager.spawnedcar);
        Assert.False(DisablesOn(car));
        // The material is still the one the template was built with, so no paint was applied.
        Assert.Equal("template", Paint(car).Name);
        Assert.Null(f.Mediator.Engine);
    }

    [Fact]
    public void Online_request_outside_the_online_list_is_refused_with_a_message()
    {
        var templates = new[] { Template("car", 2), Template("offlineonly", 5, free: false) };
        var (f, room) = Online(templates, 1);
        // Vehicle 5 stays among the manager's cars but is left out of the online list, so the
        // refusal comes from the list and not from an unknown id.
        f.Manager.onlineavailable = new[] { templates[0] };

        f.Manager.spawnnewcar(5);

        Assert.Equal("This vehicle is only available in off-line mode for now", f.BannerText);
        Assert.True(f.BannerShown);
        Assert.Empty(room.Created);
    }

    [Fact]
    public void Online_further_vehicle_replaces_the_current_one_beside_it_with_no_rotation()
    {
        var (f, room) = Online(new[] { Template("car", 2), Template("truck", 4, free: false, spawndistance: 7) }, 1);
        f.Manager.SpawnCar(2);
        var first = f.Current!;
        // Turned on purpose: a copied rotation, or an offset along the old vehicle's own axes,
        // would fail the checks below.
        first.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        f.Manager.carspwan(4);
        f.Host.RunFrame();

        var truck = Assert.Single(f.Manager.spawnedcar);
        Assert.Equal("truck", truck.Name);
        // The old vehicle stands at X 100 and the truck's spawndistance is 7, which gives 107
        // along world X.
        Assert.Equal(new Vector3(107, 0, 0), truck.Transform.Position);
        Assert.Equal(Quaternion.Identity, truck.Transform.Rotation);
        // The fake room only logs the request, so IsDestroyed below shows that the old vehicle was
        // also removed locally.
        Assert.Same(first, Assert.Single(room.DestroyedEverywhere));
        Assert.True(first.IsDestroyed);
        Assert.False(f.BannerShown);
    }
}
