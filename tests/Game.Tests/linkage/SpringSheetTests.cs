using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.linkage;

public class SpringSheetTests
{
    // Vertices along the spring's axis; index 5 repeats index 3.
    private static readonly float[] Zs = { 0f, 0.05f, 0.1f, 0.15f, 0.3f, 0.15f };

    private sealed record Rig(HeadlessHost Host, SpringSheet Sheet, Transform Target, Mesh Asset);

    private static Rig Build(float slab = 0.1f, List<string>? log = null, Mesh? asset = null)
    {
        SpringSheet sheet = null!;
        Transform target = null!;
        asset ??= new Mesh { Vertices = Zs.Select(z => new Vector3(0, 0, z)).ToArray() };
        var host = LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            body.Transform.Position = new Vector3(1, 2, 3);
            var coil = scene.CreateObject("spring", body.Transform);
            coil.AddComponent<MeshFilter>().Mesh = asset;
            target = scene.CreateObject("seat", body.Transform).Transform;
            target.LocalPosition = new Vector3(0, 0, 0.3f);
            sheet = coil.AddComponent<SpringSheet>();
            sheet.TargetTransform = target;
            sheet.MaxZDistBetweenVertices = slab;
            sheet.UpdateStartPosition();
        });
        if (log is not null) host.Runtime.Log.LineWritten += line => log.Add(line.Message);
        host.RunFrame();
        return new Rig(host, sheet, target, asset);
    }

    private const float Millimetre = 1e-3f;

    /// <summary>
    /// The sheet is reshaped only once its target has moved by what could show: smaller moves, however
    /// many, leave it as it is, and the move that takes the target past the limit shows the shape for
    /// where the target is then (index 4 sits in the slab that follows the target fully).
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f }, 0f)]
    [InlineData(new[] { 0.3f, 0.1f }, 0f)]
    [InlineData(new[] { 0.3f, 0.3f }, 0.6f)]
    [InlineData(new[] { 0.6f }, 0.6f)]
    [InlineData(new[] { 0.6f, -0.3f }, 0.6f)]
    public void Moves_below_what_shows_leave_the_shape_and_the_next_one_catches_up(float[] stepsInMm, float shownInMm)
    {
        Assert.Equal(0.5f, SpringSheet.ReshapeDistance / Millimetre, 3);
        var rig = Build();
        float z = 0.3f;
        foreach (float step in stepsInMm)
        {
            z += step * Millimetre;
            rig.Target.LocalPosition = new Vector3(0, 0, z);
            rig.Host.RunFrame();
        }
        Assert.Equal(0.3f + shownInMm * Millimetre, rig.Sheet.MeshFilter!.Mesh!.Vertices[4].Z, 6);
    }

    /// <summary>
    /// The story: a shape asked for by hand was not remembered, so the frame after it measured the
    /// target's moves from the shape before: 0.4 mm back from a hand-made shape 0.3 mm out (0.7 mm
    /// off the shown one) passed as too small to show, and the sheet stayed wrong on screen.
    /// </summary>
    [Fact]
    public void A_shape_made_by_hand_is_where_the_next_frame_measures_the_target_from()
    {
        var rig = Build();
        rig.Target.LocalPosition = new Vector3(0, 0, 0.3f + 0.3f * Millimetre);
        rig.Sheet.UpdateMesh();
        rig.Target.LocalPosition = new Vector3(0, 0, 0.3f - 0.4f * Millimetre);
        rig.Host.RunFrame();
        Assert.Equal(0.3f - 0.4f * Millimetre, rig.Sheet.MeshFilter!.Mesh!.Vertices[4].Z, 6);
    }

    /// <summary>
    /// A coil's texture coordinates are all alike, so its tangents are set from its normals instead of
    /// summed over its triangles: they must come out as the mesh's own recomputation gives them.
    /// </summary>
    [Fact]
    public void A_bent_coil_has_the_normals_and_tangents_the_mesh_would_compute()
    {
        var coil = Vexlo.Game.Content.Vehicles.LinkageShapes.Coil("coil", 0.3f, 0.06f, 0.011f, turns: 5, perTurn: 8);
        var rig = Build(slab: 0.02f, asset: coil);
        rig.Target.LocalPosition = new Vector3(0.03f, -0.01f, 0.27f);
        rig.Host.RunFrame();

        var mesh = rig.Sheet.MeshFilter!.Mesh!;
        var reference = mesh.Clone();
        reference.RecalculateNormals();
        reference.RecalculateTangents();
        Assert.NotEqual(coil.Vertices, mesh.Vertices);
        Assert.Equal(reference.Normals, mesh.Normals);
        Assert.Equal(reference.Tangents, mesh.Tangents);
    }

    [Fact]
    public void Slabs_are_cut_along_z_with_weights_falling_to_zero_at_the_far_end()
    {
        var rig = Build();
        var groups = rig.Sheet.VerticesGroups;
        Assert.Equal(new[] { 0.05f, 0.15f, 0.3f }, groups.Select(g => g.StartCenterPoint.Z).ToArray(), new FloatClose());
        Assert.Equal(new[] { 0.25f, 0.15f, 0f }, groups.Select(g => g.DistanceToTargetPoint).ToArray(), new FloatClose());
        Assert.Equal(new[] { 0f, 0.4f, 1f }, groups.Select(g => g.ProcentDeformstion).ToArray(), new FloatClose());
        Assert.Equal(new[] { 3, 5 }, groups[1].VerticesCenterOffset.Keys.Order().ToArray());
        Assert.Equal(Zs.Length, groups.Sum(g => g.VerticesCenterOffset.Count));
    }

    [Fact]
    public void Moving_the_target_moves_each_slab_by_its_weight_and_going_back_restores_the_rest_shape()
    {
        var rig = Build();
        var mesh = rig.Sheet.MeshFilter!.Mesh!;
        rig.Target.LocalPosition = new Vector3(0, 0, 0.4f);
        rig.Host.RunFrame();
        float[] moved = mesh.Vertices.Select((v, i) => v.Z - Zs[i]).ToArray();
        Assert.Equal(new[] { 0f, 0f, 0f, 0.04f, 0.1f, 0.04f }, moved, new FloatClose());

        rig.Target.LocalPosition = new Vector3(0, 0, 0.3f);
        rig.Host.RunFrame();
        Assert.Equal(Zs.Select(z => new Vector3(0, 0, z)).ToArray(), mesh.Vertices);
        Assert.Equal(Zs.Select(z => new Vector3(0, 0, z)).ToArray(), rig.Asset.Vertices);
        Assert.NotSame(rig.Asset, mesh);
    }

    [Fact]
    public void An_inactive_target_holds_the_shape_and_a_collision_freezes_it()
    {
        var rig = Build();
        var mesh = rig.Sheet.MeshFilter!.Mesh!;
        rig.Target.LocalPosition = new Vector3(0, 0.1f, 0.3f);
        rig.Host.RunFrame();
        var bent = mesh.Vertices.ToArray();
        rig.Target.GameObject.SetActive(false);
        rig.Target.LocalPosition = new Vector3(0, 0, 0.3f);
        rig.Host.RunFrame();
        Assert.Equal(bent, mesh.Vertices);

        rig.Target.GameObject.SetActive(true);
        LinkageRig.CollisionBegins(rig.Sheet.GameObject, LinkageRig.HitBy(LinkageRig.Wall(rig.Host.Scene)));
        rig.Host.RunFrame();
        Assert.Equal(bent, mesh.Vertices);
    }

    /// <summary>A slab thickness below 0 used to hang the game at start-up, cutting slabs that never took a vertex.</summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public async Task A_slab_thickness_below_zero_is_reported_once_and_leaves_the_sheet_as_modelled(float slab)
    {
        var log = new List<string>();
        var start = Task.Run(() => Build(slab, log));
        Assert.Same(start, await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))));
        var rig = await start;
        rig.Target.LocalPosition = new Vector3(0, 0, 0.4f);
        rig.Host.RunFrames(2);

        Assert.Single(log, l => l.Contains("MaxZDistBetweenVertices", StringComparison.Ordinal));
        Assert.Empty(rig.Sheet.VerticesGroups);
        Assert.Equal(Zs.Select(z => new Vector3(0, 0, z)).ToArray(), rig.Sheet.MeshFilter!.Mesh!.Vertices);
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }
}
