using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>
/// Draws the dial needle from its object's rotation: the gauge sets the object's world rotation
/// about the screen axis, and the image on the same object is turned to match, clockwise on screen.
/// </summary>
public sealed class DialNeedle : Component
{
    private Image? _image;

    protected override void OnStarted() => _image = GetComponent<Image>();

    protected override void OnLateFrame()
    {
        if (_image is not null) _image.Rotation = -Transform.EulerAngles.Z;
    }
}
