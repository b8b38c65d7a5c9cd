/*
 * Checks that the UI draw order stays right while the scene beneath it changes. One scene with two
 * canvases is built, and a single UiDrawOrder is asked again after each edit, so an order kept
 * from an earlier call would show up as a wrong name list.
 */
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Platform.Tests.UI;

public class UiDrawOrderTests
{
    private static string[] Names(UiDrawOrder order, Scene scene) => order.Of(scene).Select(e => e.Name).ToArray();

    [Fact]
    public void Controls_are_drawn_by_canvas_sort_order_then_depth_first_and_the_order_follows_every_change()
    {
        var host = HeadlessHost.ForTests();
        Canvas hud = null!, menu = null!;
        GameObject panel = null!;
        host.LoadScene("ui", s =>
        {
            // The menu is created first yet expected last: its sort order of 5 outranks creation
            // order.
            menu = s.CreateObject("menu").AddComponent<Canvas>();
            menu.SortOrder = 5;
            s.CreateObject("title", menu.Transform).AddComponent<Text>();
            hud = s.CreateObject("hud").AddComponent<Canvas>();
            panel = s.CreateObject("panel", hud.Transform);
            panel.AddComponent<Image>();
            s.CreateObject("speed", panel.Transform).AddComponent<Text>();
            s.CreateObject("gear", hud.Transform).AddComponent<Text>();
        });
        var scene = host.Scene;
        var order = new UiDrawOrder();
        Assert.Equal(new[] { "panel", "speed", "gear", "title" }, Names(order, scene));

        scene.CreateObject("rpm", panel.Transform).AddComponent<Text>();
        Assert.Equal(new[] { "panel", "speed", "rpm", "gear", "title" }, Names(order, scene));

        panel.SetActive(false);
        Assert.Equal(new[] { "gear", "title" }, Names(order, scene));
        panel.SetActive(true);
        panel.Transform.SetParent(menu.Transform);
        // The moved panel lands after title, the child already there, and brings speed and rpm
        // along.
        Assert.Equal(new[] { "gear", "title", "panel", "speed", "rpm" }, Names(order, scene));

        // At -1 the menu canvas now comes before the hud, so gear moves from first to last.
        menu.SortOrder = -1;
        host.Runtime.Destroy(scene.Find("menu/title"));
        host.RunFrame();
        Assert.Equal(new[] { "panel", "speed", "rpm", "gear" }, Names(order, scene));
    }
}
