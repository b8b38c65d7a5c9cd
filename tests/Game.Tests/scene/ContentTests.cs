/*
 * Checks the shipped vehicle templates and their resource registration against the rules that the
 * rest of the game relies on. VehicleCatalog.All supplies the roster, and TemplateNames turns it
 * into theory cases, so a template added to the catalog is tested without a new line here. Each
 * case looks its template up again by name through Template. The roster test alone spells out the
 * expected names and order, so it has to change together with the catalog. The remaining tests
 * cover the rendered pictures, loading by resource path, and copying.
 */
using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.scene;

public class ContentTests
{
    public static TheoryData<string> TemplateNames => new(VehicleCatalog.All.Select(t => t.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so names must stay unique for these
    /// tests to run at all.
    /// </summary>
    private static GameObject Template(string name) => VehicleCatalog.All.Single(t => t.Name == name);

    [Fact]
    public void The_roster_has_every_vehicle_kind_with_distinct_ids_and_the_right_free_pool()
    {
        var details = VehicleCatalog.All.Select(t => t.GetComponent<vhicledetails>()!).ToList();
        // Equal counts before and after Distinct prove that no id repeats: ids 1, 2, 2 would give
        // 3 against 2.
        Assert.Equal(details.Count, details.Select(d => d.vehicl_id).Distinct().Count());
        // The comparison is by sequence, so reordering the catalog fails here just as adding or
        // dropping a vehicle does.
        Assert.Equal(new[] { "hatchback", "sportscar", "pickup", "truck", "tracked", "helicopter", "lightplane" }, VehicleCatalog.All.Select(t => t.Name));
        Assert.Equal(new[] { "hatchback", "sportscar", "pickup", "helicopter" },
            VehicleCatalog.All.Where(t => t.GetComponent<vhicledetails>()!.free2spawn).Select(t => t.Name));
        Assert.Equal(new[] { "helicopter", "lightplane" }, VehicleCatalog.All.Where(t => t.GetComponent<vhicledetails>()!.isheli).Select(t => t.Name));
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Every_template_follows_the_conventions(string name)
    {
        var root = Template(name);
        var d = root.GetComponent<vhicledetails>()!;

        Assert.False(string.IsNullOrWhiteSpace(d.v_name));
        Assert.True(d.paints.Count >= 2);
        Assert.NotEmpty(d.paintedparts);
        Assert.All(d.paintedparts, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));
        Assert.NotNull(root.GetComponent<Rigidbody>());

        var disables = root.FindChild("disables");
        Assert.NotNull(disables);
        Assert.NotNull(disables!.FindChild(VehicleParts.Dashboard));

        var cameras = root.GetComponent<cameramanager>()!;
        Assert.True(cameras.cameras.Length >= 2);
        Assert.NotNull(cameras.rearcamera);
        Assert.All(cameras.cameras.Append(cameras.rearcamera!), c => Assert.NotNull(c.GetComponent<Camera>()));
        // The rear camera is held apart from the array, so Append puts it under the same rule: it
        // too must hang below the disables child.
        Assert.All(cameras.cameras.Append(cameras.rearcamera!), c => Assert.True(c.Transform.IsChildOf(disables.Transform)));

        Assert.NotNull(root.FindChild(VehicleParts.Windscreen));
        Assert.Equal("glass", root.FindChild(VehicleParts.Windscreen)!.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.NotNull(root.FindChild(VehicleParts.EngineBlock));

        foreach (var wheel in root.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            var mesh = VehicleParts.WheelMeshOf(wheel.GameObject);
            Assert.NotNull(mesh);
            // Wheel damage bends the mesh's parent: a hub of its own, never the wheel collider's object and its ray.
            Assert.NotEqual(wheel.Transform, mesh!.Transform.Parent);
        }

        if (d.isheli)
        {
            var engine = root.GetComponent<airplaneengine>();
            Assert.NotNull(engine);
            // The isheli flag covers the light plane as well as the helicopter; isplane tells them
            // apart and must be true exactly when a Plane_fusalage is present.
            Assert.Equal(engine!.isplane, root.GetComponent<Plane_fusalage>() is not null);
        }
        else
        {
            Assert.True(root.GetComponentsInChildren<WheelCollider>(true).Count() >= 4);
            AssertWheelViewWatchesTheFrontLeftWheel(root, cameras);
            Assert.NotNull(root.FindChild(VehicleParts.SteeringWheel));
            Assert.NotNull(root.FindChild(VehicleParts.BrakeLightLeft));
            Assert.NotNull(root.FindChild(VehicleParts.ReverseLightRight));
        }
    }

    /// <summary>The cycle runs chase view, in-car view, wheel view, orbit view; the wheel view sits low beside the front-left wheel, facing it.</summary>
    private static void AssertWheelViewWatchesTheFrontLeftWheel(GameObject root, cameramanager cameras)
    {
        Assert.Equal(new[] { VehicleParts.ChaseCamera, VehicleParts.InCarCamera, VehicleParts.WheelCamera, VehicleParts.OrbitCamera }, cameras.cameras.Select(c => c.Name));
        Assert.NotNull(cameras.cameras[0].GetComponent<chasecamera>());
        var wheel = root.FindChild(VehicleParts.WheelFrontLeft)!.GetComponent<WheelCollider>()!;
        var view = cameras.cameras[2].Transform;
        // Both points are brought into the vehicle's own space before subtracting, so the result
        // does not depend on where the vehicle stands or which way it faces.
        var toWheel = root.Transform.InverseTransformPoint(wheel.Transform.Position) - root.Transform.InverseTransformPoint(view.Position);
        Assert.True(root.Transform.InverseTransformPoint(view.Position).Y < wheel.Radius, "the wheel view sits below the hub");
        // Left is negative X, so outboard of a left wheel means a smaller X. LocalPosition is
        // relative to the wheel's parent, so the comparison needs that parent to share the root's
        // frame.
        Assert.True(root.Transform.InverseTransformPoint(view.Position).X < wheel.Transform.LocalPosition.X, "the wheel view sits outboard of the wheel");
        Assert.InRange(toWheel.Length(), 0.8f, 4f);
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.8
        // means the view points within about 37 degrees of the wheel.
        Assert.True(Vector3.Dot(Vector3.Normalize(toWheel), root.Transform.InverseTransformDirection(view.Forward)) > 0.8f, "the wheel view faces the wheel");
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Every_picture_shows_the_vehicle_filling_its_frame(string name)
    {
        var image = Template(name).GetComponent<vhicledetails>()!.image!;
        // The extremes start reversed, so the first covered pixel sets both of them.
        int w = image.Width, h = image.Height, covered = 0, minX = w, maxX = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (image.Rgba[(y * w + x) * 4 + 3] > 0)
                {
                    covered++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
        // The lower bound rejects an empty or tiny picture, the upper one a picture whose
        // background is opaque too.
        Assert.InRange(covered, w * h / 10, w * h * 9 / 10);
        Assert.True(maxX - minX > w * 0.6f, $"the picture spans {maxX - minX} of {w} pixels");
    }

    [Fact]
    public void Networked_templates_are_registered_under_the_resource_folder_with_their_names()
    {
        var resources = GameContent.CreateResources();
        foreach (var template in VehicleCatalog.All)
        {
            var networked = resources.Load("VexloPrefab/" + template.Name, out var error);
            Assert.Null(error);
            Assert.Equal(template.Name, networked!.Name);
            Assert.Equal(template.GetComponent<vhicledetails>()!.vehicl_id, networked.GetComponent<vhicledetails>()!.vehicl_id);
        }
        // A path that steps out of the folder must load nothing, even though it ends in a template
        // name that the loop has just loaded.
        Assert.Null(resources.Load("VexloPrefab/../hatchback", out _));
    }

    [Fact]
    public void A_copied_template_keeps_its_own_paint_list_and_wires_its_own_parts()
    {
        var copy = Instantiator.Copy(Template("hatchback"));
        var d = copy.GetComponent<vhicledetails>()!;
        // If the copied lists still pointed at the template's parts, painting the copy would
        // recolour the template; the root of each part shows which vehicle it belongs to.
        Assert.All(d.paintedparts, p => Assert.Same(copy, p.Transform.Root.GameObject));
        Assert.All(copy.GetComponent<cameramanager>()!.cameras, c => Assert.Same(copy, c.Transform.Root.GameObject));
    }
}
