/*
 * Checks carlistgenerator, which fills a wall with copies of a cell, one texture in each. Grid
 * builds a scene with a given number of columns and textures, runs one frame so the generator does
 * its work, and returns the generator with its child objects in creation order. The tests compare
 * the row count, the cell count and the name, place and texture of single cells.
 */
using Vexlo.Game.menus;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.menus;

public class PictureGridTests
{
    private static (carlistgenerator Generator, List<GameObject> Cells) Grid(int columns, int textures)
    {
        var host = HeadlessHost.ForTests();
        carlistgenerator generator = null!;
        host.LoadScene("wall", s =>
        {
            generator = s.CreateObject("wall").AddComponent<carlistgenerator>();
            generator.Transform.Position = new System.Numerics.Vector3(100, -50, 0);
            generator.horCells = columns;
            generator.spacingX = 10;
            generator.spacingY = 20;
            // The pattern for the cells: an object with an Image on a child, which is where each
            // texture ends up.
            var cell = new GameObject("cell");
            new GameObject("picture", null, cell.Transform).AddComponent<Image>();
            generator.emojibutton = cell;
            // The textures are named t0, t1 and so on, so a test can tell which one a cell
            // received. Four bytes hold the single pixel.
            for (int i = 0; i < textures; i++) generator.emojiees.Add(new Texture($"t{i}", 1, 1, new byte[4]));
        });
        host.RunFrame();
        return (generator, generator.Transform.Children.Select(t => t.GameObject).ToList());
    }

    /// <summary>
    /// Rows are textures divided by columns, rounded down: 25 / 10 gives 2 rows and 20 cells, and 7
    /// / 3 gives 2 rows and 6 cells. 20 / 10 also gives 2 rows, but the last texture is held back,
    /// so 19 cells remain.
    /// </summary>
    [Theory]
    [InlineData(10, 25, 2, 20)]
    [InlineData(10, 20, 2, 19)]   // the last texture never gets a cell
    [InlineData(10, 9, 0, 0)]
    [InlineData(0, 5, 10, 0)]     // no columns: nothing is built and the rows stay as they were
    [InlineData(3, 7, 2, 6)]
    public void The_grid_holds_full_columns_of_cells_without_the_last_texture(int columns, int textures, int rows, int cells)
    {
        var (generator, built) = Grid(columns, textures);
        Assert.Equal(rows, generator.verCells);
        Assert.Equal(cells, built.Count);
    }

    [Fact]
    public void Cells_go_down_each_column_named_row_x_column_with_the_textures_in_order()
    {
        var (generator, cells) = Grid(10, 25);
        Assert.Equal(generator.Transform.Position, generator.startPos);
        // With two rows, cells 0 and 1 fill the first column and index 2 is the top of the second.
        var third = cells[2];                    // column 2, row 1
        Assert.Equal("1x2", third.Name);
        Assert.Equal(new System.Numerics.Vector3(110, -50, 0), third.Transform.Position);
        Assert.Equal("t2", third.GetComponentInChildren<Image>()!.Texture!.Name);
        Assert.Equal("2x1", cells[1].Name);
        // One row down is spacingY = 20 lower: -50 - 20 = -70. A column step adds spacingX = 10 to
        // X instead.
        Assert.Equal(new System.Numerics.Vector3(100, -70, 0), cells[1].Transform.Position);
    }
}
