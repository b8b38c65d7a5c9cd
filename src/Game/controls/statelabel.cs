using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.controls;

/// <summary>Keeps a toggle button's label on the state it switches, whichever control switched it.</summary>
public sealed class statelabel : Component
{
    public Func<bool>? state;
    public string onlabel = "ON";
    public string offlabel = "OFF";

    private Button? _button;

    protected override void OnStarted() => _button = GetComponent<Button>();

    protected override void OnLateFrame()
    {
        if (_button is not null && state is not null) _button.Label = state() ? onlabel : offlabel;
    }
}
