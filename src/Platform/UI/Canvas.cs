using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>The root of a set of controls drawn over the 3D view; switch its object off to hide them.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Drawing order among canvases; higher draws on top.</summary>
    public int SortOrder { get; set; }
}
