using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>Adds the linkage components to a vehicle template built by the template factory.</summary>
public static class LinkageFitting
{
    public static void Fit(GameObject root)
    {
    }
}
