using Vexlo.Game.controls;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;
using static Vexlo.Game.Content.Scenes.UiKit;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// The windows shared by the main menu and the play scenes: Settings, Controls and the pause menu.
/// Each is a canvas of its own over everything below, closed at first, with its keyboard navigation.
/// </summary>
public static class MenuPages
{
    public const int PauseOrder = 30, SettingsOrder = 31, ControlsOrder = 32;

    // Settings rows: a label on the left, the control in the middle, its value on the right.
    private const float RowTop = 150f, RowStep = 62f, RowHeight = 48f;
    private const float LabelX = 270f, ControlX = 600f, ControlWidth = 300f, ValueX = 915f;

    private static UiRect Row(int n, float x, float width) => new(x, RowTop + n * RowStep, width, RowHeight);

    private static (GameObject Canvas, menunavigation Navigation) Window(Scene scene, string name, int order, UiRect panel, string title)
    {
        var canvas = CanvasObject(scene, name, order);
        Blocker(canvas);
        Panel(canvas, "panel", panel, PanelColor);
        Label(canvas, "title", new UiRect(panel.X, panel.Y + 16, panel.Width, 44), title, 36, TextAlign.Center);
        var navigation = canvas.AddComponent<menunavigation>();
        navigation.priority = order;
        navigation.back = () => canvas.SetActive(false);
        canvas.SetActive(false);
        return (canvas, navigation);
    }

    /// <summary>The Settings page; in a play scene it also switches the steering wheel and buttons it is given.</summary>
    public static GameObject Settings(Scene scene, GameObject controls, GameObject? steering = null, GameObject? butts = null)
    {
        var (canvas, _) = Window(scene, "settings", SettingsOrder, new UiRect(230, 60, 820, 600), "Settings");
        // The settings apply when the scene starts, so they sit on an object that is never switched off.
        var settings = scene.CreateObject("settingsscript").AddComponent<settingsscript>();
        settings.steering = steering;
        settings.butts = butts;
        var page = canvas.AddComponent<settingspage>();
        page.settings = settings;
        var gravity = canvas.AddComponent<gravitysetting>();
        page.gravity = gravity;

        string[] labels = ["Steering", "Resolution (full screen)", "Gravity", "Window size", "Full screen", "Master volume", "Key bindings"];
        for (int i = 0; i < labels.Length; i++) Label(canvas, $"label{i}", TextRow(i, LabelX, 320f), labels[i]);
        page.steeringbutton = Button(canvas, "steering", Row(0, ControlX, ControlWidth), "Wheel");
        page.resolution = Element<Slider>(canvas, "resolution", Row(1, ControlX, ControlWidth));
        page.resolutionvalue = Value(canvas, "resolutionvalue", 1);
        gravity.gravslider = Element<Slider>(canvas, "gravity", Row(2, ControlX, ControlWidth - 90f));
        Button(canvas, "gravityreset", Row(2, ControlX + ControlWidth - 80f, 80f), "Reset", gravity.reset);
        gravity.display = Value(canvas, "gravityvalue", 2);
        page.windowbutton = Button(canvas, "windowsize", Row(3, ControlX, ControlWidth), "");
        page.fullscreenbutton = Button(canvas, "fullscreen", Row(4, ControlX, ControlWidth), "Off");
        page.volume = Element<Slider>(canvas, "volume", Row(5, ControlX, ControlWidth));
        page.volumevalue = Value(canvas, "volumevalue", 5);
        Button(canvas, "controls", Row(6, ControlX, ControlWidth), "Controls...", () => controls.SetActive(true));
        Button(canvas, "back", new UiRect(540, 596, 200, 48), "Back", () => canvas.SetActive(false));
        return canvas;
    }

    private static Text Value(GameObject canvas, string name, int row) => Label(canvas, name, TextRow(row, ValueX, 120f), "");

    /// <summary>A text in a row, set down to sit level with the row's control.</summary>
    private static UiRect TextRow(int n, float x, float width) => Row(n, x, width) with { Y = RowTop + n * RowStep + 10f, Height = RowHeight - 10f };

    // Controls table: a tab per group, then one row per action.
    private const float TableTop = 184f, TableRow = 25f;
    private const float ActionX = 250f, KeysX = 540f, KeysWidth = 320f, PadX = 880f;

