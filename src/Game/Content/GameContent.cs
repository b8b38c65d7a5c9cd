using Vexlo.Platform.Core;

namespace Vexlo.Game.Content;

/// <summary>Every scene and resource of the game, registered in one place.</summary>
public static class GameContent
{
    public static SceneCatalog CreateScenes()
    {
        var scenes = new SceneCatalog();
        return scenes;
    }

    public static ResourceRegistry CreateResources()
    {
        var resources = new ResourceRegistry();
        return resources;
    }
}
