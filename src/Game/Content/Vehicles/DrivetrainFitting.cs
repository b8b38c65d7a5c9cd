using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>Adds the drivetrain components to a vehicle template built by the template factory.</summary>
public static class DrivetrainFitting
{
    public static void Fit(GameObject root)
    {
    }
}
