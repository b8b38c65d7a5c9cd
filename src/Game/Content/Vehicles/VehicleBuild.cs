using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.controls;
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
    public VehicleBuild(string name, int id, string title, bool free, bool aircraft, float mass, Vector3 centreOfMass, params Material[] paints)
    {
        Root = new GameObject(name);
        Details = Root.AddComponent<vhicledetails>();
        Details.vehicl_id = id;
        Details.v_name = title;
        Details.free2spawn = free;
        Details.isheli = aircraft;
        Details.paints.AddRange(paints);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.CenterOfMass = centreOfMass;
        Disables = new GameObject(VehicleParts.Disables, null, Root.Transform);
    }

    public GameObject Root { get; }
    public vhicledetails Details { get; }
    public Rigidbody Body { get; }
    public GameObject Disables { get; }
    public Material PaintMaterial => Details.paints[0];

    /// <summary>A part whose mesh is the given shape; its object sits at the shape's centre.</summary>
    public GameObject Part(string name, MeshBuilder shape, Material material, bool painted = false, bool collider = true, GameObject? parent = null)
    {
        var mesh = shape.Build(name);
        var centre = mesh.Bounds.Center;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.Bounds = mesh.Bounds with { Center = Vector3.Zero };
        var part = new GameObject(name, null, (parent ?? Root).Transform) { Tag = "part" };
        part.Transform.LocalPosition = centre;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().Material = painted ? PaintMaterial : material;
        if (painted) Details.paintedparts.Add(part);
        if (collider) part.AddComponent<MeshCollider>().SharedMesh = mesh;
        return part;
    }

    public GameObject PaintedPart(string name, MeshBuilder shape, bool collider = true) => Part(name, shape, PaintMaterial, true, collider);

    /// <summary>A box collider on a part, placed in the root's frame.</summary>
    public BoxCollider Collider(GameObject part, Vector3 centre, Vector3 size)
    {
        var box = part.AddComponent<BoxCollider>();
        box.Center = centre - part.Transform.LocalPosition;
        box.Size = size;
        return box;
    }

    /// <summary>A wheel: the object carries the wheel collider, its child "&lt;name&gt;_mesh" the tyre and hub.</summary>
    public WheelCollider Wheel(string name, Vector3 centre, float radius, float width, float travel = 0.22f, GameObject? parent = null, float springScale = 1f)
    {
        var wheelObject = new GameObject(name, null, (parent ?? Root).Transform);
        wheelObject.Transform.LocalPosition = centre;
        var wheel = wheelObject.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.SuspensionDistance = travel;
        wheel.Mass = 15f + 20f * radius;
        float share = Body.Mass / 1200f * springScale;
        wheel.SuspensionSpring = new JointSpring(35000f * share, 4500f * share, 0.5f);

        var tyreShape = new MeshBuilder().Cylinder(Vector3.Zero, radius, width, 0, 18);
        var tyre = new GameObject(name + VehicleParts.WheelMeshSuffix, null, wheelObject.Transform);
        tyre.AddComponent<MeshFilter>().Mesh = tyreShape.Build(tyre.Name);
        tyre.AddComponent<MeshRenderer>().Material = VehicleMaterials.Tyre;
        float side = centre.X >= 0 ? 1f : -1f;
        var hub = new GameObject("hub", null, tyre.Transform);
        hub.Transform.LocalPosition = new Vector3(side * width * 0.5f, 0, 0);
        hub.AddComponent<MeshFilter>().Mesh = new MeshBuilder()
            .Cylinder(Vector3.Zero, radius * 0.62f, 0.02f, 0, 10)
            .Box(new Vector3(side * 0.012f, 0, 0), new Vector3(0.02f, radius * 1.1f, radius * 0.18f))
            .Box(new Vector3(side * 0.012f, 0, 0), new Vector3(0.02f, radius * 0.18f, radius * 1.1f))
            .Build("hub");
        hub.AddComponent<MeshRenderer>().Material = VehicleMaterials.Hub;
        return wheel;
    }

    /// <summary>A lamp: a small glowing block, off at first when <paramref name="on"/> is false.</summary>
    public GameObject Lamp(string name, Vector3 centre, Vector3 size, Material material, bool on, GameObject? parent = null)
    {
        var lamp = Part(name, new MeshBuilder().Box(centre, size), material, collider: false, parent: parent);
        lamp.Tag = "";
        lamp.SetActive(on);
        return lamp;
    }

    /// <summary>What only the player's vehicle shows: the lit dashboard and the headlight glow.</summary>
    public void PlayerOnlyParts(MeshBuilder dashboard, params Vector3[] headlights)
    {
        var dash = Part(VehicleParts.Dashboard, dashboard, VehicleMaterials.Dashboard, collider: false, parent: Disables);
        dash.Tag = "";
        var glow = new MeshBuilder();
        foreach (var h in headlights) glow.Box(h, new Vector3(0.22f, 0.12f, 0.04f));
        if (headlights.Length > 0) Part(VehicleParts.Headlights, glow, VehicleMaterials.HeadlightGlow, collider: false, parent: Disables).Tag = "";
    }

    /// <summary>The chase, in-car and rear views, under the "disables" child so only the player's vehicle has live cameras.</summary>
    public cameramanager Cameras(Vector3 chase, Vector3 chaseLook, Vector3 incar, Vector3 incarLook, Vector3 rear, Vector3 rearLook)
    {
        var group = new GameObject(VehicleParts.Cameras, null, Disables.Transform);
        GameObject Cam(string name, Vector3 at, Vector3 look, float fov)
        {
            var o = new GameObject(name, null, group.Transform);
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = Rotation.LookRotation(look - at);
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = fov;
            cam.Depth = 10;
            return o;
        }
        var manager = Root.AddComponent<cameramanager>();
        manager.cameras = new[] { Cam(VehicleParts.ChaseCamera, chase, chaseLook, 60f), Cam(VehicleParts.InCarCamera, incar, incarLook, 70f) };
        manager.rearcamera = Cam(VehicleParts.RearCamera, rear, rearLook, 65f);
        manager.rearcamera.SetActive(false);
        return manager;
    }

    /// <summary>The steering-wheel mesh at the driver's seat, tilted toward the driver.</summary>
    public GameObject SteeringWheel(Vector3 centre, float radius = 0.19f)
    {
        var wheel = Part(VehicleParts.SteeringWheel, new MeshBuilder()
            .Cylinder(Vector3.Zero, radius, 0.035f, 2, 14)
            .Box(new Vector3(0, 0, -0.1f), new Vector3(0.05f, 0.05f, 0.2f)), VehicleMaterials.Plastic, collider: false);
        wheel.Tag = "";
        wheel.Transform.LocalPosition = centre;
        wheel.Transform.LocalRotation = Rotation.AngleAxis(-25f, Vector3.UnitX);
        return wheel;
    }

    /// <summary>Lets each subsystem fit its components, then takes the vehicle's picture.</summary>
    public GameObject Finish(float spawndistance = 9f)
    {
        Details.spawndistance = spawndistance;
        DrivetrainFitting.Fit(Root);
        DamageFitting.Fit(Root);
        LinkageFitting.Fit(Root);
        Details.image = VehiclePicture.Render(Root);
        return Root;
    }
}
