/*
 * Plays the main menu in a real desktop window with clicks scripted in advance, and checks which
 * page or scene each click leads to. The script is handed to the host before the window opens; the
 * test then steps frames until the runtime's clock passes a chosen time, so each check falls
 * between two clicks or after the last. Opening, stepping and disposing the host go through
 * WindowThread.Invoke, while the asserts run in between on the test's own thread.
 */
using System.Globalization;
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Desktop.Tests;

/// <summary>The real main menu in a window, worked by mouse clicks at window pixels as a player would.</summary>
[Collection("window")]
public class MenuWindowTests
{
    /// <summary>Where a point of the reference canvas is in a window of that size.</summary>
    private static Vector2 ToWindow(float x, float y, int width, int height)
    {
        var (scale, offset) = Canvas.Fit(width, height);
        return new Vector2(x, y) * scale + offset;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Clicking_settings_back_and_play_Town_loads_Town_with_a_car(int width, int height)
    {
        string Click(float seconds, float x, float y)
        {
            // Points are given on the reference canvas and mapped here, so one script serves both
            // window sizes. The invariant culture keeps the decimal point in the seconds on a
            // machine whose locale writes a comma.
            var at = ToWindow(x, y, width, height);
            return string.Create(CultureInfo.InvariantCulture, $"{seconds} click {at.X:0} {at.Y:0}");
        }
        // Clicks at 0.5, 1.0 and 1.5 s are checked at 0.8, 1.3 and 4 s; the last gap is the
        // longest because a scene has to load.
        var script = InputScript.Parse([Click(0.5f, 220, 441), Click(1.0f, 640, 620), Click(1.5f, 220, 185)]);
        var log = Log.Quiet();
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log, Store = KeyValueStore.InMemory(log), Scenes = GameContent.CreateScenes(), Resources = GameContent.CreateResources(), Seed = 1,
        }) { RethrowCallbackErrors = true };
        var host = new DesktopHost(runtime, new HostOptions { Width = width, Height = height, FixedDeltaTime = 0.02f, Sound = false, Script = script });
        try
        {
            WindowThread.Invoke(() =>
            {
                host.Open();
                runtime.Scenes.Load(MainMenuScene.BuildIndex);
            });
            // Stops at the first frame at or past the given time, so calls must come with rising
            // times; an earlier time steps nothing.
            void RunUntil(float seconds) => WindowThread.Invoke(() => { while (runtime.Time.RealTime < seconds) host.Step(); });

            RunUntil(0.8f);
            Assert.True(runtime.Scene!.Find("settings")!.ActiveSelf, "the settings page did not open");
            RunUntil(1.3f);
            Assert.False(runtime.Scene!.Find("settings")!.ActiveSelf, "Back did not close the settings page");
            Assert.Equal(MainMenuScene.Name, runtime.Scene.Name);
            RunUntil(4f);
            Assert.Equal(TownScene.Name, runtime.Scene!.Name);
            Assert.NotNull(runtime.Scene.FindComponents<levelmanager>().Single().CurrentVehicle);
            Assert.Equal((width, height), runtime.Screen);   // an automated run keeps its window size
        }
        finally
        {
            // Runs even after a failed assert, so the window is not left open for the next test in
            // the collection.
            WindowThread.Invoke(host.Dispose);
        }
    }
}
