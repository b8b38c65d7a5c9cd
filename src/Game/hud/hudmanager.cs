using Vexlo.Game.aircraft;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>
/// The screen gauge of the play scene, refreshed every physics step: the dial needle and two
/// readouts of the current vehicle (a car's engine speed, speed and gear; a helicopter's engine
/// speed and speed; a light plane's altitude and propeller spin).
/// </summary>
public sealed class hudmanager : Component
{
    /// <summary>The needle turns one degree per this many rpm, from 180° at a standing engine.</summary>
    public const float RpmPerDegree = 33.34f;

    public powertrainscript? car;
    public GameObject? needle;
    public airplaneengine? airplane;
    public Plane_fusalage? cesna;
    public Text? gears;
    public Text? rpm;
    public bool isairplane;
    public bool iscesna;

    protected override void OnPhysicsStep()
    {
        if (car is null && airplane is null && cesna is null) return;
        if (isairplane) ShowHelicopter();
        else if (iscesna) ShowPlane();
        else ShowCar();
    }

    private void ShowHelicopter()
    {
        if (airplane is not { } heli) return;
        PointNeedle(heli.enginerpm * -2.5f / 100f + 180f);
        if (heli.copter is { } body) SetText(rpm, HudText.Rounded(2f * body.Velocity.Length()));
    }

    private void ShowPlane()
    {
        if (cesna is not { } plane) return;
        if (plane.leftwing is { } wing)
        {
            float height = plane.Transform.Position.Y - wing.refpoint;
            PointNeedle(Values.Clamp(height, 0f, 1000f) * -7f + 180f);
        }
        if (plane.prop is { } prop) SetText(rpm, HudText.Rounded(prop.AngularVelocity.Length()));
    }

    private void ShowCar()
    {
        if (car is not { } pt) return;
        if (pt.ENGINE is { enginevoice: { } voice } e)
            PointNeedle(voice.Pitch * -5000f / e.soundmulti / RpmPerDegree + 180f);
        SetText(gears, HudText.Gear(pt.curentgear, pt.bsscript is { reverse: true }));
        SetText(rpm, HudText.Speed(pt));
    }

    private void PointNeedle(float z)
    {
        if (needle is not null) needle.Transform.Rotation = Rotation.Euler(0f, 0f, z);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
