/*
 * Checks ShadowLod, which gives a dense mesh a coarse copy to cast its shadow with and a plain
 * mesh itself. The copy is reused until the vertices are written, and the next call after a write
 * already returns a new one, with no frames to wait in between.
 */
using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class ShadowLodTests
{
    [Fact]
    public void A_dense_panel_casts_with_a_coarse_copy_of_the_same_outline_rebuilt_after_a_dent()
    {
        var panel = ProceduralMeshes.SubdividedBox(new Vector3(1.6f, 0.1f, 1.2f), 40);
        var lod = new ShadowLod();
        var coarse = lod.For(panel, 1f);
        Assert.NotSame(panel, coarse);
        Assert.True(coarse.Triangles.Length < panel.Triangles.Length / 2);
        Assert.All(coarse.Vertices, v => Assert.Contains(v, panel.Vertices));
        Assert.Equal(panel.Bounds.Size.X, coarse.Vertices.Max(v => v.X) - coarse.Vertices.Min(v => v.X), 3);
        Assert.Same(coarse, lod.For(panel, 1f));

        var v = panel.Vertices;
        for (int i = 0; i < v.Length; i++) if (v[i].Y > 0) v[i].Y += 0.3f;
        panel.Vertices = v;
        // The top was at half of 0.1, so 0.05, and was lifted by 0.3: the new copy must reach
        // 0.35.
        var dented = lod.For(panel, 1f);
        Assert.NotSame(coarse, dented);
        Assert.Equal(0.35f, dented.Vertices.Max(p => p.Y), 3);
    }

    [Fact]
    public void A_plain_mesh_casts_with_itself()
    {
        var box = ProceduralMeshes.Box(Vector3.One);
        // A box without subdivisions gets no copy at all, so the same object comes back.
        Assert.Same(box, new ShadowLod().For(box, 1f));
    }
}
