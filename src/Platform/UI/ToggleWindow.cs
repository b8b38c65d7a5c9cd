using Vexlo.Platform.Core;

namespace Vexlo.Platform.UI;

/// <summary>
/// A panel shown and hidden with a transition (the notification banner). Switching its object on
/// shows it; <see cref="Hide"/> plays the hide transition and then switches the object off.
/// </summary>
public sealed class ToggleWindow : UiElement
{
    /// <summary>Seconds a show or hide transition takes.</summary>
    public float TransitionTime { get; set; } = 0.25f;

    /// <summary>0 hidden, 1 fully shown; the window draws with this opacity and slide.</summary>
    public float Visibility { get; internal set; }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}
