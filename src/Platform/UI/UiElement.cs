using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>A rectangle in the canvas' reference pixels (1280×720), scaled with the window.</summary>
public record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>Base of the on-screen controls: placed by a rectangle under a canvas; shown while live.</summary>
public abstract class UiElement : Component
{
    public UiRect Rect { get; set; }

    /// <summary>Shown when the element and its canvas are live.</summary>
    public bool Shown => IsActiveAndEnabled;
}
