using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>Adds the damage components to a vehicle template built by the template factory.</summary>
public static class DamageFitting
{
    public static void Fit(GameObject root)
    {
    }
}
