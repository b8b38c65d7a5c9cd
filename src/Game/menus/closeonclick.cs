using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>Switches a window off when the button on this object or below it is clicked (a picked row closes its list).</summary>
public sealed class closeonclick : Component
{
    public GameObject? window;

    private Button? _button;

    protected override void OnStarted()
    {
        _button = GetComponentInChildren<Button>();
        if (_button is not null) _button.Clicked += Close;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= Close;
    }

    private void Close() => window?.SetActive(false);
}
