using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.Tests.scene;

/// <summary>The real proving ground started offline with a chosen first vehicle, settled for a moment.</summary>
internal static class GridHost
{
    public static (HeadlessHost Host, levelmanager Level) Start(int vehicleId)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicleId)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(30);
        return (host, host.Scene.FindComponent<levelmanager>()!);
    }

    /// <summary>A key pressed for one frame and released over the next.</summary>
    public static void Tap(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(key, false);
        host.RunFrame();
    }
}
