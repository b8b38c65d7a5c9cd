/*
 * Checks that damage fitting turns a plain vehicle template into one that can be dented, and that
 * the mesh subdivision under it keeps its promises. Template builds a small car out of Box meshes,
 * DamageFitting.Fit changes that car in place from Definition, and the tests then read the
 * components back. One test goes on to instantiate the fitted template in a headless host, because
 * the copy takes its names and its own mesh there. The subdivision tests call PanelMesh directly
 * on a box, and the last class applies the panel and wheel rules to the vehicles of the catalogue.
 */
using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

public class FittingTests
{
    /// <summary>A closed box of 8 shared corners and 12 triangles.</summary>
    private static Mesh Box(Vector3 size)
    {
        // The corner index is read as three bits: bit 0 picks the X side, bit 1 the Y side, bit 2
        // the Z side. Corner 5 (binary 101) is therefore +X, -Y, +Z. The triangle list relies on
        // this numbering, so changing the bit order would break the faces.
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        int[] t = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        return new Mesh { Name = "box", Vertices = v, Triangles = t, Bounds = new Bounds(Vector3.Zero, size) };
    }

    /// <summary>The bumpers break loose, the roof stays.</summary>
    private static readonly VehicleDefinition Definition = new()
    {
        File = "car.json", Name = "car", Kind = VehicleKind.Car, Mass = 1200f, CentreOfMass = Vector3.Zero,
        Panels = new[]
        {
            new PanelDefinition(VehicleParts.FrontBumper, "plastic", FallsOff: true, FallThreshold: 8f), new PanelDefinition(VehicleParts.Roof, "paint", FallsOff: false),
            new PanelDefinition(VehicleParts.RearBumper, "plastic", FallsOff: true, FallThreshold: 8f),
        },
        Sounds = new SoundSet("engine", "turbo", "wind", "beeper", "gear", "crash", "skid", "thump_soft", "thump_hard", "offroad"),
    };

    /// <summary>
    /// Names must match those in Definition, since the tests look panels and wheels up by them. The
    /// order matters too: the spawn test expects front bumper, roof and rear bumper in the order
    /// they are added here.
    /// </summary>
    private static GameObject Template()
    {
        var root = new GameObject("car");
        root.AddComponent<Rigidbody>().Mass = 1200f;
        foreach (var (name, z) in new[] { (VehicleParts.FrontBumper, 1.9f), (VehicleParts.Roof, 0f), (VehicleParts.RearBumper, -1.9f) })
        {
            var panel = new GameObject(name, null, root.Transform) { Tag = "part" };
            panel.Transform.LocalPosition = new Vector3(0f, 0.5f, z);
            var mesh = Box(new Vector3(1.7f, 0.4f, 0.2f));
            panel.AddComponent<MeshFilter>().Mesh = mesh;
            // Filter and collider start out on the same coarse mesh, so a fitting that refined
            // only one of them would be caught by the Same check on the fitted panel.
            panel.AddComponent<MeshCollider>().SharedMesh = mesh;
        }
        // Has a mesh but no entry in Definition.Panels, which makes it the counterexample: having
        // a mesh alone must not earn a part a deform.
        new GameObject("interior", null, root.Transform).AddComponent<MeshFilter>().Mesh = Box(Vector3.One);
        foreach (var name in new[] { VehicleParts.WheelFrontLeft, VehicleParts.WheelFrontRight })
        {
            var wheel = new GameObject(name, null, root.Transform);
            wheel.AddComponent<WheelCollider>();
            new GameObject(name + VehicleParts.WheelMeshSuffix, null, wheel.Transform).AddComponent<MeshFilter>().Mesh = Box(new Vector3(0.2f, 0.6f, 0.6f));
        }
        return root;
    }

