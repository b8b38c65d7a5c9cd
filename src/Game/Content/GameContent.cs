using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Content;

/// <summary>Every scene and resource of the game, registered in one place.</summary>
public static class GameContent
{
    /// <param name="launch">The play scene started directly and its first vehicle (played offline) instead of a random free one.</param>
    /// <param name="watchContent">The play scenes reload changed vehicle definitions by themselves, not only on F9.</param>
    public static SceneCatalog CreateScenes(LaunchRecord? launch = null, bool watchContent = false)
    {
        var scenes = new SceneCatalog();
        scenes.Add(MainMenuScene.Name, MainMenuScene.BuildIndex, MainMenuScene.Build);
        scenes.Add(TownScene.Name, TownScene.BuildIndex, s => TownScene.Build(s, launch?.TakeVehicle(TownScene.Name), watchContent: watchContent));
        scenes.Add(GridScene.Name, GridScene.BuildIndex, s => GridScene.Build(s, launch?.TakeVehicle(GridScene.Name), watchContent));
        scenes.Add(ShowcaseScene.Name, ShowcaseScene.BuildIndex, ShowcaseScene.Build);
        scenes.Add(SandboxScene.Name, SandboxScene.BuildIndex, SandboxScene.Build);
        return scenes;
    }

    /// <summary>Every vehicle type by id, with its name in the vehicle list.</summary>
    public static IReadOnlyList<(int Id, string Name)> Vehicles() =>
        VehicleCatalog.All.Select(t => t.GetComponent<scene.vhicledetails>()!).Select(d => (d.vehicl_id, d.v_name)).ToArray();

    /// <summary>The scenes played with a roster of vehicles, where a first vehicle can be chosen.</summary>
    public static IReadOnlyList<string> PlayScenes { get; } = new[] { TownScene.Name, GridScene.Name };

    public static ResourceRegistry CreateResources()
    {
        var resources = new ResourceRegistry();
        VehicleCatalog.Register(resources);
        resources.Register(damage.fallscript.ShardResource, ShatteredGlass.Build);
        return resources;
    }
}
