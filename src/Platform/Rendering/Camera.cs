using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>A view into the scene; the window draws from the enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1500f;
    public int Depth { get; set; }

    /// <summary>
    /// The object a moving camera keeps in view (a chase camera's vehicle). The window draws moving
    /// bodies between physics steps for smooth motion; a camera that follows a body must be moved the
    /// same way, or the body would shake in view. Cameras on a body, and cameras standing still, need
    /// nothing; a moving camera with no body to follow sees bodies at their stepped poses.
    /// </summary>
    public Transform? Follows { get; set; }
}
