using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;

namespace Vexlo.Game.menus;

/// <summary>The main menu's vehicle on show: a copy of a template standing on the stand with its handbrake on, never driven.</summary>
public sealed class mainmenuescript : Component
{
    /// <summary>Handbrake the vehicle on show stands with.</summary>
    public const float StandHandbrake = 10f;
    public const int FirstShownId = 1;

    public GameObject? spawnedcar;
    public GameObject[] CARSLIST = [];
    public GameObject? spawnpoint;

    protected override void OnStarted() => spawncar(FirstShownId);

    /// <summary>Shows the vehicle with that id in place of the one on show; with duplicate ids the last stays on show.</summary>
    public void spawncar(int id)
    {
        if (Runtime is not { } runtime || spawnpoint is null) return;
        if (spawnedcar.IsAlive()) runtime.Destroy(spawnedcar);
        var pose = spawnpoint.Transform;
        foreach (var template in CARSLIST)
        {
            if (template.GetComponent<vhicledetails>()?.vehicl_id != id) continue;
            spawnedcar = runtime.Instantiate(template, pose.Position, pose.Rotation);
            vhicledetails.SetDisables(spawnedcar, false);
            spawnedcar.GetComponent<brakesandsteering>()?.applyhandbrakes(StandHandbrake);
        }
        if (spawnedcar.IsAlive()) spawnedcar!.GetComponent<vhicledetails>()?.RandomRepaint(runtime.Random);
    }
}
