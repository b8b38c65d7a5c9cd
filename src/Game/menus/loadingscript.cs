using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>
/// The main menu's way into a play scene: stores whether it is played online, loads it
/// asynchronously behind the loading screen with a bar that follows the load, and opens web links.
/// </summary>
public sealed class loadingscript : Component
{
    public const string OnlineKey = "onlineenv";

    public GameObject? loadingscreen;
    public Slider? loadingbar;
    public SceneLoad? loadingOperation;

    public void Setonline(bool value) => Runtime!.Store.SetBool(OnlineKey, value);

    public void Openlevel(int buildIndex)
    {
        if (Runtime is null || loadingOperation is not null) return;
        loadingscreen?.SetActive(true);
        loadingOperation = Runtime.Scenes.LoadAsync(buildIndex);
    }

    protected override void OnPhysicsStep()
    {
        if (loadingOperation is { } load && loadingbar is not null) loadingbar.Value = load.Progress;
    }

    /// <summary>Opens the address in the system browser (recorded only when the game runs automated).</summary>
    public void openurl(string url) => Runtime?.Host.OpenUrl(url);
}
