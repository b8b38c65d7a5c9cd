using Vexlo.Game.aircraft;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>The screen gauge of the play scene: needle, speed and gear readouts of the current vehicle.</summary>
public sealed class hudmanager : Component
{
    public powertrainscript? car;
    public GameObject? needle;
    public airplaneengine? airplane;
    public Plane_fusalage? cesna;
    public Text? gears;
    public Text? rpm;
    public bool isairplane;
    public bool iscesna;
}
