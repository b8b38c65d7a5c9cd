/*
 * Checks how the scene catalogue's loads replace the current scene, by name, by index and over
 * several frames. TwoScenes supplies a host already in "Menu", and each test asks for another
 * scene and then runs frames, since the swap happens only there.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public class SceneLoadingTests
{
    private static HeadlessHost TwoScenes()
    {
        var scenes = new SceneCatalog()
            .Add("Menu", 0, s => s.CreateObject("menu").AddComponent<Probe>())
            .Add("Play", 1, s => s.CreateObject("player").AddComponent<Probe>());
        var host = HeadlessHost.ForTests(scenes);
        // This first load takes effect without a frame: a test looks up "menu" straight
        // afterwards.
        host.Runtime.Scenes.Load(0);
        return host;
    }

    [Fact]
    public void An_immediate_load_swaps_the_scene_at_the_end_of_the_frame()
    {
        var host = TwoScenes();
        var menu = host.Scene.Find("menu")!;
        host.RunFrame();
        host.Runtime.Scenes.Load("Play");
        Assert.Equal("Menu", host.Scene.Name);
        host.RunFrame();
        Assert.Equal("Play", host.Scene.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.True(menu.IsDestroyed);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_then_swaps()
    {
        var host = TwoScenes();
        var load = host.Runtime.Scenes.LoadAsync(1);
        var seen = new List<float>();
        while (!load.IsDone)
        {
            host.RunFrame();
            seen.Add(load.Progress);
            // Stops the test with a failure after 100 frames, instead of looping forever if the
            // load never finishes.
            Assert.True(seen.Count < 100);
        }
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count > 2);
        // Sorting must change nothing, so progress may pause but not fall.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal("Play", host.Scene.Name);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_their_name()
    {
        var host = TwoScenes();
        // The refusal comes from the call itself, before any frame runs.
        var e = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load("Moon"));
        Assert.Contains("Moon", e.Message);
    }
}
