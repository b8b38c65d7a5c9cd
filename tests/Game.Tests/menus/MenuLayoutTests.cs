/*
 * Measures the menu windows in canvas units after opening them in headless scenes. AssertClean
 * gathers the visible controls and texts under one canvas, then checks each for leaving the canvas
 * or cutting its text, and each pair for overlap. The tests bring a window into a given state, by
 * activating it, switching a tab or pausing, and call AssertClean for that state.
 */
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.controls;
using Vexlo.Game.menus;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.menus;

/// <summary>
/// Every menu window on the 1280×720 reference canvas, which the window scales whole (800×600
/// included): no control or text overlaps another, none leaves the canvas, and no text is wider
/// than its box at the UI font's widest half an em per character.
/// </summary>
public class MenuLayoutTests
{
    private const float GlyphWidth = 0.5f;

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one from X 0 to 10 and
    /// the next from 10 to 20 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static void AssertClean(GameObject canvas)
    {
        // Images, the object named blocker and empty texts are left out, since other elements may
        // lie over them or they show nothing to read.
        var items = canvas.GetComponentsInChildren<UiElement>()
            .Where(e => e.Shown && e.GameObject.Name != "blocker" && e is not Image)
            .Where(e => e is not Text t || t.Value.Length > 0)
            .ToList();
        // Without this, a window that failed to open would pass with nothing to check.
        Assert.NotEmpty(items);
        foreach (var e in items)
        {
            var r = e.CanvasRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Canvas.ReferenceWidth && r.Y + r.Height <= Canvas.ReferenceHeight, $"{e.Name} leaves the canvas at {r}");
            // Elements that are neither text nor button get an empty string, which has width 0 and
            // fits any box.
            var (text, size) = e switch { Text t => (t.Value, t.FontSize), Button b => (b.Label, b.FontSize), _ => ("", 0) };
            // For example, 20 characters at size 24 need 20 × 24 × 0.5 = 240 units of width.
            Assert.True(text.Length * size * GlyphWidth <= r.Width, $"'{text}' is cut off in {e.Name}");
        }
        // Starting j after i visits each pair once and keeps an element from being compared with
        // itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(Overlap(items[i].CanvasRect, items[j].CanvasRect), $"{items[i].Name} overlaps {items[j].Name} in {canvas.Name}");
    }

    [Fact]
    public void The_main_menu_settings_and_every_controls_tab_are_laid_out_cleanly()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources());
        host.Runtime.Scenes.Load(MainMenuScene.Name);
        host.RunFrames(2);
        AssertClean(host.Scene.Find("menu")!);
        var settings = host.Scene.Find("settings")!;
        settings.SetActive(true);
        host.RunFrame();
        AssertClean(settings);
        var controls = host.Scene.Find("controls")!;
        controls.SetActive(true);
        host.RunFrame();
        var page = controls.GetComponent<controlspage>()!;
        page.ResetToDefaults();                                        // with its message shown
        foreach (var group in Enum.GetValues<ControlGroup>())
        {
            // No frame runs before the check, so ShowTab has to put the new rows in place at once.
            page.ShowTab(group);
            AssertClean(controls);
        }
        page.Begin(ControlId.Throttle);
        AssertClean(controls);
    }

    [Fact]
    public void The_pause_menu_is_laid_out_cleanly()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, 1)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrame();
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        pause.Pause();
        host.RunFrame();
        AssertClean(pause.panel!);
    }
}
