using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.UI;

/// <summary>
/// A panel shown and hidden with a transition (the notification banner). Switching its object on
/// shows it (fading and sliding in); <see cref="Hide"/> plays the hide transition and then switches
/// the object off. The transitions run on real time, so they play while the game is paused.
/// </summary>
public sealed class ToggleWindow : UiElement
{
    private bool _hiding;

    /// <summary>Seconds a show or hide transition takes.</summary>
    public float TransitionTime { get; set; } = 0.25f;

    /// <summary>0 hidden, 1 fully shown; the window draws with this opacity and slide.</summary>
    public float Visibility { get; internal set; }

    /// <summary>Reference pixels the window slides in from, at visibility 0 (downward from above by default).</summary>
    public Vector2 SlideFrom { get; set; } = new(0, -40);

    /// <summary>Background colour of the panel; transparent draws nothing but the contents.</summary>
    public Color Color { get; set; } = new(0.08f, 0.09f, 0.12f, 0.85f);

    public bool IsHiding => _hiding;

    internal Vector2 SlideOffset => SlideFrom * (1f - Visibility);

    public void Show()
    {
        _hiding = false;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!GameObject.ActiveInHierarchy || TransitionTime <= 0f)
        {
            Visibility = 0f;
            GameObject.SetActive(false);
            return;
        }
        _hiding = true;
    }

    protected override void OnEnabled()
    {
        _hiding = false;
        Visibility = TransitionTime <= 0f ? 1f : 0f;
    }

    protected override void OnDisabled()
    {
        _hiding = false;
        Visibility = 0f;
    }

    protected override void OnFrame()
    {
        float dt = Runtime?.Time.RealDeltaTime ?? 0f;
        float step = TransitionTime <= 0f ? 1f : dt / TransitionTime;
        if (_hiding)
        {
            Visibility = MathF.Max(0f, Visibility - step);
            if (Visibility <= 0f)
            {
                _hiding = false;
                GameObject.SetActive(false);
            }
        }
        else Visibility = MathF.Min(1f, Visibility + step);
    }
}
