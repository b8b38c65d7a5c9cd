using Vexlo.Platform.Core;

namespace Vexlo.Game.Content;

/// <summary>Every scene and resource of the game, registered in one place.</summary>
public static class GameContent
{
    public static SceneCatalog CreateScenes()
    {
        var scenes = new SceneCatalog();
        scenes.Add(Scenes.SandboxScene.Name, Scenes.SandboxScene.BuildIndex, Scenes.SandboxScene.Build);
        return scenes;
    }

    public static ResourceRegistry CreateResources()
    {
        var resources = new ResourceRegistry();
        return resources;
    }
}
