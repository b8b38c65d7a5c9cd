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
    private readonly List<ScrollCell> _free = new();
    private readonly HashSet<int> _shown = new();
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

    /// <summary>
    /// Places each cell on the row it now shows: rows still in view keep their cell untouched, and
    /// cells whose row left the view are handed the rows that came in (only those are refilled).
    /// </summary>
    private void Layout()
    {
        if (RowHeight <= 0f) return;
        int first = (int)(_scrollOffset / RowHeight);
        int last = Math.Min(_itemCount, first + _cells.Count) - 1;
        _free.Clear();
        _shown.Clear();
        foreach (var cell in _cells)
        {
            if (cell.Index >= first && cell.Index <= last && _shown.Add(cell.Index)) continue;
            _free.Add(cell);
        }
        int next = 0;
        for (int index = first; index <= last; index++)
        {
            if (_shown.Contains(index)) continue;
            var cell = _free[next++];
            cell.Index = index;
            Place(cell);
            DataSource?.SetCell(cell, index);
        }
        for (int k = next; k < _free.Count; k++)
        {
            _free[k].Index = -1;
            if (_free[k].GameObject.ActiveSelf) _free[k].GameObject.SetActive(false);
        }
        foreach (var cell in _cells)
            if (cell.Index >= 0) Place(cell);
    }

    private void Place(ScrollCell cell)
    {
        if (!cell.GameObject.ActiveSelf) cell.GameObject.SetActive(true);
        cell.Rect = new UiRect(Rect.X, Rect.Y + cell.Index * RowHeight - _scrollOffset, Rect.Width, RowHeight);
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
