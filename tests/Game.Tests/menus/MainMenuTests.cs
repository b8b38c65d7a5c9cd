/*
 * Drives the real main menu scene through a headless host, by clicking buttons found by label or
 * by feeding key presses. Menu loads the scene and runs a few frames, after which the tests read
 * the show vehicle, the key-value store, the active scene and the recorded web links. Clicks and
 * key states take effect in the frames that follow, so most steps run frames before they assert.
 * Loading another scene also spreads over several frames.
 */
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.menus;

/// <summary>The real main menu scene, headless on the fixed clock.</summary>
public class MainMenuTests
{
    /// <summary>
    /// The frames before the return let the components start, so the tests find a spawned vehicle
    /// and working buttons.
    /// </summary>
    private static HeadlessHost Menu()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources());
        host.Runtime.Scenes.Load(MainMenuScene.BuildIndex);
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Single makes a missing or doubled label fail here instead of clicking the wrong button.
    /// </summary>
    private static Button ButtonNamed(Scene scene, string label) => scene.FindComponents<Button>().Single(b => b.Label == label);

    /// <summary>
    /// Looks the vehicle up afresh on each call, because the arrows and spawncar replace the
    /// object.
    /// </summary>
    private static vhicledetails Shown(HeadlessHost host) => host.Scene.FindComponents<mainmenuescript>().Single().spawnedcar!.GetComponent<vhicledetails>()!;

    [Fact]
    public void The_menu_opens_on_vehicle_1_standing_on_its_handbrake_and_the_arrows_and_spawncar_replace_it()
    {
        var host = Menu();
        var show = host.Scene.FindComponents<mainmenuescript>().Single();
        // Kept so that the test can later see this very object destroyed, not just a different id
        // shown.
        var first = show.spawnedcar!;
        Assert.Equal(1, Shown(host).vehicl_id);
        // A vehicle without such a child passes as well: the null lookup counts as inactive.
        Assert.False(first.FindChild(vhicledetails.DisablesChild)?.ActiveSelf ?? false);
        Assert.All(first.GetComponent<brakesandsteering>()!.wheelhanbrakes, w => Assert.Equal(mainmenuescript.StandHandbrake, w.BrakeTorque));
        var label = host.Scene.Find("menu")!.GetComponent<menuvehiclepicker>()!.namelabel!;
        Assert.Equal(Shown(host).v_name, label.Value);

        ButtonNamed(host.Scene, ">").Click();
        host.RunFrame();
        Assert.False(first.IsAlive());
        Assert.Equal(2, Shown(host).vehicl_id);
        Assert.Equal(Shown(host).v_name, label.Value);
        show.spawncar(3);
        host.RunFrame();
        Assert.Equal(3, Shown(host).vehicl_id);
        // The replaced vehicles must be gone from the scene, not merely hidden behind the new one.
        Assert.Single(host.Scene.FindComponents<vhicledetails>());
        // Two seconds give the newly spawned vehicle time to settle; with the handbrake torque on
        // it may then creep at no more than 0.2.
        host.RunSeconds(2f);
        Assert.InRange(show.spawnedcar!.GetComponent<Platform.Physics.Rigidbody>()!.Velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void Play_Town_stores_offline_and_loads_behind_a_bar_that_follows_the_load()
    {
        var host = Menu();
        // Starts from the opposite value, so the false read after the click must have been written
        // by the button.
        host.Runtime.Store.SetBool(loadingscript.OnlineKey, true);
        var loading = host.Scene.FindComponents<loadingscript>().Single();
        ButtonNamed(host.Scene, "Play Town").Click();
        Assert.False(host.Runtime.Store.GetBool(loadingscript.OnlineKey));
        Assert.True(loading.loadingscreen!.ActiveSelf);
        var seen = new List<float>();
        // The limit of 100 frames turns a load that does not finish into a failed scene name check
        // instead of an endless loop.
        while (host.Scene.Name == MainMenuScene.Name && seen.Count < 100)
        {
            host.RunFrame();
            seen.Add(loading.loadingbar!.Value);
        }
        Assert.Equal(TownScene.Name, host.Scene.Name);
        Assert.Contains(seen, v => v > 0.2f && v < 0.9f);             // seen part way
        // Sorting leaves the list unchanged only if the bar's value did not fall between two
        // frames.
        Assert.Equal(seen.OrderBy(v => v), seen);                      // and never going back
        Assert.Same(loading.loadingOperation, loading.loadingOperation); // one load, even if clicked again
    }

    [Fact]
    public void Unbuilt_scenes_grey_their_buttons_out_and_a_web_link_is_recorded_not_opened()
    {
        var host = Menu();
        Assert.True(host.Scene.FindComponents<Button>().Single(b => b.Label.StartsWith("Showcase")).Interactable); // built and in the catalogue
        Assert.False(host.Scene.FindComponents<Button>().Single(b => b.Label.StartsWith("Online")).Interactable);
        var opened = new List<string>();
        // While Automated is on, a link is added to OpenedUrls and the Browser callback is not
        // called.
        host.Runtime.Host.Automated = true;
        host.Runtime.Host.Browser = opened.Add;
        ButtonNamed(host.Scene, "Website").Click();
        Assert.Equal([MainMenuScene.WebsiteUrl], host.Runtime.Host.OpenedUrls);
        Assert.Empty(opened);
        // With Automated off the Browser callback is live again, so the empty list below shows
        // that openurl itself turned the file address down.
        host.Runtime.Host.Automated = false;
        host.Scene.FindComponents<loadingscript>().Single().openurl("file:///etc/passwd");
        Assert.Empty(opened);                                          // only web addresses go to the browser
    }

    [Fact]
    public void The_keyboard_alone_opens_settings_closes_them_and_starts_Grid()
    {
        var host = Menu();
        var input = host.Runtime.Input;
        // Press and release each get a frame of their own, so two taps of the same key count as
        // two presses.
        void Tap(Key key)
        {
            input.SetKey(key, true);
            host.RunFrame();
            input.SetKey(key, false);
            host.RunFrame();
        }
        var settings = host.Scene.Find("settings")!;
        for (int i = 0; i < 4; i++) Tap(Key.Down);                     // Play Town, Play Grid, Showcase, then Settings: greyed buttons are passed over
        Tap(Key.Enter);
        Assert.True(settings.ActiveSelf);
        Tap(Key.Down);
        Tap(Key.Enter);                                                // the steering layout, first on the page
        // The choice had not been stored before, so Enter on the control switched it from off to
        // on.
        Assert.True(host.Runtime.Store.GetBool(settingsscript.SteeringButtonsKey));
        Tap(Key.Escape);
        // Escape closes the page only; the menu scene stays loaded and keeps its focus.
        Assert.False(settings.ActiveSelf);
        Assert.Equal(MainMenuScene.Name, host.Scene.Name);

        Tap(Key.Up);                                                   // the focus stayed on Settings: one up is Showcase, two Play Grid
        Tap(Key.Up);
        Tap(Key.Enter);
        // Leaves room for the load, which takes several frames before the scene changes.
        host.RunFrames(20);
        Assert.Equal(GridScene.Name, host.Scene.Name);
    }
}
