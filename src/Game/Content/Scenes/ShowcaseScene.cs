using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Game.showcase;
using Vexlo.Platform.Animation;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using static Vexlo.Game.Content.Scenes.Ground;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// "Showcase", the stand: two of the game's cars side by side on a stand whose wheel plates lift in
/// regimes (level, roll left, roll right, lift) so their suspension linkages work, an orbit camera with view
/// points on each car, a help panel and the time-scale readout.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const int BuildIndex = 3;
    /// <summary>The cars shown: the hatchback and the sports car, both with their full linkage kits.</summary>
    public static readonly int[] CarIds = { 1, 2 };
    public const float CarSpacing = 3.2f;
    public const float StandHeight = 0.2f;
    public const float PlateLift = 0.3f;
    public const float RegimeBlend = 1.5f;
    public static readonly string[] Regimes = { "level", "roll left", "roll right", "lift" };

    private static readonly Vector3 PlateSize = new(0.8f, 0.1f, 1.1f);
    private static readonly Material StandMaterial = new("stand", new Color(0.35f, 0.37f, 0.4f));
    private static readonly Material PlateMaterial = new("standplate", new Color(0.85f, 0.6f, 0.1f));

    public static void Build(Scene scene)
    {
        Flat(scene, 200f, Concrete);
        Block(scene, "stand", Vector3.Zero, new Vector3(2 * CarSpacing + 4f, StandHeight, 7f), StandMaterial, tag: "terrain");
        var standObject = scene.CreateObject("interactionstand");
        var animator = standObject.AddComponent<Animator>();
        var stand = standObject.AddComponent<InteractionStand>();
        stand.Animator = animator;
        stand.RegimesCount = Regimes.Length;

        var cars = new List<CarController>();
        var plates = new List<(Transform Plate, bool Left)>();
        for (int i = 0; i < CarIds.Length; i++)
        {
            var template = VehicleCatalog.All.First(t => t.GetComponent<vhicledetails>()!.vehicl_id == CarIds[i]);
            float x = (i - (CarIds.Length - 1) / 2f) * CarSpacing;
            var car = Instantiator.Instantiate(template, scene, new Vector3(x, StandHeight + 0.15f, 0), Quaternion.Identity);
            cars.Add(OnStand(car));
            foreach (var wheel in car.GetComponentsInChildren<WheelCollider>())
            {
                var at = car.Transform.InverseTransformPoint(wheel.Transform.TransformPoint(wheel.Center));
                plates.Add((Plate(scene, $"plate{i}_{wheel.Name}", new Vector3(x + at.X, StandHeight, at.Z)), at.X < 0));
            }
        }
        foreach (var (regime, index) in Regimes.Select((r, n) => (r, n)))
        {
            animator.AddState(new AnimatorState(regime, plates.Select(p => Raised(p.Plate, regime, p.Left)).ToArray()));
            animator.AddTransition(new AnimatorTransition(regime, InteractionStand.RegimeParameter, index, RegimeBlend));
        }

        var rig = scene.CreateObject("camerarig");
        rig.Transform.Rotation = Platform.Maths.Rotation.Euler(20f, 35f, 0f);
        var orbit = rig.AddComponent<CameraController>();
        var view = scene.CreateObject("camera", rig.Transform);
        view.Transform.LocalPosition = new Vector3(0, 0, CameraController.ZoomFar);
        view.AddComponent<Camera>().Depth = 1;

        var controllerObject = scene.CreateObject("gamecontroller");
        controllerObject.AddComponent<leavestand>();
        var controller = controllerObject.AddComponent<GameController>();
        controller.Cars.AddRange(cars);
        controller.CameraController = orbit;
        controller.InteractionStand = stand;
        (controller.TimeScaleText, controller.HelpText) = Screen(scene);
    }

    /// <summary>
    /// Where a plate stands in a regime: a roll lifts one side, the lift all four. No regime pitches or
    /// twists the car: the driven car stands unbraked, and its wheels push along their tilted
    /// suspension, so it would roll down off its plates.
    /// </summary>
    private static PoseKey Raised(Transform plate, string regime, bool left)
    {
        bool up = regime switch
        {
            "roll left" => left,
            "roll right" => !left,
            "lift" => true,
            _ => false,
        };
        var level = plate.LocalPosition with { Y = StandHeight };
        return new PoseKey(plate, up ? level + new Vector3(0, PlateLift, 0) : level, Quaternion.Identity);
    }

    private static Transform Plate(Scene scene, string name, Vector3 at)
    {
        var plate = Shape(scene, name, new ShapeBuilder().Box(new Vector3(0, -PlateSize.Y / 2, 0), PlateSize), PlateMaterial, at, 0f, "terrain");
        var box = plate.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -PlateSize.Y / 2, 0);
        box.Size = PlateSize;
        var body = plate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return plate.Transform;
    }

    /// <summary>
    /// The car as the stand drives it: its own drivetrain, AI and cameras off, a centre-of-mass marker,
    /// its rear wheels driven, the front ones steered and view points on it.
    /// </summary>
    private static CarController OnStand(GameObject car)
    {
        foreach (var c in car.GetComponents<Component>())
            if (c is engine or powertrainscript or brakesandsteering or AIdriver or cameramanager or trackdrive) c.Enabled = false;
        foreach (var c in car.GetComponentsInChildren<Camera>(includeInactive: true)) c.Enabled = false;
        car.FindChild(vhicledetails.DisablesChild)?.SetActive(false);

        var body = car.GetComponent<Rigidbody>()!;
        var com = new GameObject("COM", car.Scene, car.Transform);
        com.Transform.LocalPosition = body.CenterOfMass;
        var driver = car.AddComponent<CarController>();
        driver.COM = com;
        // The stand steers the wheels the car steers and drives the others, its rear axle.
        var front = car.GetComponent<brakesandsteering>()!.sterrs;
        var rear = car.GetComponentsInChildren<WheelCollider>(true).Where(w => w.AttachedRigidbody == body && !front.Contains(w)).ToArray();
        driver.DrivingWheels.AddRange(rear.Select(w => new WheelPreset { WheelCollider = w }));
        driver.SteeringWheels.AddRange(front.Select(w => new WheelPreset { WheelCollider = w }));

        var points = car.AddComponent<ViewPoints>();
        var frontLeft = front.OrderBy(w => w.Transform.LocalPosition.X).First();
        var rearRight = rear.OrderByDescending(w => w.Transform.LocalPosition.X).First();
        points.ViewVectors.Add(new Vector3(0, 0.8f, 0));
        points.ViewVectors.Add(car.Transform.InverseTransformPoint(frontLeft.Transform.Position));
        points.ViewVectors.Add(car.Transform.InverseTransformPoint(rearRight.Transform.Position));
        return driver;
    }

    private static (Text, GameObject) Screen(Scene scene)
    {
        var canvas = scene.CreateObject("showcasecanvas");
        canvas.AddComponent<Canvas>();
        var scale = Text(canvas, "timescale", new UiRect(20, 20, 300, 34), 28, "");
        var help = new GameObject("help", scene, canvas.Transform);
        var panel = help.AddComponent<Image>();
        panel.Rect = new UiRect(20, 70, 520, 270);
        panel.Color = new Color(0.05f, 0.06f, 0.08f, 0.7f);
        Text(help, "helptext", new UiRect(35, 80, 400, 230), 20, string.Join("\n",
            "F1  show or hide this help",
            "W/S  throttle and reverse, A/D  steer",
            "Space  brake",
            "C  next car",
            "V  next view point",
            "E  next stand regime (level, roll left, roll right, lift)",
            "Keypad + / -  time scale",
            "Drag  turn the view, wheel  zoom",
            "Escape  main menu"));
        return (scale, help);
    }

    private static Text Text(GameObject parent, string name, UiRect rect, int size, string value)
    {
        var text = new GameObject(name, parent.Scene, parent.Transform).AddComponent<Text>();
        text.Rect = rect;
        text.FontSize = size;
        text.Value = value;
        return text;
    }
}
