using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.hud;

/// <summary>
/// Keeps the telemetry overlay on the player's current ground vehicle: F4 (or the overlay button)
/// shows and hides it, and when the player switches vehicles the overlay, its wheel rows and its
/// centre-of-mass marker move to the new one. Aircraft show no wheels and no body figures.
/// </summary>
public sealed class telemetryfollow : Component
{
    public levelmanager? manager;
    public TELEMETRYDATA? telemetry;
    /// <summary>The marker's look, copied under each followed vehicle.</summary>
    public GameObject? markertemplate;

    protected override void OnFrame()
    {
        if (Runtime?.Input.GetKeyDown(Key.F4) == true) toggle();
        if (telemetry is null || !telemetry.GameObject.ActiveInHierarchy) return;
        var current = manager?.CurrentVehicle;
        var ground = current?.GetComponent<powertrainscript>() is not null ? current : null;
        if (ground != telemetry.car) Follow(ground);
    }

    public void toggle()
    {
        if (telemetry is null) return;
        var overlay = telemetry.GameObject;
        overlay.SetActive(!overlay.ActiveSelf);
        if (telemetry.cogmarker.IsAlive()) telemetry.cogmarker.SetActive(overlay.ActiveSelf);
    }

    private void Follow(GameObject? vehicle)
    {
        var t = telemetry!;
        t.car = vehicle;
        t.body = vehicle?.GetComponent<Rigidbody>();
        t.wheels = vehicle is null ? Array.Empty<WheelCollider>() : vehicle.GetComponentsInChildren<WheelCollider>().Take(t.whellforcedata.Length).ToArray();
        for (int i = 0; i < t.whellforcedata.Length; i++)
        {
            bool shown = i < t.wheels.Length;
            foreach (var column in new[] { t.whellforcedata, t.springdata, t.meanpressure })
            {
                column[i].GameObject.SetActive(shown);
                column[i].Value = "0";
            }
        }
        if (t.cogmarker.IsAlive()) Runtime?.Destroy(t.cogmarker);
        t.cogmarker = vehicle is not null && markertemplate is not null ? Runtime?.Instantiate(markertemplate, vehicle.Transform.Position, vehicle.Transform.Rotation, vehicle.Transform) : null;
        if (t.cog is not null) t.cog.Value = "";
        if (t.vheicleangles is not null) t.vheicleangles.Value = "";
    }
}
