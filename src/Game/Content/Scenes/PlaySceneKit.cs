using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.hud;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Content.Scenes;

/// <summary>A position and heading on the ground; the heading turns +Z toward +X.</summary>
public readonly record struct Pose(Vector3 Position, float Heading = 0f)
{
    public Quaternion Rotation => Platform.Maths.Rotation.AngleAxis(Heading, Vector3.UnitY);
}

/// <summary>
/// What every play scene holds besides its ground: the manager object with its components, the spawn
/// points, the room manager's object, both control canvases, the HUD, the banner and the vehicle list.
/// </summary>
public static class PlaySceneKit
{
    /// <summary>Foot-brake torque the brake pedal asks for, and the handbrake's.</summary>
    public const float BrakeTorque = 2500f;
    public const float HandbrakeTorque = 5000f;
    public const float AircraftThrottleMax = 3000f;

    public static levelmanager Build(Scene scene, Pose spawn, IReadOnlyList<Pose> onlineSpawns, int? firstVehicle)
    {
        var manager = scene.CreateObject("Manager");
        var level = manager.AddComponent<levelmanager>();
        var banner = manager.AddComponent<adscript>();
        var mediator = manager.AddComponent<controlmediator>();
        var hud = manager.AddComponent<hudmanager>();

        level.Cars.AddRange(VehicleCatalog.All);
        level.onlineavailable = VehicleCatalog.All.Where(t => t.GetComponent<vhicledetails>()!.free2spawn).ToArray();
        level.firstvehicle = firstVehicle ?? LaunchVehicle(scene.Name) ?? -1;
        level.spawnpoint = Marker(scene, "spawnpoint", spawn);
        for (int i = 0; i < onlineSpawns.Count; i++) level.onlinespawnpoints.Add(Marker(scene, $"onlinespawnpoint{i}", onlineSpawns[i]));
        level.multiplayermanager = scene.CreateObject("multiplayermanager");
        level.multiplayermanager.SetActive(false);

        var list = VehicleList(scene, level);
        level.carcanvas = CarCanvas(scene, mediator, list);
        level.airplanecanvas = AirCanvas(scene, mediator, list);
        level.airplanecanvas.SetActive(false);
        Hud(scene, hud);
        (banner.notificpulse, banner.notificationtext) = Banner(scene);

        var sticks = manager.AddComponent<stickbinding>();
        sticks.mediator = mediator;
        sticks.wheel = mediator.steering;
        sticks.joystick = mediator.joystick;
        var keys = manager.AddComponent<keyboardcontrols>();
        keys.mediator = mediator;
        keys.manager = level;
        keys.throttleslider = level.airplanecanvas.GetComponentInChildren<Slider>(includeInactive: true);
        keys.braketorque = BrakeTorque;
        keys.handbraketorque = HandbrakeTorque;
        keys.throttlemax = AircraftThrottleMax;
        return level;
    }

    /// <summary>The vehicle named on the command line, for the scene started directly and only its first load.</summary>
    private static int? LaunchVehicle(string sceneName)
    {
        if (LaunchOptions.StartScene != sceneName || LaunchOptions.VehicleId is not { } id) return null;
        LaunchOptions.VehicleId = null;
        return id;
    }

