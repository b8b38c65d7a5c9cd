/*
 * Checks generated meshes and the bookkeeping around them: winding, normals, tangents, bounds,
 * version counters and copies. Most tests build a shape with ProceduralMeshes, alter or recompute
 * it, and compare its arrays with geometry worked out by hand. The version tests read a counter,
 * write through a mesh property and expect the counter to move, since the window relies on it to
 * notice changes. Where an object shows the mesh, its transform's stamp must move as well. Vertex
 * arrays are handed out live, so an edit in place alters the mesh itself.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Holds factories rather than meshes, so a case builds its own mesh when it runs. The shapes
    /// must bulge outward round the centre of their bounds, as the facing test below depends on it.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> ClosedShapes => new()
    {
        { "box", () => ProceduralMeshes.Box(new Vector3(2, 1, 3)) },
        { "subdivided box", () => ProceduralMeshes.SubdividedBox(new Vector3(2, 1, 3), 5) },
        { "rounded box", () => ProceduralMeshes.RoundedBox(new Vector3(1.8f, 0.9f, 4.2f), 0.2f) },
        { "cylinder", () => ProceduralMeshes.Cylinder(0.5f, 2f) },
        { "cone", () => ProceduralMeshes.Cone(0.5f, 1f) },
        { "sphere", () => ProceduralMeshes.Sphere(1f) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_their_normals_agree(string name, Func<Mesh> make)
    {
        var mesh = make();
        var center = mesh.Bounds.Center;
        var v = mesh.Vertices;
        int checkedFaces = 0;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (v[mesh.Triangles[t]], v[mesh.Triangles[t + 1]], v[mesh.Triangles[t + 2]]);
            var n = Mesh.FaceNormal(a, b, c);
            // A triangle collapsed to a line or point has no direction to test. The count of the
            // others is kept so that a mesh of nothing but such triangles fails.
            if (n.LengthSquared() < 1e-12f) continue;
            // The vector from the centre to the triangle's middle points outward on these shapes,
            // so a correctly wound face gives a positive dot product. On the top of the 2 x 1 x 3
            // box both point up; reversed winding would turn the normal down and the sign
            // negative.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - center) > 0, $"{name}: triangle {t / 3} faces inward");
            // Agreement means less than a right angle apart, which leaves room for smooth normals
            // that lean away from the flat face. Only the triangle's first corner is compared.
            Assert.True(Vector3.Dot(n, mesh.Normals[mesh.Triangles[t]]) > 0, $"{name}: triangle {t / 3} disagrees with its vertex normal");
            checkedFaces++;
        }
        Assert.True(checkedFaces > 0);
    }

    [Fact]
    public void Recalculated_normals_of_a_box_point_out_of_its_faces_and_bounds_follow_the_vertices()
    {
        var mesh = ProceduralMeshes.SubdividedBox(new Vector3(2, 2, 2), 3);
        // Wipes the normals the generator supplied, so that right answers can only come from the
        // recalculation.
        mesh.Normals = new Vector3[mesh.Vertices.Length];
        mesh.RecalculateNormals();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            // A vertex in the middle of a face (not on an edge) gets that face's normal exactly.
            int onFaces = new[] { p.X, p.Y, p.Z }.Count(c => MathF.Abs(MathF.Abs(c) - 1f) < 1e-4f);
            // The box reaches from -1 to 1, so the number of coordinates at ±1 is the number of
            // faces the vertex lies on. (1, 0.3, 0.3) counts one and is tested; (1, 1, 0.3) is on
            // an edge, where no single face normal need apply, and is skipped.
            if (onFaces != 1) continue;
            // The face's outward normal: the unit axis of the coordinate at ±1, carrying that
            // coordinate's sign.
            var axis = MathF.Abs(p.X) > 0.999f ? Vector3.UnitX * MathF.Sign(p.X) : MathF.Abs(p.Y) > 0.999f ? Vector3.UnitY * MathF.Sign(p.Y) : Vector3.UnitZ * MathF.Sign(p.Z);
            Assert.True(Vector3.Distance(axis, mesh.Normals[i]) < 1e-4f, $"vertex {p} has normal {mesh.Normals[i]}");
        }

        var moved = mesh.Vertices;
        moved[0] = new Vector3(5, 0, 0);
        mesh.Vertices = moved;
        mesh.RecalculateBounds();
        Assert.Equal(5f, mesh.Bounds.Max.X, 4);
        // Only one vertex was moved, so others still hold the -1 side; the bounds must grow
        // towards 5 and not shift.
        Assert.Equal(-1f, mesh.Bounds.Min.X, 4);
    }

    [Fact]
    public void Writing_vertices_back_or_recomputing_moves_the_version_the_window_watches()
    {
        var mesh = ProceduralMeshes.Box(Vector3.One);
        int before = mesh.Version;
        var v = mesh.Vertices;
        v[0] += Vector3.UnitY;
        mesh.Vertices = v;
        // Only a difference is asked for, not a step of one, so a write may move the counter by
        // any amount.
        Assert.NotEqual(before, mesh.Version);
        int afterWrite = mesh.Version;
        mesh.RecalculateNormals();
        Assert.NotEqual(afterWrite, mesh.Version);
        // Moving vertices keeps the triangles (the window refreshes buffers); new triangles need a new upload.
        int topology = mesh.TopologyVersion;
        // Drops the last three indices, which is one whole triangle, so the list stays a multiple
        // of three.
        mesh.Triangles = mesh.Triangles[..^3];
        Assert.NotEqual(topology, mesh.TopologyVersion);
    }

    public static TheoryData<string, Action<Mesh>> DrawnDataWrites => new()
    {
        { "vertices", m => m.Vertices = m.Vertices },
        { "normals", m => m.Normals = m.Normals.Select(n => -n).ToArray() },
        { "colours", m => m.Colors = Enumerable.Repeat(Color.Black, m.VertexCount).ToArray() },
        { "triangles", m => m.Triangles = m.Triangles[..^3] },
        { "shading asked for when read", m => m.RecalculateShadingWhenRead() },
    };

    // A car repainted through its mesh's colours (or with its normals written back) kept its old look:
    // only vertices and triangles told the window the mesh had changed.
    [Theory]
    [MemberData(nameof(DrawnDataWrites))]
    public void Assigning_any_drawn_array_marks_the_mesh_and_the_object_showing_it_changed(string what, Action<Mesh> write)
    {
        var scene = new Scene("test", 0);
        var shown = scene.CreateObject("panel").AddComponent<MeshFilter>();
        var mesh = ProceduralMeshes.Box(Vector3.One);
        // The mesh is attached before both counters are read, so that showing it is not taken for
        // the change made by the write.
        shown.Mesh = mesh;
        int version = mesh.Version;
        long stamp = shown.Transform.SubtreeStamp;
        write(mesh);
        Assert.True(mesh.Version != version, $"assigning {what} left the version");
        Assert.True(shown.Transform.SubtreeStamp != stamp, $"assigning {what} left the object's stamp");
    }

    /// <summary>
    /// A spring reshaped every frame has its shading worked out only when something reads it: it must
    /// come out as recomputing at once would (from the shape the mesh has by then), and reading it must
    /// be no change of its own, or the window would upload the mesh again every frame it draws it.
    /// Normals written meanwhile stand.
    /// </summary>
    [Fact]
    public void Shading_worked_out_when_read_is_the_shading_of_the_shape_and_reading_it_changes_nothing()
    {
        var mesh = ProceduralMeshes.SubdividedBox(new Vector3(2, 1, 3), 3);
        var bent = mesh.Vertices;
        // Lifts each vertex by 0.3 z², so the ends at z = ±1.5 rise 0.675 m and the old shading no
        // longer fits. The array is edited in place, and the clone is taken afterwards so that
        // both meshes have the bent shape.
        for (int i = 0; i < bent.Length; i++) bent[i] += new Vector3(0, 0.3f * bent[i].Z * bent[i].Z, 0);
        var atOnce = mesh.Clone();
        atOnce.RecalculateNormals();
        atOnce.RecalculateTangents();

        mesh.RecalculateShadingWhenRead();
        // Read after the request, which moves the version itself, and before the first read of the
        // shading, which must not.
        int version = mesh.Version;
        // Tangents are read before normals, so the pending work must be done whichever array is
        // asked for first.
        Assert.Equal(atOnce.Tangents, mesh.Tangents);
        Assert.Equal(atOnce.Normals, mesh.Normals);
        Assert.Equal(version, mesh.Version);

        mesh.RecalculateShadingWhenRead();
        var written = Enumerable.Repeat(Vector3.UnitX, mesh.VertexCount).ToArray();
        mesh.Normals = written;
        // The same instance must come back: the request still pending from above may not replace
        // normals written after it.
        Assert.Same(written, mesh.Normals);
    }

    [Fact]
    public void Tangents_are_unit_length_and_at_right_angles_to_the_normals()
    {
        var mesh = ProceduralMeshes.RoundedBox(Vector3.One, 0.2f, 6);
        mesh.RecalculateTangents();
        Assert.Equal(mesh.Vertices.Length, mesh.Tangents.Length);
        for (int i = 0; i < mesh.Tangents.Length; i++)
        {
            var t = new Vector3(mesh.Tangents[i].X, mesh.Tangents[i].Y, mesh.Tangents[i].Z);
            Assert.Equal(1f, t.Length(), 3);
            Assert.True(MathF.Abs(Vector3.Dot(t, mesh.Normals[i])) < 1e-3f);
            // W holds only the handedness of the tangent frame, the sign that gives the bitangent
            // its side, so nothing but 1 or -1 is valid.
            Assert.True(MathF.Abs(mesh.Tangents[i].W) == 1f);
        }
    }

    [Fact]
    public void A_rounded_box_is_dense_and_stays_inside_its_size_with_rounded_corners()
    {
        var size = new Vector3(1.8f, 0.9f, 4.2f);
        var mesh = ProceduralMeshes.RoundedBox(size, 0.2f);
        Assert.True(mesh.Vertices.Length >= 600, $"only {mesh.Vertices.Length} vertices");
        // Half of each side (0.9, 0.45, 2.1) plus a tenth of a millimetre for rounding.
        Assert.All(mesh.Vertices, p => Assert.True(MathF.Abs(p.X) <= 0.9001f && MathF.Abs(p.Y) <= 0.4501f && MathF.Abs(p.Z) <= 2.1001f));
        // The corner is cut: no vertex reaches the box's corner point.
        var corner = size / 2;
        // Taking absolute values folds the eight corners onto one. With a radius of 0.2 the
        // rounded surface stays about 0.2 * (√3 - 1) = 0.15 from the corner point, so 0.05 leaves
        // a margin while a sharp corner fails.
        Assert.All(mesh.Vertices, p => Assert.True(Vector3.Distance(Vector3.Abs(p), corner) > 0.05f));
    }

    [Fact]
    public void Terrain_follows_the_height_function_and_roads_lie_just_above_their_centre_line()
    {
        var terrain = ProceduralMeshes.HeightField(10, 2f, (x, z) => 0.1f * x + 0.2f * z);
        // Ten cells a side need 11 x 11 = 121 vertices, and at 2 m a cell the field is 20 m wide.
        Assert.Equal(121, terrain.Vertices.Length);
        Assert.All(terrain.Vertices, p => Assert.Equal(0.1f * p.X + 0.2f * p.Z, p.Y, 4));
        // The slopes of 0.1 and 0.2 give a normal with Y = 1 / √(1 + 0.01 + 0.04), about 0.98.
        Assert.All(terrain.Normals, n => Assert.True(n.Y > 0.9f));
        Assert.Equal(20f, terrain.Bounds.Size.X, 3);

        var road = ProceduralMeshes.RoadStrip(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 20) }, 4f, 0.05f);
        Assert.All(road.Vertices, p => Assert.Equal(0.05f, p.Y, 4));
        Assert.All(road.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Every triangle faces up (seen from above it is not culled).
        for (int t = 0; t < road.Triangles.Length; t += 3)
            Assert.True(Mesh.FaceNormal(road.Vertices[road.Triangles[t]], road.Vertices[road.Triangles[t + 1]], road.Vertices[road.Triangles[t + 2]]).Y > 0);
        // A single point gives no direction to lay the strip along, so it is refused.
        Assert.Throws<ArgumentException>(() => ProceduralMeshes.RoadStrip(new[] { Vector3.Zero }, 4f));
    }

    [Fact]
    public void A_wheel_turns_about_x_with_a_dark_tyre_and_a_light_rim()
    {
        var wheel = ProceduralMeshes.Wheel(0.35f, 0.22f);
        // The axle lies along X, so the size in X is the tyre's width and the size in Y is twice
        // the radius.
        Assert.Equal(0.22f, wheel.Bounds.Size.X, 2);
        Assert.Equal(0.70f, wheel.Bounds.Size.Y, 2);
        Assert.InRange(wheel.Bounds.Size.Z, 0.68f, 0.70f); // a polygon round the axle
        Assert.Equal(wheel.Vertices.Length, wheel.Colors.Length);
        // Pairs each vertex's distance from the axle with its colour, so tyre and rim are told
        // apart by radius alone.
        var outer = wheel.Vertices.Select((p, i) => (r: MathF.Sqrt(p.Y * p.Y + p.Z * p.Z), c: wheel.Colors[i])).ToList();
        Assert.All(outer.Where(o => o.r > 0.34f), o => Assert.True(o.c.R < 0.2f));
        Assert.Contains(outer, o => o.r < 0.15f && o.c.R > 0.5f);
    }

    [Fact]
    public void Each_copy_of_an_object_edits_its_own_mesh()
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("s", _ => { });
        var template = new GameObject("panel");
        template.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
        var a = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshFilter>()!.Mesh!;
        var b = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotSame(a, b);
        // Written in place without assigning back. Distinct mesh objects could still share one
        // vertex array, and this edit would then show in the other copy or the template.
        a.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(a.Vertices[0], b.Vertices[0]);
        Assert.NotEqual(a.Vertices[0], template.GetComponent<MeshFilter>()!.Mesh!.Vertices[0]);
    }

    [Fact]
    public void World_bounds_follow_the_pose_and_scale_of_the_object()
    {
        var host = HeadlessHost.ForTests();
        MeshRenderer renderer = null!;
        host.LoadScene("s", s =>
        {
            var o = s.CreateObject("bar");
            o.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(4, 1, 1));
            renderer = o.AddComponent<MeshRenderer>();
            o.Transform.Position = new Vector3(10, 0, 0);
            o.Transform.Rotation = Rotation.AngleAxis(90, Vector3.UnitY);
            o.Transform.LocalScale = new Vector3(2, 1, 1);
        });
        // Read without running a frame, so the bounds must come from the pose as it was just set.
        var bounds = renderer.WorldBounds;
        Assert.Equal(new Vector3(10, 0, 0), bounds.Center);
        // 4 m long along X, doubled, then turned to lie along Z.
        Assert.Equal(1f, bounds.Size.X, 3);
        // The order matters: scale works along the bar's own X, giving 4 * 2 = 8, and the quarter
        // turn then lays that length along Z, leaving the 1 m thickness in X.
        Assert.Equal(8f, bounds.Size.Z, 3);
    }

    [Fact]
    public void Glass_is_found_by_its_material_name_and_is_see_through()
    {
        var glass = new Material("glass", new Color(0.6f, 0.8f, 1f, 0.3f));
        var paint = new Material("paint", Color.Red);
        Assert.True(glass.IsTransparent);
        Assert.False(paint.IsTransparent);
        Assert.Equal("glass", glass.Name);
    }
}
