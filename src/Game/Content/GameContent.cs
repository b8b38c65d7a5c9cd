using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Content;

/// <summary>Every scene and resource of the game, registered in one place.</summary>
public static class GameContent
{
    /// <param name="firstVehicle">In a play scene played offline, the id of the first vehicle instead of a random free one.</param>
    /// <param name="watchContent">The play scenes reload changed vehicle definitions by themselves, not only on F9.</param>
    public static SceneCatalog CreateScenes(int? firstVehicle = null, bool watchContent = false)
    {
        var scenes = new SceneCatalog();
        scenes.Add(MainMenuPlaceholder.Name, MainMenuPlaceholder.BuildIndex, MainMenuPlaceholder.Build);
        scenes.Add(TownScene.Name, TownScene.BuildIndex, s => TownScene.Build(s, firstVehicle, watchContent));
        scenes.Add(GridScene.Name, GridScene.BuildIndex, s => GridScene.Build(s, firstVehicle, watchContent));
        scenes.Add(SandboxScene.Name, SandboxScene.BuildIndex, SandboxScene.Build);
        return scenes;
    }

    public static ResourceRegistry CreateResources()
    {
        var resources = new ResourceRegistry();
        VehicleCatalog.Register(resources);
        resources.Register(damage.fallscript.ShardResource, ShatteredGlass.Build);
        return resources;
    }
}
