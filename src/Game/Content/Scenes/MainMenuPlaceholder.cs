using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Scenes;

/// <summary>The scene at build index 0 until the main menu exists: it goes straight on to Town.</summary>
public static class MainMenuPlaceholder
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 0;

    public static void Build(Scene scene) => scene.CreateObject("menu").AddComponent<LoadTown>();

    private sealed class LoadTown : Component
    {
        protected override void OnStarted() => Runtime!.Scenes.Load(TownScene.BuildIndex);
    }
}
