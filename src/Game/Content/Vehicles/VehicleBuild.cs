using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.controls;
using Vexlo.Game.damage;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Builds one vehicle template: the root with its body and descriptor, parts with their meshes,
/// wheels, lights, the "disables" child and the cameras. Coordinates are in the root's frame:
/// +Z forward, +Y up, the ground under the wheels at y = 0.
/// </summary>
public sealed class VehicleBuild
{
    public VehicleBuild(VehicleDefinition definition)
    {
        Definition = definition;
        Root = new GameObject(definition.Name);
        Details = Root.AddComponent<vhicledetails>();
        Details.vehicl_id = definition.Id;
        Details.v_name = definition.Title;
        Details.free2spawn = definition.Free;
        Details.isheli = definition.IsAircraft;
        Details.powertrain = definition.About.Powertrain;
        Details.gears = definition.About.Gears;
        Details.frontsuspension = definition.About.FrontSuspension;
        Details.rearsuspension = definition.About.RearSuspension;
        foreach (var paint in definition.Paints) Details.paints.Add(VehicleMaterials.Paint(paint.Name, paint.Colour.X, paint.Colour.Y, paint.Colour.Z));
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = definition.Mass;
        Body.CenterOfMass = definition.CentreOfMass;
        Disables = new GameObject(VehicleParts.Disables, null, Root.Transform);
    }

    public VehicleDefinition Definition { get; }
    public GameObject Root { get; }
    public vhicledetails Details { get; }
    public Rigidbody Body { get; }
    public GameObject Disables { get; }
    public Material PaintMaterial => Details.paints[0];

    /// <summary>Share of the suspension travel a wheel is pressed in by the vehicle standing still, before any stiffening.</summary>
    public const float RestCompression = 0.5f;

    /// <summary>A part whose mesh is the given shape; its object sits at the shape's centre.</summary>
    public GameObject Part(string name, ShapeBuilder shape, Material material, bool painted = false, bool collider = true, GameObject? parent = null)
    {
        var mesh = shape.Build(name);
        var centre = mesh.Bounds.Center;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.Bounds = mesh.Bounds with { Center = Vector3.Zero };
        var part = new GameObject(name, null, (parent ?? Root).Transform) { Tag = fallscript.PartTag };
        part.Transform.LocalPosition = centre;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().Material = painted ? PaintMaterial : material;
        if (painted) Details.paintedparts.Add(part);
        if (collider) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }

    public GameObject PaintedPart(string name, ShapeBuilder shape, bool collider = true) => Part(name, shape, PaintMaterial, true, collider);

