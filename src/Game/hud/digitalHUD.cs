/*
 * Starts a looping task with the component that turns the powertrain's speed, engine speed, gear
 * and shift mode into strings through HudText and writes them to whichever texts are set.
 */
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>The dashboard display of a ground vehicle: four 3D texts refreshed ten times a second.</summary>
public sealed class digitalHUD : Component
{
    public const float RefreshSeconds = 0.1f;

    public powertrainscript? powertrain;
    public WorldText? speed;
    public WorldText? rpm;
    public WorldText? gear;
    public WorldText? gearmode;

    protected override void OnStarted() => StartTask(hudupdate());

    private IEnumerator<Wait> hudupdate()
    {
        while (true)
        {
            Refresh();
            yield return Wait.ForSeconds(RefreshSeconds);
        }
    }

    private void Refresh()
    {
        if (powertrain is not { } pt) return;
        if (speed is not null) speed.Value = HudText.Speed(pt);
        // At 3000 rpm the bar is 7 characters long: 3000 / 500 = 6, plus one. Without an engine
        // the text keeps its last value.
        if (rpm is not null && pt.ENGINE is { } e) rpm.Value = HudText.RpmBar(e.rpm);
        if (gear is not null) gear.Value = HudText.Gear(pt.curentgear, pt.bsscript is { reverse: true });
        if (gearmode is not null) gearmode.Value = HudText.GearMode(pt.autogears);
    }
}
