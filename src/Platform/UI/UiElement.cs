using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>A rectangle in the canvas' reference pixels (1280×720), scaled with the window.</summary>
public record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Position => new(X, Y);
    public UiRect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}

/// <summary>
/// Base of the on-screen controls: placed by a rectangle under a canvas; shown while live.
/// The rectangle is in reference pixels of the whole canvas, except inside a scroll list's row,
/// where it is relative to the row's top left corner.
/// </summary>
public abstract class UiElement : Component
{
    public UiRect Rect { get; set; }

    /// <summary>Shown when the element and its canvas are live.</summary>
    public bool Shown => IsActiveAndEnabled;

    /// <summary>Whether the pointer can press this element; plain labels and images let it through.</summary>
    public virtual bool TakesPointer => false;

    /// <summary>Where the element is on the canvas now: rows of scroll lists and sliding windows move their contents.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var offset = Vector2.Zero;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                // By index: read for every control every frame, and a foreach over the list would box its enumerator.
                var components = t.GameObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c is ScrollCell cell && !c.IsDestroyed) offset += cell.Rect.Position;
                    if (c is ToggleWindow window && !c.IsDestroyed) offset += window.SlideOffset;
                }
            }
            if (this is ToggleWindow self) offset += self.SlideOffset;
            return Rect.Offset(offset);
        }
    }

    /// <summary>Opacity from the show and hide transitions of the windows it sits in (1 when none).</summary>
    public float Opacity
    {
        get
        {
            float a = this is ToggleWindow self ? self.Visibility : 1f;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<ToggleWindow>() is { } window) a *= window.Visibility;
            return a;
        }
    }

    /// <summary>The scroll list that clips this element, if it sits in one's row.</summary>
    public ScrollList? ClippingList => Transform.Parent?.GameObject.GetComponentInParent<ScrollList>();

    // Pointer events, routed by UiInput in canvas reference pixels.
    internal virtual void PointerDown(Vector2 at) { }
    internal virtual void PointerDrag(Vector2 at) { }
    internal virtual void PointerUp(Vector2 at, bool inside) { }
}
