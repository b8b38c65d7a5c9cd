/*
 * Assembles the parts that play scenes share around one "Manager" object. Build adds the manager's
 * components, fills the levelmanager with vehicles and spawn markers, then creates the canvases
 * and finally the input components. That order matters: CarCanvas and AirCanvas store the steering
 * wheel, arrow buttons and joystick in the controlmediator, and the later steps read them from
 * there. SceneCamera belongs before Build, which finds the camera by name, and TrafficSwitches
 * after it, because it adds buttons to the canvases Build made.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.hud;
using Vexlo.Game.menus;
using Vexlo.Game.online;
using Vexlo.Game.replay;
using Vexlo.Game.scene;
using Vexlo.Game.weapons;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using static Vexlo.Game.Content.Scenes.UiKit;

namespace Vexlo.Game.Content.Scenes;

/// <summary>A position and heading on the ground; the heading turns +Z toward +X.</summary>
public readonly record struct Pose(Vector3 Position, float Heading = 0f)
{
    /// <summary>
    /// The heading is in degrees about the Y axis: 0 leaves an object facing +Z and 90 turns it to
    /// face +X.
    /// </summary>
    public Quaternion Rotation => Platform.Maths.Rotation.AngleAxis(Heading, Vector3.UnitY);
}

/// <summary>
/// What every play scene holds besides its ground: the manager object with its components, the spawn
/// points, the room manager's object, both control canvases, the HUD, the banner and the vehicle list.
/// </summary>
public static class PlaySceneKit
{
    /// <summary>
    /// Brake torques (N·m per wheel) the controls ask for: the foot brake locks the wheels of any of the
    /// game's vehicles, so its anti-lock cycle does the stopping, and the handbrake slides the rear.
    /// </summary>
    public const float BrakeTorque = 60000f;
    /// <summary>
    /// Both torques are used by the on-screen buttons and passed to the keyboard controls, so the
    /// two ways of braking stay equally strong.
    /// </summary>
    public const float HandbrakeTorque = 60000f;
    /// <summary>
    /// The top of the throttle slider and of the keyboard throttle. The keyboard is given that same
    /// slider, so both must use one range.
    /// </summary>
    public const float AircraftThrottleMax = 3000f;

    /// <summary>
    /// Creates the manager and everything attached to it, and returns the levelmanager so that the
    /// scene can add to it. Without a firstVehicle the level gets -1, and without an aircraftSpawn
    /// no aircraft marker is made.
    /// </summary>
    public static levelmanager Build(Scene scene, Pose spawn, IReadOnlyList<Pose> onlineSpawns, int? firstVehicle, Pose? aircraftSpawn = null,
        bool watchContent = false, OnlineServices? online = null)
    {
        var manager = scene.CreateObject("Manager");
        var level = manager.AddComponent<levelmanager>();
        var banner = manager.AddComponent<adscript>();
        var mediator = manager.AddComponent<controlmediator>();
        manager.AddComponent<InstantReplay>();
        var hud = manager.AddComponent<hudmanager>();
        manager.AddComponent<spawnlimit>();
        manager.AddComponent<worldfloor>();

        level.Cars.AddRange(VehicleCatalog.All);
        // Online play gets the vehicles marked free2spawn. Every catalog entry must carry
        // vhicledetails, or this line throws.
        level.onlineavailable = VehicleCatalog.All.Where(t => t.GetComponent<vhicledetails>()!.free2spawn).ToArray();
        level.firstvehicle = firstVehicle ?? -1;
        level.spawnpoint = Marker(scene, "spawnpoint", spawn);
        if (aircraftSpawn is { } air) level.aircraftspawnpoint = Marker(scene, "aircraftspawnpoint", air);
        for (int i = 0; i < onlineSpawns.Count; i++) level.onlinespawnpoints.Add(Marker(scene, $"onlinespawnpoint{i}", onlineSpawns[i]));
        level.multiplayermanager = scene.CreateObject("multiplayermanager");
        // Switched off before NetworkManager is added, so its manager and services are filled in
        // while the object is inactive.
        level.multiplayermanager.SetActive(false);
        var rooms = level.multiplayermanager.AddComponent<NetworkManager>();
        rooms.manager = level;
        rooms.services = online;

        // Built before the canvases because the VEHICLES button on each of them captures this
        // window.
        var list = VehicleList(scene, level);
        level.carcanvas = CarCanvas(scene, mediator, level, list);
        level.airplanecanvas = AirCanvas(scene, mediator, level, list);
        // The car controls are the ones showing at first; the aircraft canvas is complete but
        // hidden.
        level.airplanecanvas.SetActive(false);
        Hud(scene, hud);
        var telemetry = TelemetryBuilder.Build(scene, manager, level);
        // Telemetry and fire buttons go on the car canvas alone, so they disappear with it.
        Button(level.carcanvas, "telemetry", new UiRect(980, 20, 100, 60), "TELE", telemetry.toggle);
        var fire = manager.AddComponent<firecontrol>();
        fire.manager = level;
        fire.button = Button(level.carcanvas, "fire", new UiRect(1150, 230, 100, 90), "FIRE", fire.fire).GameObject;
        (banner.notificpulse, banner.notificationtext) = Banner(scene);

        // Copies the wheel and joystick out of the mediator. Moved above CarCanvas and AirCanvas,
        // this would copy values that are not set yet.
        var sticks = manager.AddComponent<stickbinding>();
        sticks.mediator = mediator;
        sticks.wheel = mediator.steering;
        sticks.joystick = mediator.joystick;
        // Gives the scene camera the manager it needs to follow the current vehicle. If no camera
        // of that name exists yet, the step is skipped without an error.
        if (scene.Find(SceneCameraName)?.GetComponent<chasecamera>() is { } view) view.manager = level;
        var keys = manager.AddComponent<keyboardcontrols>();
        keys.mediator = mediator;
        keys.manager = level;
        // The aircraft canvas is already inactive here, so the search has to include inactive
        // objects. It finds the throttle because that is the canvas's one slider.
        keys.throttleslider = level.airplanecanvas.GetComponentInChildren<Slider>(includeInactive: true);
        keys.braketorque = BrakeTorque;
        keys.handbraketorque = HandbrakeTorque;
        keys.throttlemax = AircraftThrottleMax;
        // Pause also creates the Settings and Controls pages, and needs the wheel and arrow
        // buttons from the mediator so that Settings can switch between them. Its panel is set
        // before it returns, hence the "!".
        keys.windows.Add(MenuPages.Pause(scene, level, mediator.steering?.GameObject, mediator.buttons).panel!);
        keys.windows.Add(list);
        keys.vehiclelist = list;
        var reload = manager.AddComponent<VehicleReload>();
        reload.level = level;
        reload.content = VehicleCatalog.Content;
        reload.watch = watchContent;
        return level;
    }

    /// <summary>
    /// Links SceneCamera, which creates the object, with Build, which looks it up; both must use
    /// this name.
    /// </summary>
    public const string SceneCameraName = "scenecamera";

    /// <summary>
    /// The scene's own view, below the vehicle cameras: it starts at the given pose and then chases
    /// the current vehicle, so the picture stays put while a new vehicle's cameras are not live yet.
    /// </summary>
    public static void SceneCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        // The pose set here is the view until the chase begins, after which the camera keeps the
        // distance and heights given below.
        var cam = scene.CreateObject(SceneCameraName);
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<Camera>().Depth = 0;
        var chase = cam.AddComponent<chasecamera>();
        chase.distance = 7f;
        chase.height = 2.6f;
        chase.lookheight = 1f;
    }

    private static GameObject Marker(Scene scene, string name, Pose pose)
    {
        var marker = scene.CreateObject(name);
        marker.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return marker;
    }

    /// <summary>
    /// Flips the window's own active flag, so one button both opens and closes it.
    /// </summary>
    private static void ShowOrHide(GameObject target) => target.SetActive(!target.ActiveSelf);

    /// <summary>Labels a toggle button with the state it switches.</summary>
    private static void LabelState(Button button, Func<bool> state, string on, string off)
    {
        // The state is passed as a function rather than a value, so the label can follow changes
        // made elsewhere, such as from the keyboard.
        var label = button.GameObject.AddComponent<statelabel>();
        label.state = state;
        label.onlabel = on;
        label.offlabel = off;
    }

    /// <summary>
    /// Builds the driving controls and, as a side effect, stores the wheel and the arrow buttons in
    /// the mediator for Build to pass on.
    /// </summary>
    private static GameObject CarCanvas(Scene scene, controlmediator m, levelmanager level, GameObject list)
    {
        var canvas = CanvasObject(scene, "carcanvas", 1);
        m.steering = Element<SteeringWheel>(canvas, "steeringwheel", new UiRect(30, 430, 260, 260));
        // The two arrows share one parent so that Settings can switch them as a unit; they occupy
        // the same corner as the steering wheel.
        var buttons = new GameObject("steeringbuttons", scene, canvas.Transform);
        m.buttons = buttons;
        // Holding an arrow asks for full lock, negative to the left, and letting go recentres the
        // steering.
        Button(buttons, "left", new UiRect(30, 570, 120, 120), "<", press: () => m.steerring(-m.steeringlock), release: m.steeringreset);
        Button(buttons, "right", new UiRect(170, 570, 120, 120), ">", press: () => m.steerring(m.steeringlock), release: m.steeringreset);

        var brake = Button(canvas, "brake", new UiRect(1030, 520, 100, 160), "BRAKE", press: () => m.brakes(BrakeTorque), release: () => m.brakes(0f));
        var handbrake = Button(canvas, "handbrake", new UiRect(900, 600, 110, 80), "HAND", press: () => m.hNDBRAKES(HandbrakeTorque), release: () => m.hNDBRAKES(0f));
        // Sends the brakes along with the pedal, read at the moment GAS changes, so that using the
        // throttle does not release a brake still held. Pressing GAS while BRAKE is down passes
        // pedal 100, brake 60000 and handbrake 0.
        void Throttle(float pedal) => HeldBrakes.Throttle(m, pedal, brake.IsHeld ? BrakeTorque : 0f, handbrake.IsHeld ? HandbrakeTorque : 0f);
        Button(canvas, "throttle", new UiRect(1150, 440, 100, 240), "GAS", press: () => Throttle(100f), release: () => Throttle(0f));
        // Each click asks for the opposite of the current state, and with no vehicle script the
        // state counts as forward. The label names what a click selects: "D" while reversing,
        // otherwise "R".
        LabelState(Button(canvas, "reverse", new UiRect(900, 510, 110, 70), "R", () => m.reverse(!(m.bsscript?.reverse ?? false))),
            () => m.bsscript?.reverse ?? false, "D", "R");
        Button(canvas, "gearup", new UiRect(1180, 340, 70, 70), "+", m.gearup);
        Button(canvas, "geardown", new UiRect(1100, 340, 70, 70), "-", m.geardown);
        // Without a powertrain the gearbox counts as automatic, so the label reads "AUTO". Unlike
        // the reverse button, this one shows the current mode.
        LabelState(Button(canvas, "autogears", new UiRect(990, 340, 100, 70), "AUTO", () => m.autogears(!(m.bsscript?.powertrain?.autogears ?? true))),
            () => m.bsscript?.powertrain?.autogears ?? true, "AUTO", "MANUAL");
        // Takes the roster slot after the four from CommonButtons, ending at y = 400, above the
        // wheel at 430. InstantReplay is found because Build puts it on the same object as the
        // levelmanager.
        Button(canvas, "replay", RosterButton(4), "REPLAY", () => level.GetComponent<InstantReplay>()?.StartReplay());
        CommonButtons(canvas, m, level, list, m.resetcar);
        return canvas;
    }

    /// <summary>
    /// Builds the flying controls and stores the joystick in the mediator, so it must run before
    /// Build sets up stickbinding.
    /// </summary>
    private static GameObject AirCanvas(Scene scene, controlmediator m, levelmanager level, GameObject list)
    {
        var canvas = CanvasObject(scene, "airplanecanvas", 1);
        m.joystick = Element<Joystick>(canvas, "joystick", new UiRect(990, 410, 260, 260));
        var throttle = Element<Slider>(canvas, "throttle", new UiRect(40, 380, 70, 300));
        throttle.Vertical = true;
        throttle.MaxValue = AircraftThrottleMax;
        // Attached after the range is set, so configuring the slider cannot send a throttle value
        // to the mediator.
        throttle.ValueChanged += m.trottel;
        // Left is +1 and right is -1 here, the reverse of the steering arrows. PedalYaw may adjust
        // the value for the current aircraft; with none, the plain +1 or -1 is sent.
        Button(canvas, "yawleft", new UiRect(140, 600, 100, 80), "YAW <", press: () => m.yaw(m.airplane?.PedalYaw(1f) ?? 1f), release: () => m.yaw(0f));
        Button(canvas, "yawright", new UiRect(250, 600, 100, 80), "YAW >", press: () => m.yaw(m.airplane?.PedalYaw(-1f) ?? -1f), release: () => m.yaw(0f));
        // With no aircraft, hold counts as off, so a click asks for it to be switched on.
        LabelState(Button(canvas, "poshold", new UiRect(140, 510, 210, 70), "HOLD OFF", () => m.poshold(!(m.airplane?.positionhold ?? false))),
            () => m.airplane?.positionhold ?? false, "HOLD ON", "HOLD OFF");
        CommonButtons(canvas, m, level, list, m.resetplane);
        return canvas;
    }

    /// <summary>
    /// The buttons of both canvases: along the top, the vehicle list, home, reset and camera; down the
    /// left edge, above the steering wheel and the aircraft throttle, the roster commands.
    /// </summary>
    private static void CommonButtons(GameObject canvas, controlmediator m, levelmanager level, GameObject list, Action reset)
    {
        // The reset action is the one thing that differs by canvas: resetcar for the car,
        // resetplane for the aircraft.
        Button(canvas, "camera", new UiRect(1180, 20, 80, 60), "CAM", m.changecamera);
        Button(canvas, "reset", new UiRect(1090, 20, 80, 60), "RESET", reset);
        Button(canvas, "vehicles", new UiRect(20, 20, 170, 60), "VEHICLES", () => ShowOrHide(list));
        Button(canvas, "home", new UiRect(200, 20, 100, 60), "HOME", level.openhome);
        Button(canvas, "nextvehicle", RosterButton(0), "NEXT CAR", level.switchcar);
        Button(canvas, "deletevehicle", RosterButton(1), "DELETE", level.deletecar);
        // Both AI buttons make the same call and differ in the mode passed.
        Button(canvas, "chase", RosterButton(2), "AI CHASE", () => level.HandToChaseDriver(AIdriver.Chase));
        Button(canvas, "flee", RosterButton(3), "AI FLEE", () => level.HandToChaseDriver(AIdriver.Flee));
    }

    /// <summary>
    /// Switches for a scene's traffic routes, one per route, down the right edge under the reset and
    /// camera buttons of both canvases; each reads the state it switches.
    /// </summary>
    public static void TrafficSwitches(levelmanager level, IReadOnlyList<(string Label, trafficmaster Master)> routes)
    {
        // Each route gets a button on both canvases, so it stays reachable when the player changes
        // between car and aircraft. A canvas that is not set is skipped.
        foreach (var canvas in new[] { level.carcanvas, level.airplanecanvas })
        {
            if (canvas is null) continue;
            for (int n = 0; n < routes.Count; n++)
            {
                // Declared inside the loop so that each button's closures keep their own route
                // rather than sharing the last one.
                var (label, master) = routes[n];
                // The first circuit stands for the whole route. A route without circuits reads as
                // off, so a click on it asks for on.
                bool On() => master.circuits.Length > 0 && master.circuits[0].ActiveSelf;
                LabelState(Button(canvas, $"traffic{n}", new UiRect(1090, 100 + n * 62, 170, 52), label, () => master.traficinable(!On())),
                    On, label + " ON", label + " OFF");
            }
        }
    }

    /// <summary>The n-th button of the roster column under the vehicle list button.</summary>
    private static UiRect RosterButton(int n) => new(20, 100 + n * 62, 170, 52);

    /// <summary>
    /// The HUD's order of 0 puts it beneath the control canvases at 1.
    /// </summary>
    private static void Hud(Scene scene, hudmanager hud) =>
        HudBuilder.Build(scene, CanvasObject(scene, "hudcanvas", 0).Transform, hud);

    private static (ToggleWindow, Text) Banner(Scene scene)
    {
        var canvas = CanvasObject(scene, "bannercanvas", 5);
        var window = Element<ToggleWindow>(canvas, "notification", new UiRect(390, 18, 500, 56));
        // The text's rectangle is in canvas coordinates although it is a child of the window:
        // (400, 30) lies 10 and 12 units inside the window's corner at (390, 18).
        var text = Element<Text>(window.GameObject, "message", new UiRect(400, 30, 480, 32));
        text.Align = TextAlign.Center;
        text.FontSize = 26;
        window.GameObject.SetActive(false);
        return (window, text);
    }

    /// <summary>The vehicle list window: a scroll list of the roster's types, closed at first.</summary>
    private static GameObject VehicleList(Scene scene, levelmanager level)
    {
        // Order 10 puts the list over the controls (1) and the banner (5), but under the pause
        // menu (30).
        var window = CanvasObject(scene, "vehiclelist", 10);
        Element<Image>(window, "background", new UiRect(320, 90, 640, 570)).Color = new Color(0.08f, 0.09f, 0.12f, 0.9f);
        var title = Element<Text>(window, "title", new UiRect(345, 100, 400, 40));
        title.Value = "Vehicles";
        title.FontSize = 30;
        Button(window, "close", new UiRect(890, 98, 56, 44), "X", () => window.SetActive(false));

        var listview = Element<ScrollList>(window, "list", new UiRect(340, 150, 600, 495));
        // Rows are 88 high, so a step of 92 leaves 4 units between them; the 495-high list shows a
        // little over five at once.
        listview.RowHeight = 92f;
        listview.CellTemplate = RowTemplate(level, window);
        var source = listview.GameObject.AddComponent<RecyclableScrollerDemo>();
        source.manager = level;
        source.listview = listview;
        var navigation = window.AddComponent<menunavigation>();
        // Read from the canvas instead of repeated, so the keyboard priority always equals the
        // drawing order set above.
        navigation.priority = window.GetComponent<Canvas>()!.SortOrder;
        navigation.back = () => window.SetActive(false);
        window.SetActive(false);
        return window;
    }

    /// <summary>One row: picture, name and spawn label; positions are relative to the row. A pick closes the list.</summary>
    private static GameObject RowTemplate(levelmanager level, GameObject list)
    {
        // The row and its children have no scene because they form a template for the ScrollList;
        // the references set here are those its cells start from.
        var row = new GameObject("row");
        row.AddComponent<ScrollCell>().Rect = new UiRect(0, 0, 600, 88);
        var cell = row.AddComponent<DemoCell>();
        cell.manager = level;
        row.AddComponent<closeonclick>().window = list;
        // Adds a child element to the row, again without a scene, and returns it so the caller can
        // style it or store it in the cell.
        T Child<T>(string name, UiRect rect) where T : UiElement, new()
        {
            var c = new GameObject(name, null, row.Transform).AddComponent<T>();
            c.Rect = rect;
            return c;
        }
        // The button spans the full 600 by 88 row, so a click anywhere on the row counts as a
        // pick.
        Child<Button>("button", new UiRect(0, 0, 600, 88)).Color = new Color(0.18f, 0.2f, 0.26f, 0.95f);
        cell.image = Child<Image>("picture", new UiRect(6, 4, 142, 80));
        cell.nameLabel = Child<Text>("name", new UiRect(165, 12, 420, 32));
        cell.nameLabel.FontSize = 28;
        cell.status = Child<Text>("status", new UiRect(165, 50, 300, 26));
        cell.status.FontSize = 20;
        return row;
    }
}
