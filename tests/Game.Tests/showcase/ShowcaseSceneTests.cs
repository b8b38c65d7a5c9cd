/*
 * Opens the real Showcase scene in a headless host and checks the stand's regimes and the way in
 * from and out to the main menu. Stand and Tap are internal because StandControlsTests builds on
 * them too. Input takes effect only when frames run, so each action is followed by some frames or
 * seconds before the scene is read.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.showcase;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.Tests.showcase;

public class ShowcaseSceneTests
{
    internal static HeadlessHost Stand()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources());
        host.Runtime.Scenes.Load(ShowcaseScene.Name);
        // The frames let the requested scene become current before its components are looked up.
        host.RunFrames(2);
        return host;
    }

    internal static void Tap(HeadlessHost host, Key key) => Tests.scene.GridHost.Tap(host, key);

    [Fact]
    public void E_steps_the_stand_through_its_regimes_and_the_plates_reach_each_regimes_height_under_a_parked_car()
    {
        var host = Stand();
        var controller = host.Scene.FindComponent<GameController>()!;
        Assert.True(controller.Cars.Count >= 2);
        // The second car is not the driven one at start, so any sideways movement comes from the
        // plates beneath it.
        var parked = controller.Cars[1];
        var start = parked.Transform.Position;
        var plates = host.Scene.AllObjects().Where(o => o.Name.StartsWith("plate1_")).Select(o => o.Transform).ToArray();
        Assert.Equal(4, plates.Length);
        float[] raised = { 0, 2, 2, 4 }; // plates of the car up in level, roll left, roll right, lift
        // Starts at 1 because the first key press leaves regime 0, and ends at Length, where the
        // remainder brings the index back to 0.
        for (int regime = 1; regime <= ShowcaseScene.Regimes.Length; regime++)
        {
            Tap(host, Key.E);
            // The extra half second lets the blend finish, so plates are measured at rest.
            host.RunSeconds(ShowcaseScene.RegimeBlend + 0.5f);
            int index = regime % ShowcaseScene.Regimes.Length;
            Assert.Equal(index, controller.InteractionStand!.CurrentRegimeIndex);
            Assert.Equal(raised[index], plates.Count(p => MathF.Abs(p.Position.Y - ShowcaseScene.StandHeight - ShowcaseScene.PlateLift) < 1e-4f));
            // Together the two counts make four, so each plate is either fully up or fully down
            // and none is stuck halfway.
            Assert.Equal(4 - raised[index], plates.Count(p => MathF.Abs(p.Position.Y - ShowcaseScene.StandHeight) < 1e-4f));
            // Height is zeroed on both sides, since the car is meant to rise and only drift across
            // the plates counts.
            Assert.True(Vector3.Distance(parked.Transform.Position with { Y = 0 }, start with { Y = 0 }) < 0.1f, $"the parked car left its plates in regime {index}");
        }
    }

    [Fact]
    public void The_main_menus_Showcase_button_opens_the_stand_and_Escape_goes_back()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources());
        host.Runtime.Scenes.Load(MainMenuScene.Name);
        host.RunFrames(2);
        // Single throws unless exactly one button carries the label.
        host.Scene.FindComponents<Vexlo.Platform.UI.Button>().Single(b => b.Label == "Showcase").Click();
        host.RunFrames(5);
        Assert.Equal(ShowcaseScene.Name, host.Scene.Name);
        Assert.NotNull(host.Scene.FindComponent<GameController>());
        Tap(host, Key.Escape);
        host.RunFrames(5);
        Assert.Equal(MainMenuScene.Name, host.Scene.Name);
    }
}
