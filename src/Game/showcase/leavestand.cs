using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.showcase;

/// <summary>Escape leaves the stand for the main menu.</summary>
public sealed class leavestand : Component
{
    public const int MainMenuBuildIndex = 0;

    protected override void OnFrame()
    {
        if (Runtime is { } runtime && runtime.Input.GetKeyDown(Key.Escape)) runtime.Scenes.Load(MainMenuBuildIndex);
    }
}
