/*
 * Exercises the vehicle list of the play scene through one reusable row, without a real scroll
 * view filling it. WithList builds the list and the row inside the fixture's configure callback,
 * wires both to the manager, and returns the pieces in a ListFixture. The tests that use the row
 * bind it to a template with SetCell and then click its button, so binding has to come first.
 * Results are read from the row's labels and picture, the banner, and either the manager's spawned
 * list or a fake room service.
 */
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Game.Tests.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.menus;

public class VehicleListTests
{
    private sealed record ListFixture(PlaySceneFixture Play, RecyclableScrollerDemo Source, DemoCell Row, Button RowButton, Text Name, Text Status, Image Picture);

    /// <summary>The play fixture with a vehicle list and one live row.</summary>
    private static ListFixture WithList(GameObject[] templates, Action<HeadlessHost>? beforeLoad = null, Action<levelmanager>? configure = null)
    {
        // Filled in by the callback below, so the fixture's constructor has to run it before
        // returning; otherwise the null-forgiving reads at the end would fail.
        RecyclableScrollerDemo? source = null;
        DemoCell? row = null;
        var play = new PlaySceneFixture(templates, beforeLoad, m =>
        {
            // The test's own setup goes first and sees the manager before any list object exists.
            configure?.Invoke(m);
            var scene = m.GameObject.Scene!;
            var list = scene.CreateObject("vehiclelist");
            source = list.AddComponent<RecyclableScrollerDemo>();
            source.manager = m;
            source.listview = list.AddComponent<ScrollList>();
            var cell = scene.CreateObject("row", list.Transform);
            cell.AddComponent<ScrollCell>();
            scene.CreateObject("button", cell.Transform).AddComponent<Button>();
            row = cell.AddComponent<DemoCell>();
            row.manager = m;
            row.nameLabel = scene.CreateObject("name", cell.Transform).AddComponent<Text>();
            row.status = scene.CreateObject("status", cell.Transform).AddComponent<Text>();
            row.image = scene.CreateObject("picture", cell.Transform).AddComponent<Image>();
        });
        return new ListFixture(play, source!, row!, row!.GetComponentInChildren<Button>()!, row.nameLabel!, row.status!, row.image!);
    }

    [Fact]
    public void The_list_shows_every_template_in_roster_order_and_is_the_views_data_source()
    {
        var l = WithList(new[] { Template("hatch", 1), Template("truck", 4, free: false), Template("heli", 6, FixtureKind.Helicopter) });
        Assert.Equal(3, l.Source.GetItemCount());
        // The order matters because SetCell takes an index into this same list: index 1 has to
        // mean the truck.
        Assert.Equal(new[] { "hatch", "truck", "heli" }, l.Source.carlist.Select(d => d.v_name));
        Assert.Same(l.Source, l.Source.listview!.DataSource);
    }

    [Theory]
    [InlineData(0, "hatch", 1, true)]
    [InlineData(1, "truck", 4, false)]
    public void A_row_shows_name_picture_and_free_spawn_label_coloured_by_the_free_pool(int index, string name, int id, bool free)
    {
        var l = WithList(new[] { Template("hatch", 1), Template("truck", 4, free: false) });
        var row = (ScrollCell)l.Row.GetComponent<ScrollCell>()!;

        l.Source.SetCell(row, index);

        Assert.Equal(name, l.Name.Value);
        Assert.Equal("Free Spawn", l.Status.Value);
        // Both rows carry the same "Free Spawn" text, so the colour is what tells a free vehicle
        // from one outside the pool.
        Assert.Equal(free ? DemoCell.FreeColor : Vexlo.Platform.Rendering.Color.White, l.Status.Color);
        Assert.Same(l.Source.carlist[index].image, l.Picture.Texture);
        Assert.Equal(id, l.Row.carid);
        Assert.Equal(free, l.Row.freespawn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Clicking_a_row_offline_shows_loading_and_spawns_that_vehicle_a_second_later(int index)
    {
        var l = WithList(new[] { Template("hatch", 1), Template("truck", 4, free: false) });
        l.Source.SetCell(l.Row.GetComponent<ScrollCell>()!, index);

        l.RowButton.Click();
        Assert.Equal("Loading you vehicle", l.Play.BannerText);
        Assert.True(l.Play.BannerShown);
        // The wait is split around the one-second mark: at 0.9 s only the starting vehicle exists,
        // and at 1.05 s the chosen one has joined it.
        l.Play.Host.RunSeconds(0.9f);
        Assert.Single(l.Play.Manager.spawnedcar);
        l.Play.Host.RunSeconds(0.15f);

        Assert.Equal(2, l.Play.Manager.spawnedcar.Count);
        Assert.Equal(l.Source.carlist[index].v_name, l.Play.Current!.Name);
        Assert.False(l.Play.BannerShown);
        // The truck lies outside the free pool, and its id 4 is also left in the banner's
        // car2spawn.
        if (index == 1) Assert.Equal(4, l.Play.Banner.car2spawn);
    }

    [Fact]
    public void Online_a_row_outside_the_free_pool_needs_the_online_list_but_a_free_row_does_not()
    {
        var templates = new[] { Template("hatch", 1), Template("truck", 4, free: false) };
        FakeRoomService? room = null;
        // The online flag goes into the store before the scene loads, while the fake service needs
        // the scene's runtime and so is made in the configure step.
        var l = WithList(templates, host => host.Runtime.Store.SetBool("onlineenv", true), m =>
        {
            var p = m.GameObject.Scene!.CreateObject("online0");
            m.onlinespawnpoints.Add(p);
            // Maps resource paths to templates, for example "VexloPrefab/truck" to the truck, so
            // the fake can be asked for a vehicle by path.
            room = new FakeRoomService(m.GameObject.Scene!.Runtime!, templates.ToDictionary(t => "VexloPrefab/" + t.Name));
            m.network = room;
        });
        var cell = l.Row.GetComponent<ScrollCell>()!;

        l.Source.SetCell(cell, 1);
        l.RowButton.Click();
        Assert.Equal("This vehicle is only available in off-line mode for now", l.Play.BannerText);
        // The message alone would not prove the refusal; an empty list shows that no creation
        // request was sent.
        Assert.Empty(room!.Created);

        // Rebinding the same row from truck to hatch also shows that a click acts on the latest
        // binding. No frames run before the check, so the request is made within the click itself.
        l.Source.SetCell(cell, 0);
        l.RowButton.Click();
        Assert.Equal("VexloPrefab/hatch", Assert.Single(room.Created).Path);
    }
}
