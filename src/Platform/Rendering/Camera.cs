using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>A view into the scene; the window draws from the enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1500f;
    public int Depth { get; set; }
}
