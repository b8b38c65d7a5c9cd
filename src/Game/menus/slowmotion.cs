using System.Globalization;
using Vexlo.Game.controls;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>
/// Slow motion in play: the slow-motion key cycles the time scale through 1, 0.5, 0.25 and 0.1, with
/// a small readout while it is below 1. Physics, sounds' pitch and delayed tasks follow game time.
/// </summary>
public sealed class slowmotion : Component
{
    public static readonly float[] Scales = [1f, 0.5f, 0.25f, 0.1f];

    public Text? readout;
    public pausemenu? pause;

    private int _index;

    public float scale => Scales[_index];

    protected override void OnStarted() => Show();

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime || pause?.paused == true) return;
        if (!KeyBindings.For(runtime).Pressed(runtime.Input, ControlId.SlowMotion)) return;
        _index = (_index + 1) % Scales.Length;
        runtime.Time.TimeScale = scale;
        Show();
    }

    private void Show()
    {
        if (readout is null) return;
        readout.GameObject.SetActive(_index != 0);
        readout.Value = $"SLOW MOTION x{scale.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>Leaving the scene in slow motion must not slow the next one.</summary>
    protected override void OnDestroyed()
    {
        if (_index != 0 && Runtime is not null) Runtime.Time.TimeScale = 1f;
    }
}