    /// <summary>The view of the scene before the player's vehicle cameras come on.</summary>
    public static void OverviewCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var cam = scene.CreateObject("scenecamera");
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<Camera>().Depth = 0;
    }

    private static GameObject Marker(Scene scene, string name, Pose pose)
    {
        var marker = scene.CreateObject(name);
        marker.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return marker;
    }

    private static GameObject CanvasObject(Scene scene, string name, int order)
    {
        var canvas = scene.CreateObject(name);
        canvas.AddComponent<Canvas>().SortOrder = order;
        return canvas;
    }

    private static T Element<T>(GameObject parent, string name, UiRect rect) where T : UiElement, new()
    {
        var element = new GameObject(name, parent.Scene, parent.Transform).AddComponent<T>();
        element.Rect = rect;
        return element;
    }

    private static Button Button(GameObject parent, string name, UiRect rect, string label,
        Action? click = null, Action? press = null, Action? release = null)
    {
        var button = Element<Button>(parent, name, rect);
        button.Label = label;
        if (click is not null) button.Clicked += click;
        if (press is not null) button.Pressed += press;
        if (release is not null) button.Released += release;
        return button;
    }

    private static void Toggle(GameObject target) => target.SetActive(!target.ActiveSelf);

    private static GameObject CarCanvas(Scene scene, controlmediator m, GameObject list)
    {
        var canvas = CanvasObject(scene, "carcanvas", 1);
        m.steering = Element<SteeringWheel>(canvas, "steeringwheel", new UiRect(30, 430, 260, 260));
        var buttons = new GameObject("steeringbuttons", scene, canvas.Transform);
        m.buttons = buttons;
        Button(buttons, "left", new UiRect(30, 570, 120, 120), "<", press: () => m.steerring(-m.steeringlock), release: m.steeringreset);
        Button(buttons, "right", new UiRect(170, 570, 120, 120), ">", press: () => m.steerring(m.steeringlock), release: m.steeringreset);

        Button(canvas, "throttle", new UiRect(1150, 440, 100, 240), "GAS", press: () => m.accelerate(100f), release: () => m.accelerate(0f));
        Button(canvas, "brake", new UiRect(1030, 520, 100, 160), "BRAKE", press: () => m.brakes(BrakeTorque), release: () => m.brakes(0f));
        Button(canvas, "handbrake", new UiRect(900, 600, 110, 80), "HAND", press: () => m.hNDBRAKES(HandbrakeTorque), release: () => m.hNDBRAKES(0f));
        Button? reverse = null;
        reverse = Button(canvas, "reverse", new UiRect(900, 510, 110, 70), "R", () =>
        {
            bool on = !(m.bsscript?.reverse ?? false);
            m.reverse(on);
            reverse!.Label = on ? "D" : "R";
        });
        Button(canvas, "gearup", new UiRect(1180, 340, 70, 70), "+", m.gearup);
        Button(canvas, "geardown", new UiRect(1100, 340, 70, 70), "-", m.geardown);
        Button? auto = null;
        auto = Button(canvas, "autogears", new UiRect(990, 340, 100, 70), "AUTO", () =>
        {
            bool on = !(m.bsscript?.powertrain?.autogears ?? true);
            m.autogears(on);
            auto!.Label = on ? "AUTO" : "MANUAL";
        });
        CommonButtons(canvas, m, list, m.resetcar);
        return canvas;
    }

    private static GameObject AirCanvas(Scene scene, controlmediator m, GameObject list)
    {
        var canvas = CanvasObject(scene, "airplanecanvas", 1);
        m.joystick = Element<Joystick>(canvas, "joystick", new UiRect(990, 410, 260, 260));
        var throttle = Element<Slider>(canvas, "throttle", new UiRect(40, 380, 70, 300));
        throttle.Vertical = true;
        throttle.MaxValue = AircraftThrottleMax;
        throttle.ValueChanged += m.trottel;
        Button(canvas, "yawleft", new UiRect(140, 600, 100, 80), "YAW <", press: () => m.yaw(1f), release: () => m.yaw(0f));
        Button(canvas, "yawright", new UiRect(250, 600, 100, 80), "YAW >", press: () => m.yaw(-1f), release: () => m.yaw(0f));
        Button? hold = null;
        hold = Button(canvas, "poshold", new UiRect(140, 510, 210, 70), "HOLD OFF", () =>
        {
            bool on = !(m.airplane?.positionhold ?? false);
            m.poshold(on);
            hold!.Label = on ? "HOLD ON" : "HOLD OFF";
        });
        CommonButtons(canvas, m, list, m.resetplane);
        return canvas;
    }

    private static void CommonButtons(GameObject canvas, controlmediator m, GameObject list, Action reset)
    {
        Button(canvas, "camera", new UiRect(1180, 20, 80, 60), "CAM", m.changecamera);
        Button(canvas, "reset", new UiRect(1090, 20, 80, 60), "RESET", reset);
        Button(canvas, "vehicles", new UiRect(20, 20, 170, 60), "VEHICLES", () => Toggle(list));
    }

    private static void Hud(Scene scene, hudmanager hud)
    {
        var canvas = CanvasObject(scene, "hudcanvas", 0);
        var dial = Element<Image>(canvas, "dial", new UiRect(565, 560, 150, 150));
        dial.Color = new Color(0.05f, 0.05f, 0.07f, 0.6f);
        var needle = Element<Image>(canvas, "needle", new UiRect(637, 575, 6, 65));
        needle.Color = new Color(1f, 0.3f, 0.1f);
        hud.needle = needle.GameObject;
        hud.rpm = Element<Text>(canvas, "speed", new UiRect(565, 640, 150, 36));
        hud.rpm.Align = TextAlign.Center;
        hud.rpm.FontSize = 30;
        hud.gears = Element<Text>(canvas, "gear", new UiRect(565, 675, 150, 28));
        hud.gears.Align = TextAlign.Center;
    }

    private static (ToggleWindow, Text) Banner(Scene scene)
    {
        var canvas = CanvasObject(scene, "bannercanvas", 5);
        var window = Element<ToggleWindow>(canvas, "notification", new UiRect(390, 18, 500, 56));
        var text = Element<Text>(window.GameObject, "message", new UiRect(400, 30, 480, 32));
        text.Align = TextAlign.Center;
        text.FontSize = 26;
        window.GameObject.SetActive(false);
        return (window, text);
    }

    /// <summary>The vehicle list window: a scroll list of the roster's types, closed at first.</summary>
    private static GameObject VehicleList(Scene scene, levelmanager level)
    {
        var window = CanvasObject(scene, "vehiclelist", 10);
        Element<Image>(window, "background", new UiRect(320, 90, 640, 570)).Color = new Color(0.08f, 0.09f, 0.12f, 0.9f);
        var title = Element<Text>(window, "title", new UiRect(345, 100, 400, 40));
        title.Value = "Vehicles";
        title.FontSize = 30;
        Button(window, "close", new UiRect(890, 98, 56, 44), "X", () => window.SetActive(false));

        var listview = Element<ScrollList>(window, "list", new UiRect(340, 150, 600, 495));
        listview.RowHeight = 92f;
        listview.CellTemplate = RowTemplate(level);
        var source = listview.GameObject.AddComponent<RecyclableScrollerDemo>();
        source.manager = level;
        source.listview = listview;
        window.SetActive(false);
        return window;
    }

    /// <summary>One row: picture, name and spawn label; positions are relative to the row.</summary>
    private static GameObject RowTemplate(levelmanager level)
    {
        var row = new GameObject("row");
        row.AddComponent<ScrollCell>().Rect = new UiRect(0, 0, 600, 88);
        var button = row.AddComponent<Button>();
        button.Rect = new UiRect(0, 0, 600, 88);
        button.Color = new Color(0.18f, 0.2f, 0.26f, 0.95f);
        var cell = row.AddComponent<DemoCell>();
        cell.manager = level;
        T Child<T>(string name, UiRect rect) where T : UiElement, new()
        {
            var c = new GameObject(name, null, row.Transform).AddComponent<T>();
            c.Rect = rect;
            return c;
        }
        cell.image = Child<Image>("picture", new UiRect(6, 4, 142, 80));
        cell.nameLabel = Child<Text>("name", new UiRect(165, 12, 420, 32));
        cell.nameLabel.FontSize = 28;
        cell.status = Child<Text>("status", new UiRect(165, 50, 300, 26));
        cell.status.FontSize = 20;
        return row;
    }
}