    private static readonly (ControlGroup Group, string Title)[] Tabs =
        [(ControlGroup.Ground, "Ground"), (ControlGroup.Aircraft, "Aircraft"), (ControlGroup.Play, "Everywhere")];

    /// <summary>The Controls page: every action, its keys and its gamepad input, rebindable.</summary>
    public static GameObject Controls(Scene scene)
    {
        var (canvas, navigation) = Window(scene, "controls", ControlsOrder, new UiRect(220, 30, 840, 660), "Controls");
        var page = canvas.AddComponent<controlspage>();
        page.navigation = navigation;
        for (int t = 0; t < Tabs.Length; t++)
        {
            var group = Tabs[t].Group;
            Button(canvas, $"tab{group}", new UiRect(250 + t * 200, 94, 180, 38), Tabs[t].Title, () => page.ShowTab(group));
        }
        Label(canvas, "actionheader", new UiRect(ActionX, 140, 280, 30), "Action", 20);
        Label(canvas, "keysheader", new UiRect(KeysX, 140, KeysWidth, 30), "Keys (click to change)", 20, TextAlign.Center);
        Label(canvas, "padheader", new UiRect(PadX, 140, 160, 30), "Gamepad", 20);
        foreach (var (group, _) in Tabs)
        {
            var tab = new GameObject($"rows{group}", scene, canvas.Transform);
            page.tabs[group] = tab;
            int n = 0;
            foreach (var action in KeyBindings.Actions.Where(a => a.Group == group))
            {
                float y = TableTop + n++ * TableRow;
                Label(tab, $"{action.Id}label", new UiRect(ActionX, y + 2, 280, TableRow - 4), action.Label, 17);
                var keys = Button(tab, $"{action.Id}keys", new UiRect(KeysX, y, KeysWidth, TableRow - 3), "");
                keys.FontSize = 16;
                keys.Interactable = !action.Fixed;
                var pad = Label(tab, $"{action.Id}pad", new UiRect(PadX, y + 2, 160, TableRow - 4), "", 17);
                page.rows.Add(new ControlRow(action.Id, keys, pad));
            }
        }
        page.message = Label(canvas, "message", new UiRect(240, 612, 800, 26), "", 18, TextAlign.Center);
        Button(canvas, "reset", new UiRect(250, 642, 260, 40), "Reset to defaults", page.ResetToDefaults);
        Button(canvas, "back", new UiRect(830, 642, 200, 40), "Back", () => canvas.SetActive(false));
        return canvas;
    }

    /// <summary>The pause menu with its Settings and Controls pages, and the slow-motion readout.</summary>
    public static pausemenu Pause(Scene scene, levelmanager level, GameObject? steering, GameObject? butts)
    {
        var controls = Controls(scene);
        var settings = Settings(scene, controls, steering, butts);
        var (canvas, navigation) = Window(scene, "pausemenu", PauseOrder, new UiRect(490, 110, 300, 490), "Paused");
        // The window is switched off while closed, so the key watch sits on an object of its own.
        var pause = scene.CreateObject("pause").AddComponent<pausemenu>();
        pause.panel = canvas;
        pause.manager = level;
        pause.pages.Add(settings);
        pause.pages.Add(controls);
        navigation.back = pause.Resume;
        (string Label, Action Click)[] buttons =
        [
            ("Resume", pause.Resume), ("Watch replay", pause.watchreplay), ("Settings", () => pause.OpenPage(settings)),
            ("Controls", () => pause.OpenPage(controls)), ("Main menu", pause.home), ("Quit", pause.quit),
        ];
        for (int i = 0; i < buttons.Length; i++) Button(canvas, buttons[i].Label.ToLowerInvariant().Replace(' ', '_'), new UiRect(530, 185 + i * 66, 220, 52), buttons[i].Label, buttons[i].Click);

        var slow = CanvasObject(scene, "slowmotioncanvas", 4);
        var motion = slow.AddComponent<slowmotion>();
        motion.pause = pause;
        motion.readout = Label(slow, "readout", new UiRect(490, 84, 300, 30), "", 22, TextAlign.Center);
        return pause;
    }
}
