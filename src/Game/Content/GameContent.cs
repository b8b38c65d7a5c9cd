using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Content;

/// <summary>Every scene and resource of the game, registered in one place.</summary>
public static class GameContent
{
    /// <param name="firstVehicle">In a play scene played offline, the id of the first vehicle instead of a random free one.</param>
    public static SceneCatalog CreateScenes(int? firstVehicle = null)
    {
        var scenes = new SceneCatalog();
        scenes.Add(MainMenuScene.Name, MainMenuScene.BuildIndex, MainMenuScene.Build);
        scenes.Add(TownScene.Name, TownScene.BuildIndex, s => TownScene.Build(s, firstVehicle));
        scenes.Add(GridScene.Name, GridScene.BuildIndex, s => GridScene.Build(s, firstVehicle));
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
