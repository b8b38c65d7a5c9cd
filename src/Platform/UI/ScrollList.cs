using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>What a scroll list asks of its data: how many rows, and to fill a row for an index.</summary>
public interface IScrollDataSource
{
    int GetItemCount();

    void SetCell(ScrollCell cell, int index);
}

/// <summary>A row of a scroll list, reused as the list scrolls.</summary>
public class ScrollCell : UiElement
{
    public int Index { get; internal set; } = -1;
}

/// <summary>A vertical list that keeps only the visible rows and refills them as it scrolls.</summary>
public sealed class ScrollList : UiElement
{
    public IScrollDataSource? DataSource { get; set; }
    public float RowHeight { get; set; } = 90f;
    public float ScrollOffset { get; set; }

    /// <summary>Template object of a row; its copies are the cells.</summary>
    public GameObject? CellTemplate { get; set; }

    /// <summary>Rebuilds the visible rows from the data source.</summary>
    public void ReloadData() { }
}
