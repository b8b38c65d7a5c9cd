using Vexlo.Game.controls;
using Vexlo.Game.replay;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;

namespace Vexlo.Game.menus;

/// <summary>
/// The pause menu of a play scene: the pause key (Escape, gamepad Start) stops game time (time
/// scale 0, which also holds every sound) and opens the menu; Resume, the pause key again or Escape
/// on the menu gives the time scale back as it was (slow motion included).
/// </summary>
public sealed class pausemenu : Component
{
    public GameObject? panel;
    /// <summary>Pages opened from the menu (settings, controls); closed again on resume.</summary>
    public List<GameObject> pages = new();
    public levelmanager? manager;

    private float _resumeScale = 1f;

    public bool paused { get; private set; }

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime) return;
        var keys = KeyBindings.For(runtime);
        if (!paused)
        {
            if (keys.Pressed(runtime.Input, ControlId.Pause) && !OtherWindowOpen() && MenuKeys.TryClaim(runtime)) Pause();
        }
        else if (keys[ControlId.Pause].Pad is { } start && runtime.Input.GetGamepadButtonDown(start)
                 && !pages.Any(p => p.ActiveSelf) && MenuKeys.TryClaim(runtime)) Resume();
    }

    /// <summary>A window with a way back (the vehicle list) takes Escape first: it closes before the game pauses.</summary>
    private bool OtherWindowOpen() =>
        GameObject.Scene!.FindComponents<menunavigation>().Any(n => n.IsActiveAndEnabled && n.back is not null && n.GameObject != panel);

    public void Pause()
    {
        if (paused || Runtime is null) return;
        paused = true;
        _resumeScale = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!paused || Runtime is null) return;
        paused = false;
        Runtime.Time.TimeScale = _resumeScale;
        foreach (var page in pages) page.SetActive(false);
        panel?.SetActive(false);
    }

    public void OpenPage(GameObject page) => page.SetActive(true);

    /// <summary>The last seconds of play again: the menu closes first, so the replay gives back the running game.</summary>
    public void watchreplay()
    {
        Resume();
        manager?.GetComponent<InstantReplay>()?.StartReplay();
    }

    /// <summary>Back to the main menu, with game time running again there.</summary>
    public void home()
    {
        Resume();
        manager?.openhome();
    }

    public void quit() => Runtime?.RequestQuit();

    /// <summary>Leaving the scene paused must not leave the next one frozen.</summary>
    protected override void OnDestroyed()
    {
        if (paused && Runtime is not null) Runtime.Time.TimeScale = 1f;
    }
}