    [Fact]
    public void Every_body_panel_gets_a_dense_mesh_its_own_collider_body_and_joint_and_the_bumpers_may_fall_off()
    {
        var root = Template();

        DamageFitting.Fit(root, Definition);

        var body = root.GetComponent<Rigidbody>();
        foreach (var (name, falls) in new[] { (VehicleParts.FrontBumper, true), (VehicleParts.Roof, false), (VehicleParts.RearBumper, true) })
        {
            var panel = root.FindChild(name)!;
            var dent = panel.GetComponent<deform>()!;
            var mesh = panel.GetComponent<MeshFilter>()!.Mesh!;
            Assert.Equal(falls, dent.falloff);
            // Each panel starts as a box of 8 vertices, so a count above 100 can only come from
            // subdivision during the fit.
            Assert.True(mesh.Vertices.Length > 100, $"{name} has {mesh.Vertices.Length} vertices");
            Assert.Same(mesh, panel.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.False(panel.GetComponent<MeshCollider>()!.IsTrigger);
            Assert.NotNull(panel.GetComponent<Rigidbody>());
            Assert.Same(body, panel.GetComponent<FixedJoint>()!.ConnectedBody);
            Assert.NotNull(dent.sparks);
            Assert.NotNull(dent.bangsound!.Clip);
        }
        Assert.Null(root.FindChild("interior")!.GetComponent<deform>());
    }

    [Fact]
    public void The_wheel_damage_pairs_each_wheel_with_its_mesh_and_has_its_sounds_and_particles()
    {
        var root = Template();

        DamageFitting.Fit(root, Definition);

        var damage = root.GetComponent<effect>()!;
        Assert.Equal(2, damage.wheels.Length);
        // The two arrays are parallel: the mesh at index i belongs to the wheel at index i.
        // Comparing names catches a mesh list gathered in another order, which equal lengths would
        // not show.
        for (int i = 0; i < damage.wheels.Length; i++)
            Assert.Equal(damage.wheels[i].GameObject.Name + VehicleParts.WheelMeshSuffix, damage.wheelmeshes[i].Name);
        Assert.All(new[] { damage.skid, damage.softsus, damage.hardsus, damage.offroadaudio }, a => Assert.NotNull(a!.Clip));
        Assert.All(new[] { damage.smoke, damage.sparks, damage.offroadeffects }, p => Assert.NotNull(p));
    }

    [Fact]
    public void A_spawned_copy_of_the_template_dents_its_own_mesh_and_names_every_piece_after_itself()
    {
        var template = Template();
        // The template is fitted before it is copied, so the copy has to arrive with working
        // damage parts without being fitted itself.
        DamageFitting.Fit(template, Definition);
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("spawn", scene => car = Instantiator.Instantiate(template, scene, Vector3.Zero, Quaternion.Identity));
        host.RunFrames(1);

        // The instance id replaces the names of the root and the panels, so a panel of a spawned
        // car can't be found by its part name any more. That name survives in partname, checked
        // last. The template keeps its names, which is why FindChild still works on it.
        string tag = car.Transform.InstanceId.ToString();
        Assert.Equal(tag, car.Name);
        var panels = car.GetComponentsInChildren<deform>().ToArray();
        Assert.Equal(3, panels.Length);
        Assert.All(panels, p => Assert.Equal(tag, p.GameObject.Name));
        // Index 1 is the roof. If copy and template shared one mesh, a dent in one car would show
        // in every car spawned from that template.
        Assert.NotSame(template.FindChild(VehicleParts.Roof)!.GetComponent<MeshFilter>()!.Mesh, panels[1].m);
        Assert.Equal(new[] { "frontbumper", "roof", "rearbumper" }, panels.Select(p => p.partname));
    }

    [Fact]
    public void Subdividing_keeps_the_shape_shares_every_new_vertex_and_shortens_every_edge()
    {
        var box = Box(new Vector3(1.6f, 0.4f, 1.2f));

        // The longest edge is the diagonal of the 1.6 by 1.2 face, which is 2.0. Halving it three
        // times gives exactly 0.25, and each halving of all edges turns one triangle into four,
        // hence the factor 4 * 4 * 4 = 64 below.
        var dense = PanelMesh.Subdivide(box, 0.25f, 10_000, Vector3.One);

        Assert.Equal(dense.Triangles.Length, box.Triangles.Length * 64);
        // Distinct compares coordinates exactly. Two triangles that meet at an edge must reuse one
        // midpoint; a second vertex at the same place would let the panel tear open when it is
        // dented.
        Assert.Equal(dense.Vertices.Length, dense.Vertices.Distinct().Count());
        var min = dense.Vertices.Aggregate(Vector3.Min);
        var max = dense.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(new Vector3(-0.8f, -0.2f, -0.6f), min);
        Assert.Equal(new Vector3(0.8f, 0.2f, 0.6f), max);
        var t = dense.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Distance(dense.Vertices[t[i + k]], dense.Vertices[t[i + (k + 1) % 3]]) <= 0.25f);
    }

    [Fact]
    public void Subdividing_stops_before_the_vertex_budget_is_passed()
    {
        // An edge limit of 0.01 on a 10 m cube is out of reach, so the budget of 500 has to end
        // the work. Halving every edge takes the vertex count from 8 to 26, 98, 386 and then 1538.
        // The lower bound of 100 thus rejects stopping a pass early at 98, and the upper one
        // rejects the pass to 1538.
        var dense = PanelMesh.Subdivide(Box(new Vector3(10f, 10f, 10f)), 0.01f, 500, Vector3.One);

        Assert.InRange(dense.Vertices.Length, 100, 500);
    }
}

public class TemplateDamageTests
{
    [Fact]
    public void Every_ground_vehicle_template_has_dentable_panels_and_wheel_damage_and_no_aircraft_has_either()
    {
        foreach (var template in VehicleCatalog.All)
        {
            // Aircraft take the opposite branch: no deform on any child, inactive ones included,
            // and no effect on the root. The continue keeps them from the minimum counts below.
            bool aircraft = template.GetComponent<Vexlo.Game.scene.vhicledetails>()!.isheli;
            var panels = template.GetComponentsInChildren<deform>(includeInactive: true).ToArray();
            if (aircraft)
            {
                Assert.Empty(panels);
                Assert.Null(template.GetComponent<effect>());
                continue;
            }
            Assert.True(panels.Length >= 5, $"{template.Name} has {panels.Length} dentable panels");
            Assert.Contains(panels, p => p.falloff);
            var damage = template.GetComponent<effect>();
            Assert.NotNull(damage);
            Assert.True(damage!.wheels.Length >= 4, template.Name);
            Assert.All(damage.wheelmeshes, m => Assert.NotNull(m));
            foreach (var panel in panels)
            {
                int vertices = panel.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length;
                // The range applies to each panel by itself, not to the vehicle's total.
                Assert.InRange(vertices, 100, 2000);
            }
        }
    }
}