    /// <summary>A box collider on a part, placed in the root's frame.</summary>
    public BoxCollider Collider(GameObject part, Vector3 centre, Vector3 size)
    {
        var box = part.AddComponent<BoxCollider>();
        box.Center = centre - part.Transform.LocalPosition;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A wheel whose centre rests at <paramref name="centre"/>: the object carries the wheel collider
    /// (placed at the top of its travel), its child "&lt;name&gt;_hub" the hub that wheel damage bends, and on that
    /// "&lt;name&gt;_mesh", the tyre and rim, hub outward. The spring is set by the suspension fitting once the
    /// number of wheels under each body is known.
    /// </summary>
    public WheelCollider Wheel(string name, Vector3 centre, float radius, float width, float travel = 0.22f, GameObject? parent = null)
    {
        var wheelObject = new GameObject(name, null, (parent ?? Root).Transform);
        wheelObject.Transform.LocalPosition = centre + new Vector3(0, travel * RestCompression, 0);
        var wheel = wheelObject.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.SuspensionDistance = travel;
        wheel.Mass = 15f + 20f * radius;

        var hub = new GameObject(name + VehicleParts.WheelHubSuffix, null, wheelObject.Transform);
        hub.Transform.LocalPosition = new Vector3(0, -travel * RestCompression, 0);
        var tyre = new GameObject(name + VehicleParts.WheelMeshSuffix, null, hub.Transform);
        if (centre.X < 0) tyre.Transform.LocalRotation = Rotation.AngleAxis(180f, Vector3.UnitY);
        tyre.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Wheel(radius, width, 20);
        tyre.AddComponent<MeshRenderer>().Material = VehicleMaterials.Wheel;
        return wheel;
    }

    /// <summary>The wheels of an axle as its definition places them: centres at the axle's track either side, resting on the ground.</summary>
    public void Axle(AxleDefinition axle, GameObject? parent = null)
    {
        foreach (var (name, side) in new[] { (axle.Left, -1f), (axle.Right, 1f) })
        {
            if (name.Length == 0) continue;
            var wheel = Wheel(name, new Vector3(side * axle.Track, axle.Radius, axle.Z), axle.Radius, axle.Width, axle.Travel, parent);
            wheel.ForwardFriction = axle.Forward;
            wheel.SidewaysFriction = axle.Sideways;
        }
    }

    /// <summary>
    /// A body panel: its material is the one its definition gives ("paint" for the body colour), else
    /// <paramref name="fallback"/>; the damage fitting makes the listed panels dentable.
    /// </summary>
    public GameObject Panel(string name, ShapeBuilder shape, Material fallback, bool collider = true)
    {
        string? material = Definition.Panels.FirstOrDefault(p => p.Part == name)?.Material;
        if (material == VehicleMaterials.PaintName || (material is null && fallback == PaintMaterial)) return PaintedPart(name, shape, collider);
        return Part(name, shape, material is not null ? VehicleMaterials.ByName[material] : fallback, collider: collider);
    }

    /// <summary>The lamps of the definition (or those given): brake and reverse lamps dark until the drivetrain lights them, tail lamps always lit.</summary>
    public void Lamps(IReadOnlyList<LampDefinition>? lamps = null, GameObject? parent = null)
    {
        foreach (var lamp in lamps ?? Definition.Lights)
            Lamp(lamp.Part, lamp.At, lamp.Size, lamp.Role switch
            {
                LampRole.Brake => VehicleMaterials.BrakeLight,
                LampRole.Reverse => VehicleMaterials.ReverseLight,
                _ => VehicleMaterials.TailLight,
            }, lamp.Role == LampRole.Tail, parent);
    }

    /// <summary>A lamp: a small glowing block, off at first when <paramref name="on"/> is false.</summary>
    public GameObject Lamp(string name, Vector3 centre, Vector3 size, Material material, bool on, GameObject? parent = null)
    {
        var lamp = Part(name, new ShapeBuilder().Box(centre, size), material, collider: false, parent: parent);
        lamp.Tag = "";
        lamp.SetActive(on);
        return lamp;
    }

    /// <summary>What only the player's vehicle shows: the lit dashboard and the headlight glow.</summary>
    public void PlayerOnlyParts(ShapeBuilder dashboard, params Vector3[] headlights)
    {
        var dash = Part(VehicleParts.Dashboard, dashboard, VehicleMaterials.Dashboard, collider: false, parent: Disables);
        dash.Tag = "";
        var glow = new ShapeBuilder();
        foreach (var h in headlights) glow.Box(h, new Vector3(0.22f, 0.12f, 0.04f));
        if (headlights.Length > 0) Part(VehicleParts.Headlights, glow, VehicleMaterials.HeadlightGlow, collider: false, parent: Disables).Tag = "";
    }

    /// <summary>
    /// The chase, in-car and rear views, under the "disables" child so only the player's vehicle has live
    /// cameras. The chase view keeps <paramref name="chase"/>'s height and distance behind, and its X to
    /// the right of the vehicle. A vehicle on wheels adds the wheel view and then the orbit view (at the
    /// chase distance) to the end of the cycle.
    /// </summary>
    public cameramanager Cameras(CameraRig rig) => Cameras(rig.Chase, rig.ChaseLook, rig.InCar, rig.InCarLook, rig.Rear, rig.RearLook);

    public cameramanager Cameras(Vector3 chase, Vector3 chaseLook, Vector3 incar, Vector3 incarLook, Vector3 rear, Vector3 rearLook)
    {
        var group = new GameObject(VehicleParts.Cameras, null, Disables.Transform);
        var manager = Root.AddComponent<cameramanager>();
        var chaseCam = Cam(group, VehicleParts.ChaseCamera, chase, chaseLook, 60f);
        var follow = chaseCam.AddComponent<chasecamera>();
        follow.target = Root.Transform;
        follow.distance = MathF.Abs(chase.Z);
        follow.side = chase.X;
        follow.height = chase.Y;
        follow.lookheight = chaseLook.Y;
        var views = new List<GameObject> { chaseCam, Cam(group, VehicleParts.InCarCamera, incar, incarLook, 70f) };
        if (!Details.isheli && WheelView(group) is { } wheelView) views.Add(wheelView);
        if (!Details.isheli) views.Add(OrbitView(group, MathF.Abs(chase.Z), chaseLook.Y));
        manager.cameras = views.ToArray();
        manager.rearcamera = Cam(group, VehicleParts.RearCamera, rear, rearLook, 65f);
        manager.rearcamera.SetActive(false);
        return manager;
    }

    /// <summary>
    /// A view from low beside the front-left wheel, outboard and a little ahead of it, looking back at the
    /// wheel and in under the wing, so the arms, spring and axle can be watched working.
    /// </summary>
    private GameObject? WheelView(GameObject group)
    {
        if (Definition.Axles.FirstOrDefault() is not { } front || Root.FindChild(front.Left)?.GetComponent<WheelCollider>() is not { } wheel) return null;
        var centre = wheel.Transform.LocalPosition - new Vector3(0, wheel.SuspensionDistance * RestCompression, 0);
        float r = wheel.Radius;
        var at = new Vector3(centre.X - 0.9f - 1.5f * r, 0.55f * r, centre.Z + 0.5f + 1.8f * r);
        var look = new Vector3(centre.X + 1.2f * r, 0.8f * r, centre.Z - 0.1f);
        return Cam(group, VehicleParts.WheelCamera, at, look, 50f);
    }

    private GameObject OrbitView(GameObject group, float distance, float lookHeight)
    {
        var view = Cam(group, VehicleParts.OrbitCamera, new Vector3(0, lookHeight, -distance), new Vector3(0, lookHeight, 0), 55f);
        var orbit = view.AddComponent<orbitcamera>();
        orbit.target = Root.Transform;
        orbit.distance = distance;
        orbit.lookheight = lookHeight;
        return view;
    }

    private static GameObject Cam(GameObject group, string name, Vector3 at, Vector3 look, float fov)
    {
        var o = new GameObject(name, null, group.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Rotation.LookRotation(look - at);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Depth = 10;
        return o;
    }

    /// <summary>The steering-wheel mesh at the driver's seat, tilted toward the driver.</summary>
    public GameObject SteeringWheel(Vector3 centre, float radius = 0.19f)
    {
        var wheel = Part(VehicleParts.SteeringWheel, new ShapeBuilder()
            .Ring(Vector3.Zero, radius, 0.03f, 0.03f)
            .Cylinder(Vector3.Zero, radius * 0.22f, 0.04f, 2, 10)
            .Box(new Vector3(0, -radius * 0.5f, 0), new Vector3(0.03f, radius, 0.02f))
            .Box(new Vector3(0, 0, 0), new Vector3(radius * 2f, 0.03f, 0.02f))
            .Box(new Vector3(0, 0, -0.1f), new Vector3(0.05f, 0.05f, 0.2f)), VehicleMaterials.Plastic, collider: false);
        wheel.Tag = "";
        wheel.Transform.LocalPosition = centre;
        wheel.Transform.LocalRotation = Rotation.AngleAxis(-25f, Vector3.UnitX);
        return wheel;
    }

    /// <summary>Runs the fitting passes over the built template, then takes the vehicle's picture.</summary>
    public GameObject Finish(VehicleDefinition? trailer = null)
    {
        Details.spawndistance = Definition.SpawnDistance;
        FittingPasses.Run(Root, Definition, trailer);
        Details.image = VehiclePicture.Render(Root);
        return Root;
    }
}
