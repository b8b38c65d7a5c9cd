/*
 * Checks ShadowBatches, which joins the shadow casters riding on one body into a single mesh once
 * they hold still on it. A frame is Begin, one Add for each caster with its mesh and world matrix,
 * then Finish, which returns the meshes to draw and where. Car builds the scene and Frame plays
 * one such round; the tests then count the draws and compare their vertices in world space with
 * those of the separate panels.
 */
using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class ShadowBatchesTests
{
    /// <summary>A body at (5, 0, 0) with three box panels on it, side by side.</summary>
    private static (HeadlessHost Host, GameObject Body, MeshRenderer[] Panels) Car()
    {
        var host = HeadlessHost.ForTests();
        GameObject body = null!;
        var panels = new MeshRenderer[3];
        host.LoadScene("car", s =>
        {
            body = s.CreateObject("car");
            body.Transform.Position = new Vector3(5, 0, 0);
            body.AddComponent<BoxCollider>();
            // Kinematic, so gravity leaves the body alone and it moves only when a test moves it.
            body.AddComponent<Rigidbody>().IsKinematic = true;
            for (int i = 0; i < panels.Length; i++)
            {
                var part = s.CreateObject($"panel {i}", body.Transform);
                // With the body at x = 5 the panels' centres stand at x = 5, 7 and 9 and y = 1,
                // one unit clear of each other.
                part.Transform.LocalPosition = new Vector3(i * 2, 1, 0);
                part.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
                panels[i] = part.AddComponent<MeshRenderer>();
            }
        });
        host.RunFrames(1);
        return (host, body, panels);
    }

    /// <summary>
    /// Add has to accept each panel whether or not it has joined a batch yet; those that have not
    /// come back from Finish as draws of their own. The result is copied to a list so that it can
    /// be compared with later frames.
    /// </summary>
    private static List<(Mesh Mesh, Matrix4x4 World)> Frame(ShadowBatches batches, MeshRenderer[] panels)
    {
        batches.Begin();
        foreach (var p in panels) Assert.True(batches.Add(p, p.GetComponent<MeshFilter>()!.Mesh!, WorldMatrix.Of(p.Transform)));
        return batches.Finish().ToList();
    }

    /// <summary>
    /// The batches read the pose of a component through this function, here straight from its
    /// transform.
    /// </summary>
    private static ShadowBatches Batches() => new(c => WorldMatrix.Of(c.Transform));

    /// <summary>Every drawn vertex in world space, sorted, to compare what the shadow map receives.</summary>
    private static List<Vector3> WorldVertices(IEnumerable<(Mesh Mesh, Matrix4x4 World)> draws) =>
        draws.SelectMany(d => d.Mesh.Vertices.Select(v => Vector3.Transform(v, d.World)))
            .Select(v => new Vector3(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3)))
            .OrderBy(v => v.X).ThenBy(v => v.Y).ThenBy(v => v.Z).ToList();

    [Fact]
    public void Parts_that_hold_still_are_drawn_as_one_mesh_in_the_same_place()
    {
        var (_, _, panels) = Car();
        var batches = Batches();
        var first = Frame(batches, panels);
        // Nothing has held still for long enough in the first frame, so each panel is drawn by
        // itself.
        Assert.Equal(3, first.Count);
        List<(Mesh Mesh, Matrix4x4 World)> settled = first;
        for (int f = 0; f < 40; f++) settled = Frame(batches, panels);
        Assert.Single(settled);
        Assert.Equal(WorldVertices(first), WorldVertices(settled));
        // The same mesh object comes back the next frame: a settled batch is reused, not rebuilt.
        Assert.Same(settled[0].Mesh, Frame(batches, panels)[0].Mesh);
    }

    [Fact]
    public void A_part_that_moves_or_dents_leaves_the_batch_at_once_and_is_drawn_where_it_is()
    {
        var (_, body, panels) = Car();
        var batches = Batches();
        for (int f = 0; f < 40; f++) Frame(batches, panels);

        panels[1].Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        var moved = Frame(batches, panels);
        // One draw is the moved panel with its own mesh, the other is the two panels that stayed.
        Assert.Equal(2, moved.Count);
        Assert.Contains(moved, d => d.Mesh == panels[1].GetComponent<MeshFilter>()!.Mesh);
        // Panel 1 now has its centre at (2, 1.5, 0) on the body, so (7, 1.5, 0) in the world; half
        // a unit along each axis gives the corner (7.5, 2, 0.5).
        Assert.Contains(new Vector3(2.5f + 5, 2f, 0.5f), WorldVertices(moved));

        var dented = panels[2].GetComponent<MeshFilter>()!.Mesh!;
        var v = dented.Vertices;
        // Pulls one corner a tenth of the way towards the middle of the box.
        v[0] *= 0.9f;
        dented.Vertices = v;
        var after = Frame(batches, panels);
        Assert.Contains(after, d => d.Mesh == dented);

        // The body itself moving keeps the batch: it is drawn with the body's pose.
        for (int f = 0; f < 40; f++) Frame(batches, panels);
        // Each panel keeps its place relative to the body, so a new pose for the body is enough
        // and the batch stays whole.
        body.Transform.Position += new Vector3(0, 0, 3);
        var carried = Frame(batches, panels);
        Assert.Single(carried);
        // The expected vertices come from the panels as they are now, so the earlier move and dent
        // must both be in the rebuilt batch.
        Assert.Equal(WorldVertices(panels.Select(p => (p.GetComponent<MeshFilter>()!.Mesh!, WorldMatrix.Of(p.Transform)))), WorldVertices(carried));
    }

    [Fact]
    public void A_caster_on_no_body_is_left_to_be_drawn_on_its_own()
    {
        var host = HeadlessHost.ForTests();
        MeshRenderer post = null!;
        host.LoadScene("yard", s =>
        {
            var o = s.CreateObject("post");
            o.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
            post = o.AddComponent<MeshRenderer>();
        });
        var batches = Batches();
        batches.Begin();
        // False tells the caller to draw this one itself. Finish must then return nothing for it,
        // or it would be drawn twice.
        Assert.False(batches.Add(post, post.GetComponent<MeshFilter>()!.Mesh!, WorldMatrix.Of(post.Transform)));
        Assert.Empty(batches.Finish());
    }
}
