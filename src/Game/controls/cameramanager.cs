using Vexlo.Platform.Core;

namespace Vexlo.Game.controls;

/// <summary>A vehicle's set of view cameras.</summary>
public sealed class cameramanager : Component
{
    public void changecamera()
    {
    }

    public void rearcam(bool val)
    {
    }
}
