using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.scene;

public class PlaySceneContentTests
{
    private static HeadlessHost Start(string scene, int? firstVehicle = null)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(firstVehicle), GameContent.CreateResources());
        host.Runtime.Scenes.Load(scene);
        host.RunFrame();
        return host;
    }

    [Theory]
    [InlineData("Town", 1)]
    [InlineData("Grid", 2)]
    public void A_play_scene_starts_with_a_free_vehicle_at_its_spawn_point_and_its_canvas(string name, int buildIndex)
    {
        var host = Start(name);
        var manager = host.Scene.FindComponent<levelmanager>()!;

        Assert.Equal(buildIndex, host.Scene.BuildIndex);
        var car = Assert.Single(manager.spawnedcar);
        var details = car.GetComponent<vhicledetails>()!;
        Assert.True(details.free2spawn);
        Assert.True(Vector3.Distance(manager.spawnpoint!.Transform.Position, car.Transform.Position) < 0.5f);
        Assert.Equal(!details.isheli, manager.carcanvas!.ActiveSelf);
        Assert.Equal(details.isheli, manager.airplanecanvas!.ActiveSelf);
        Assert.NotNull(manager.GetComponent<adscript>()!.notificpulse);
        Assert.False(host.Scene.Find("vehiclelist")!.ActiveSelf);
        Assert.True(host.Scene.Find("carcanvas/steeringwheel")!.ActiveSelf);
        Assert.False(host.Scene.Find("carcanvas/steeringbuttons")!.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_row_of_the_vehicle_list_spawns_that_vehicle_beside_the_first_a_second_later()
    {
        var host = Start("Town", firstVehicle: 1);
        var manager = host.Scene.FindComponent<levelmanager>()!;
        var first = manager.CurrentVehicle!;
        // A live vehicle carries its tag as its name; the descriptor says which type it is.
        Assert.Equal(1, first.GetComponent<vhicledetails>()!.vehicl_id);

        host.Scene.Find("carcanvas/vehicles")!.GetComponent<Button>()!.Click();
        var list = host.Scene.Find("vehiclelist")!;
        Assert.True(list.ActiveSelf);
        host.RunFrame();
        var listview = list.GetComponentInChildren<ScrollList>()!;
        var source = listview.GetComponent<RecyclableScrollerDemo>()!;
        Assert.Equal(7, source.GetItemCount());
        var row = host.Runtime.Instantiate(listview.CellTemplate!, Vector3.Zero, Quaternion.Identity, listview.Transform);
        host.RunFrame();
        source.SetCell(row.GetComponent<ScrollCell>()!, 1);
        Assert.Equal("Sports car", row.FindChild("name")!.GetComponent<Text>()!.Value);
        Assert.Equal("Free Spawn", row.FindChild("status")!.GetComponent<Text>()!.Value);

        row.GetComponent<Button>()!.Click();
        Assert.Equal("Loading you vehicle", host.Scene.Find("bannercanvas/notification/message")!.GetComponent<Text>()!.Value);
        host.RunSeconds(1.05f);

        Assert.Equal(2, manager.spawnedcar.Count);
        var second = manager.CurrentVehicle!;
        Assert.Equal(2, second.GetComponent<vhicledetails>()!.vehicl_id);
        var expected = first.Transform.Position + new Vector3(second.GetComponent<vhicledetails>()!.spawndistance, 2, 0);
        Assert.True(Vector3.Distance(expected, second.Transform.Position) < 0.5f, $"{second.Transform.Position} vs {expected}");
        var banner = host.Scene.Find("bannercanvas/notification")!;
        Assert.True(!banner.ActiveSelf || banner.GetComponent<ToggleWindow>()!.IsHiding);
    }

    [Fact]
    public void The_proving_ground_has_a_solid_wall_100_metres_ahead_of_the_spawn_point()
    {
        var host = Start("Grid");
        var spawn = host.Scene.FindComponent<levelmanager>()!.spawnpoint!.Transform;
        var wall = host.Scene.Find("crashwall")!;
        var box = wall.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        float face = wall.Transform.Position.Z + box.Center.Z - box.Size.Z / 2;
        Assert.Equal(Vector3.UnitZ, spawn.Forward);
        Assert.Equal(100f, face - spawn.Position.Z, 2);
        Assert.InRange(spawn.Position.X, wall.Transform.Position.X - box.Size.X / 2 + 5, wall.Transform.Position.X + box.Size.X / 2 - 5);
        foreach (var part in new[] { "jumpramp", "bump0", "skidpad", "runway" }) Assert.NotNull(host.Scene.Find(part));
    }

    [Fact]
    public void Build_index_zero_goes_on_to_Town_until_the_menu_exists()
    {
        var host = Start("MainMenu");
        host.RunFrames(2);
        Assert.Equal("Town", host.Scene.Name);
    }
}
