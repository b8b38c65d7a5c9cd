using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>Every vehicle template of the game, in list order, built once on first use.</summary>
public static class VehicleCatalog
{
    private static readonly Lazy<IReadOnlyList<GameObject>> Templates = new(() => new[]
    {
        CarTemplates.Build(CarTemplates.Hatchback),
        CarTemplates.Build(CarTemplates.SportsCar),
        CarTemplates.Build(CarTemplates.Pickup),
        HeavyTemplates.Truck(),
        HeavyTemplates.Tracked(),
        AircraftTemplates.Helicopter(),
        AircraftTemplates.Plane(),
    });

    public static IReadOnlyList<GameObject> All => Templates.Value;

    /// <summary>Registers each template as a networked vehicle under "VexloPrefab/&lt;name&gt;".</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var template in All)
            resources.Register(scene.levelmanager.NetworkedFolder + "/" + template.Name, () => Instantiator.Copy(template));
    }
}
