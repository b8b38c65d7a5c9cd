using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>What a scroll list asks of its data: how many rows, and to fill a row for an index.</summary>
public interface IScrollDataSource
{
    int GetItemCount();

    void SetCell(ScrollCell cell, int index);
}

/// <summary>A row of a scroll list, reused as the list scrolls; its children are placed relative to its top left.</summary>
public class ScrollCell : UiElement
{
    public int Index { get; internal set; } = -1;
}

/// <summary>
/// A vertical list that keeps only the visible rows and refills them as it scrolls: the rows are
/// copies of <see cref="CellTemplate"/> (which must carry a <see cref="ScrollCell"/>), made once and
/// handed to the data source again whenever the row they show changes. Dragging or the mouse
/// wheel scrolls it; a tap that hardly moved goes through to the row's buttons.
/// </summary>
public sealed class ScrollList : UiElement
{
    private readonly List<ScrollCell> _cells = new();
    private float _scrollOffset;
    private int _itemCount;
    private Vector2 _dragStart;
    private float _offsetAtDragStart;

    public IScrollDataSource? DataSource { get; set; }
    public float RowHeight { get; set; } = 90f;
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Reference pixels scrolled down from the first row; kept within the list's length.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set
        {
            float v = Math.Clamp(value, 0f, MaxScroll);
            if (v == _scrollOffset) return;
            _scrollOffset = v;
            Layout();
        }
    }

    public float MaxScroll => MathF.Max(0f, _itemCount * RowHeight - Rect.Height);

    /// <summary>Template object of a row; its copies are the cells.</summary>
    public GameObject? CellTemplate { get; set; }

    /// <summary>The row objects made so far (as many as fit on the list, plus one).</summary>
    public IReadOnlyList<ScrollCell> Cells => _cells;

    public int ItemCount => _itemCount;

    public override bool TakesPointer => true;

    /// <summary>Rebuilds the visible rows from the data source.</summary>
    public void ReloadData()
    {
        _itemCount = DataSource?.GetItemCount() ?? 0;
        _scrollOffset = Math.Clamp(_scrollOffset, 0f, MaxScroll);
        EnsureCells();
        foreach (var cell in _cells) cell.Index = -1;
        Layout();
    }

    private void EnsureCells()
    {
        if (CellTemplate is null || Runtime is null || RowHeight <= 0f) return;
        int wanted = Math.Min(_itemCount, (int)MathF.Ceiling(Rect.Height / RowHeight) + 1);
        while (_cells.Count < wanted)
        {
            var copy = Runtime.Instantiate(CellTemplate, Vector3.Zero, Quaternion.Identity, Transform);
            copy.SetActive(true);
            var cell = copy.GetComponent<ScrollCell>() ?? copy.AddComponent<ScrollCell>();
            _cells.Add(cell);
        }
    }

    /// <summary>Places each cell on the row it now shows and asks the data source to fill rows that changed.</summary>
    private void Layout()
    {
        if (RowHeight <= 0f) return;
        int first = (int)(_scrollOffset / RowHeight);
        for (int k = 0; k < _cells.Count; k++)
        {
            var cell = _cells[k];
            int index = first + k;
            bool used = index < _itemCount;
            if (cell.GameObject.ActiveSelf != used) cell.GameObject.SetActive(used);
            if (!used) continue;
            cell.Rect = new UiRect(Rect.X, Rect.Y + index * RowHeight - _scrollOffset, Rect.Width, RowHeight);
            if (cell.Index != index)
            {
                cell.Index = index;
                DataSource?.SetCell(cell, index);
            }
        }
    }

    /// <summary>Scrolls by a mouse-wheel turn.</summary>
    public void Scroll(float wheel) => ScrollOffset -= wheel * RowHeight * 0.5f;

    internal override void PointerDown(Vector2 at)
    {
        _dragStart = at;
        _offsetAtDragStart = _scrollOffset;
    }

    internal override void PointerDrag(Vector2 at) => ScrollOffset = _offsetAtDragStart - (at.Y - _dragStart.Y);

    /// <summary>Whether a press that starts at this point and ends there is a tap rather than a scroll.</summary>
    internal static bool IsTap(Vector2 from, Vector2 to) => Vector2.Distance(from, to) < 12f;

    internal Vector2 DragStart => _dragStart;
}
