/*
 * Builds a small play scene in code, so that the manager's tests need neither the shipped scenes
 * nor the shipped vehicles. The constructor creates the host, runs beforeLoad, loads the scene
 * through Build and runs one frame; tests then act on the public properties. Build creates the
 * canvases and the banner first, since the manager's components are wired to them. Template makes
 * vehicles outside any scene, to be handed to the constructor as the manager's cars. DisablesOn
 * and Paint read back the two marks by which tests see whether a vehicle was switched on and
 * painted.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.aircraft;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.hud;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.scene;

public enum FixtureKind { Car, Helicopter, Plane }

/// <summary>
/// A small play scene: the manager object with its four components, both canvases, the banner and a
/// spawn point, with bare vehicle templates. The drivetrain and flight components sit on the templates
/// switched off, so these tests see the roster, the wiring and the canvases only.
/// </summary>
public sealed class PlaySceneFixture
{
    /// <summary>
    /// Away from the origin and, below, a quarter turn about Y, so that a vehicle left at its
    /// default pose cannot pass for one placed at the spawn point.
    /// </summary>
    public static readonly Vector3 SpawnPosition = new(10, 0, 20);
    public static readonly Quaternion SpawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public HeadlessHost Host { get; }
    /// <summary>
    /// Set by Build while the constructor is still running, as are the properties below, so tests
    /// never meet the null.
    /// </summary>
    public levelmanager Manager { get; private set; } = null!;
    public adscript Banner { get; private set; } = null!;
    public controlmediator Mediator { get; private set; } = null!;
    public hudmanager Hud { get; private set; } = null!;
    public GameObject CarCanvas { get; private set; } = null!;
    public GameObject AirCanvas { get; private set; } = null!;
    public GameObject Buttons { get; private set; } = null!;
    public SteeringWheel Wheel { get; private set; } = null!;
    public Joystick Stick { get; private set; } = null!;

    public PlaySceneFixture(IReadOnlyList<GameObject> templates, Action<HeadlessHost>? beforeLoad = null, Action<levelmanager>? configure = null,
        string sceneName = "Play")
    {
        Host = HeadlessHost.ForTests();
        // Runs while there is no scene yet, the moment for stored settings that the manager reads
        // when it starts.
        beforeLoad?.Invoke(Host);
        Host.LoadScene(sceneName, scene => Build(scene, templates, configure), buildIndex: 1);
        // Lets the manager start and spawn its first vehicle, so a test begins after the first
        // spawn and not before it.
        Host.RunFrame();
    }

    public Scene Scene => Host.Scene;
    public GameObject? Current => Manager.CurrentVehicle;
    /// <summary>On and not on its way out (the hide transition counts as switched off).</summary>
    public bool BannerShown => Banner.notificpulse!.GameObject.ActiveSelf && !Banner.notificpulse.IsHiding;
    public string BannerText => Banner.notificationtext!.Value;

    private void Build(Scene scene, IReadOnlyList<GameObject> templates, Action<levelmanager>? configure)
    {
        var spawn = scene.CreateObject("spawnpoint");
        spawn.Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);

        var canvases = scene.CreateObject("canvases");
        CarCanvas = scene.CreateObject("carcanvas", canvases.Transform);
        CarCanvas.AddComponent<Canvas>();
        Wheel = scene.CreateObject("wheel", CarCanvas.Transform).AddComponent<SteeringWheel>();
        Buttons = scene.CreateObject("steerbuttons", CarCanvas.Transform);
        AirCanvas = scene.CreateObject("aircanvas", canvases.Transform);
        AirCanvas.AddComponent<Canvas>();
        Stick = scene.CreateObject("stick", AirCanvas.Transform).AddComponent<Joystick>();

        var bannerObject = scene.CreateObject("banner", canvases.Transform);
        var window = bannerObject.AddComponent<ToggleWindow>();
        var text = scene.CreateObject("text", bannerObject.Transform).AddComponent<Text>();
        // Starts switched off, so BannerShown turns true only when a notice has really been
        // raised.
        bannerObject.SetActive(false);

        var manager = scene.CreateObject("Manager");
        Manager = manager.AddComponent<levelmanager>();
        Banner = manager.AddComponent<adscript>();
        Mediator = manager.AddComponent<controlmediator>();
        Hud = manager.AddComponent<hudmanager>();
        Hud.gears = scene.CreateObject("gears", canvases.Transform).AddComponent<Text>();
        Banner.notificpulse = window;
        Banner.notificationtext = text;
        Mediator.joystick = Stick;
        Mediator.steering = Wheel;
        Mediator.buttons = Buttons;
        Manager.spawnpoint = spawn;
        Manager.carcanvas = CarCanvas;
        Manager.airplanecanvas = AirCanvas;
        Manager.Cars.AddRange(templates);
        // Comes last so that a test can add to or replace the wiring above, and still before the
        // first frame, when the components start.
        configure?.Invoke(Manager);
    }

    /// <summary>A bare vehicle template of the given kind.</summary>
    public static GameObject Template(string name, int id, FixtureKind kind = FixtureKind.Car, bool free = true,
        float spawndistance = 9f, int paints = 2, int cameras = 2)
    {
        var root = new GameObject(name);
        var d = root.AddComponent<vhicledetails>();
        d.vehicl_id = id;
        d.v_name = name;
        d.free2spawn = free;
        d.spawndistance = spawndistance;
        // Both aircraft kinds count as isheli; isplane further down separates them.
        d.isheli = kind != FixtureKind.Car;
        d.image = new Texture(name, 1, 1, new byte[4]);
        var body = new GameObject("body", null, root.Transform);
        // The name is the mark of an unpainted vehicle: after painting, the material's name has
        // the form car-paint0 instead.
        body.AddComponent<MeshRenderer>().Material = new Material("template", Color.Black);
        d.paintedparts.Add(body);
        // Each paint gets its own name and red value, so a test can tell which was applied. With
        // paints at 0 the list stays empty.
        for (int i = 0; i < paints; i++) d.paints.Add(new Material($"{name}-paint{i}", new Color(i, 0, 0)));
        new GameObject("disables", null, root.Transform);

        var camerasObject = new GameObject("cameras", null, root.Transform);
        var cm = root.AddComponent<cameramanager>();
        // Plain objects without a Camera component; they are enough to follow which view is
        // active. With cameras at 0 the array is empty, not null.
        cm.cameras = Enumerable.Range(0, cameras).Select(i => new GameObject($"cam{i}", null, camerasObject.Transform)).ToArray();
        cm.rearcamera = new GameObject("rear", null, camerasObject.Transform);
        cm.rearcamera.SetActive(false);

        if (kind == FixtureKind.Car)
        {
            Off(root.AddComponent<brakesandsteering>());
            Off(root.AddComponent<engine>());
            var p = Off(root.AddComponent<powertrainscript>());
            p.gears = 5;
            // The power train is created after the brakes component, so the link between them is
            // made here, once both exist.
            root.GetComponent<brakesandsteering>()!.powertrain = p;
            Off(root.AddComponent<AIdriver>());
        }
        else
        {
            var engine = Off(root.AddComponent<airplaneengine>());
            engine.isplane = kind == FixtureKind.Plane;
            // Only a plane gets the second component, which keeps the rule of the real templates
            // that isplane and Plane_fusalage go together.
            if (engine.isplane) engine.fusalage = Off(root.AddComponent<Plane_fusalage>());
        }
        return root;
    }

    /// <summary>
    /// Hands the same component back, so it can be switched off and wired in one expression.
    /// </summary>
    private static T Off<T>(T component) where T : Component
    {
        component.Enabled = false;
        return component;
    }

    /// <summary>
    /// Reads the child's own switch, not that of its parents, and needs a vehicle that has a
    /// disables child.
    /// </summary>
    public static bool DisablesOn(GameObject vehicle) => vehicle.FindChild("disables")!.ActiveSelf;

    public static Material Paint(GameObject vehicle) => vehicle.FindChild("body")!.GetComponent<MeshRenderer>()!.Material!;
}
