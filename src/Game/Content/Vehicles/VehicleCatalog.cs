using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The game's shipped vehicle types, checked and built on first use, in list order; a reload of the
/// shipped definitions in play replaces them, so the next scene starts with the tuned vehicles.
/// </summary>
public static class VehicleCatalog
{
    private static readonly Lazy<VehicleContent> Shipped = new(() => VehicleContent.Load(VehicleContent.ShippedFolder));
    private static VehicleContent? _reloaded;

    public static VehicleContent Content => _reloaded ?? Shipped.Value;

    public static IReadOnlyList<GameObject> All => Content.Templates;

    /// <summary>Takes a reload of the shipped folder as the catalogue; content read from elsewhere is left alone.</summary>
    internal static void Reloaded(VehicleContent content)
    {
        if (content.Folder == Content.Folder) _reloaded = content;
    }

    /// <summary>Registers each template as a networked vehicle under "VexloPrefab/&lt;name&gt;".</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var template in All)
            resources.Register(scene.levelmanager.NetworkedFolder + "/" + template.Name, () => Instantiator.Copy(template));
    }
}
