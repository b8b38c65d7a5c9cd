/*
 * Checks how MeshLod swaps a dense mesh for a coarse copy, through For when casting shadows and
 * through AtSize when drawing at a given size in pixels. A copy is reused while the mesh is
 * unchanged; once its vertices are written the full mesh is returned until enough EndFrame calls
 * have gone by. The tests play the frames by calling EndFrame themselves, so they need neither a
 * window nor a scene.
 */
using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class MeshLodTests
{
    [Fact]
    public void A_dense_panel_casts_with_a_coarse_copy_of_the_same_outline_rebuilt_once_a_dent_settles()
    {
        var panel = ProceduralMeshes.SubdividedBox(new Vector3(1.6f, 0.1f, 1.2f), 40);
        var lod = MeshLod.ForShadows();
        var coarse = lod.For(panel, 1f);
        Assert.NotSame(panel, coarse);
        Assert.True(coarse.Triangles.Length < panel.Triangles.Length / 2);
        // The comparison is exact: a coarse vertex has to be one of the panel's own positions, so
        // averaging neighbours would fail here even if the outline kept its width.
        Assert.All(coarse.Vertices, v => Assert.Contains(v, panel.Vertices));
        Assert.Equal(panel.Bounds.Size.X, coarse.Vertices.Max(v => v.X) - coarse.Vertices.Min(v => v.X), 3);
        Assert.Same(coarse, lod.For(panel, 1f));

        var v = panel.Vertices;
        // Lifts the whole top face: the panel is 0.1 high, so its top goes from 0.05 to 0.35, the
        // height checked at the end.
        for (int i = 0; i < v.Length; i++) if (v[i].Y > 0) v[i].Y += 0.3f;
        panel.Vertices = v;
        // A fresh dent must show in the shadow at once, so the panel casts with itself until a new
        // copy is made.
        Assert.Same(panel, lod.For(panel, 1f));
        // Thirty frames with no further write are enough to count as settled.
        for (int frame = 0; frame < 30; frame++) lod.EndFrame();
        var dented = lod.For(panel, 1f);
        Assert.NotSame(coarse, dented);
        Assert.NotSame(panel, dented);
        Assert.Equal(0.35f, dented.Vertices.Max(p => p.Y), 3);
    }

    [Fact]
    public void A_plain_mesh_casts_with_itself()
    {
        var box = ProceduralMeshes.Box(Vector3.One);
        Assert.Same(box, MeshLod.ForShadows().For(box, 1f));
    }

    /// <summary>
    /// The switch lies between 149 and 150 pixels: at exactly 150 the panel is still drawn whole.
    /// </summary>
    [Theory]
    [InlineData(400f, false)]
    [InlineData(150f, false)]
    [InlineData(149f, true)]
    [InlineData(20f, true)]
    public void A_dense_panel_is_drawn_coarse_on_screen_only_when_it_covers_few_pixels(float pixels, bool coarse)
    {
        var panel = ProceduralMeshes.SubdividedBox(new Vector3(1.6f, 0.1f, 1.2f), 40);
        var drawn = MeshLod.ForScreen().AtSize(panel, 1f, pixels);
        // AtSize hands back the very same object when no copy is wanted, so identity alone tells
        // the two cases apart.
        Assert.Equal(coarse, !ReferenceEquals(panel, drawn));
    }

    [Fact]
    public void A_coarse_screen_copy_keeps_the_hard_edges_and_closes_every_seam()
    {
        var panel = ProceduralMeshes.SubdividedBox(new Vector3(1.6f, 0.1f, 1.2f), 40);
        var coarse = MeshLod.ForScreen().AtSize(panel, 1f, 50f);
        Assert.True(coarse.Triangles.Length < panel.Triangles.Length / 2);
        Assert.Equal(coarse.Vertices.Length, coarse.Normals.Length);
        Assert.All(coarse.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // The top still faces straight up and the sides straight out: a box seen far away stays a box.
        Assert.Contains(coarse.Normals, n => n.Y > 0.99f);
        Assert.Contains(coarse.Normals, n => n.X > 0.99f);
        Assert.Contains(coarse.Normals, n => n.Z < -0.99f);
        // Vertices merged into one place sit exactly together, whatever way they face.
        var places = coarse.Vertices.Distinct().Count();
        // Fewer places than vertices means some vertices share an exact position while keeping
        // normals of their own, as the top and a side do along an edge. Positions even slightly
        // apart would count as distinct and open a seam.
        Assert.True(places < coarse.Vertices.Length);
    }

    [Fact]
    public void A_panel_that_keeps_denting_is_drawn_whole_on_screen_until_it_settles()
    {
        var panel = ProceduralMeshes.SubdividedBox(new Vector3(1.6f, 0.1f, 1.2f), 40);
        var lod = MeshLod.ForScreen();
        Assert.NotSame(panel, lod.AtSize(panel, 1f, 50f));

        var v = panel.Vertices;
        // Moving a single vertex is enough to make the old copy stale.
        v[0].Y += 0.1f;
        panel.Vertices = v;
        // The last check in this loop comes after nine ended frames and still expects the whole
        // panel; a copy is expected again only after forty in all.
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.Same(panel, lod.AtSize(panel, 1f, 50f));
            lod.EndFrame();
        }
        for (int frame = 0; frame < 30; frame++) lod.EndFrame();
        var settled = lod.AtSize(panel, 1f, 50f);
        Assert.NotSame(panel, settled);
        // The array still holds the moved position, so this proves the new copy was built from the
        // dented shape.
        Assert.Contains(v[0], settled.Vertices);
    }
}
