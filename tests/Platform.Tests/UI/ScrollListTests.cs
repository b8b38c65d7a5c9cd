/*
 * Checks that a scroll list makes only as many row cells as it needs and reuses them as it
 * scrolls. ListOf builds a 300 by 400 list of rows 100 high and loads it once, while Rows serves
 * as the data source and logs every index it is asked to fill. The tests then scroll, change the
 * row count or use the pointer, and compare the cells and the log.
 */
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Platform.Tests.UI;

public class ScrollListTests
{
    /// <summary>
    /// Filled keeps the order of requests, so a test can clear it and see just what the next step
    /// asked for. Count may change at any time, but the tests call ReloadData before expecting the
    /// list to follow.
    /// </summary>
    private sealed class Rows(int count) : IScrollDataSource
    {
        public readonly List<int> Filled = new();
        public int Count = count;
        public int GetItemCount() => Count;

        public void SetCell(ScrollCell cell, int index)
        {
            Filled.Add(index);
            cell.GameObject.GetComponentInChildren<Text>()!.Value = $"row {index}";
        }
    }

    private static (UiTestScene Ui, ScrollList List, Rows Rows) ListOf(int rows)
    {
        ScrollList list = null!;
        var data = new Rows(rows);
        var ui = new UiTestScene((s, c) =>
        {
            list = UiTestScene.Add<ScrollList>(s, c, "list", new UiRect(100, 100, 300, 400));
            list.RowHeight = 100;
            // The template is built on its own, outside the scene's canvas. Its label and button
            // rectangles are measured from the row's corner, and SetCell finds the label by
            // looking for a Text among the cell's children.
            var template = new GameObject("row");
            template.AddComponent<ScrollCell>().Rect = new UiRect(0, 0, 300, 100);
            var label = new GameObject("label", null, template.Transform).AddComponent<Text>();
            label.Rect = new UiRect(10, 10, 200, 30);
            var pick = new GameObject("pick", null, template.Transform).AddComponent<Button>();
            pick.Rect = new UiRect(220, 20, 60, 60);
            list.CellTemplate = template;
            list.DataSource = data;
        });
        // Comes last because the first rows are built from the row height, template and data
        // source set above.
        list.ReloadData();
        return (ui, list, data);
    }

    [Fact]
    public void Only_the_visible_rows_are_made_and_each_is_filled_for_its_index()
    {
        var (_, list, rows) = ListOf(50);
        Assert.Equal(5, list.Cells.Count); // 400 / 100 visible, plus one for the row scrolling in
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rows.Filled);
        // Row 2 starts at 100 + 2 * 100 = 300 on the canvas, so its label, 10 in and 10 down, is
        // at (110, 310).
        Assert.Equal("row 2", list.Cells[2].GetComponentInChildren<Text>()!.Value);
        // Row contents sit relative to their row.
        Assert.Equal(new UiRect(110, 310, 200, 30), list.Cells[2].GetComponentInChildren<Text>()!.CanvasRect);
    }

    [Fact]
    public void Scrolling_reuses_the_rows_and_asks_only_for_the_rows_that_came_into_view()
    {
        var (_, list, rows) = ListOf(50);
        var cells = list.Cells.ToList();
        rows.Filled.Clear();
        // 250 / 100 puts row 2 at the top, so the five cells must hold 2 to 6. Rows 2, 3 and 4
        // keep their cells, and those of 0 and 1 are refilled as 5 and 6; indexes are sorted
        // before comparing because reuse breaks their order.
        list.ScrollOffset = 250;
        Assert.Equal(cells, list.Cells);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, list.Cells.Select(c => c.Index).Order());
        Assert.Equal(new[] { 5, 6 }, rows.Filled.Order());
        // Far past the end: the offset stops at MaxScroll, where the last row, 49, has a cell.
        list.ScrollOffset = 1e6f;
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        Assert.Equal(49, list.Cells.Max(c => c.Index));
    }

    [Fact]
    public void A_short_list_makes_as_many_rows_as_it_has_and_reload_follows_the_data()
    {
        var (_, list, rows) = ListOf(2);
        Assert.Equal(2, list.Cells.Count);
        // With no data left, any cells still in the list must be switched off. Growing to three
        // then needs more than the two cells made at first.
        rows.Count = 0;
        list.ReloadData();
        Assert.All(list.Cells, c => Assert.False(c.GameObject.ActiveSelf));
        rows.Count = 3;
        list.ReloadData();
        Assert.Equal(3, list.Cells.Count(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_tap_on_a_row_reaches_its_button_and_a_drag_scrolls_instead()
    {
        var (ui, list, _) = ListOf(50);
        int taps = 0;
        foreach (var cell in list.Cells) cell.GetComponentInChildren<Button>()!.Clicked += () => taps++;
        // Row 0's button covers x 320 to 380 and y 120 to 180.
        ui.Down(350, 150);
        ui.Up(350, 150);
        Assert.Equal(1, taps);

        // This press also lands on a button, row 3's, at y 420 to 480. Moving up 150 turns it into
        // a scroll of 150, and letting go must not count as a tap.
        ui.Down(350, 450);
        ui.Move(350, 300);
        ui.Up(350, 300);
        Assert.Equal(1, taps);
        Assert.Equal(150f, list.ScrollOffset);
    }
}
