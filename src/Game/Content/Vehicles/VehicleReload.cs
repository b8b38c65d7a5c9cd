using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Lets a designer tune a vehicle without restarting: F9 (or, when watching, any change to the
/// definition files) checks the definitions again, and every vehicle of a changed type is respawned
/// from its new template where it stands, keeping its speed, its paint and whether it is current.
/// A definition with faults is reported and its vehicles keep running as they were. Offline only:
/// the other players of a room would not see the new vehicle.
/// </summary>
public sealed class VehicleReload : Component
{
    public const Key ReloadKey = Key.F9;

    public levelmanager? level;
    public VehicleContent? content;
    /// <summary>Look for changed files by itself, every <see cref="pollseconds"/> of real time.</summary>
    public bool watch;
    public float pollseconds = 1f;

    private float _sincePoll;

    protected override void OnFrame()
    {
        var runtime = Runtime!;
        if (runtime.Input.GetKeyDown(ReloadKey))
        {
            Reload();
            return;
        }
        if (!watch || content is null) return;
        _sincePoll += runtime.Time.RealDeltaTime;
        if (_sincePoll < pollseconds) return;
        _sincePoll = 0f;
        if (content.FolderChanged()) Reload();
    }

    /// <summary>Reads the definitions again and respawns the vehicles whose definition changed.</summary>
    public void Reload()
    {
        if (Runtime is not { } runtime || content is null || level is null || level.OnlineEnvironment) return;
        var fresh = content.Reload();
        foreach (var fault in fresh.Faults) runtime.Log.Warning(fault.ToString());
        foreach (var template in fresh.Templates)
        {
            var old = content.Templates.FirstOrDefault(t => t.Name == template.Name);
            if (old == template) continue;
            int index = old is null ? -1 : level.Cars.IndexOf(old);
            if (index >= 0) level.Cars[index] = template;
            else level.Cars.Add(template);
            if (old is not null) Respawn(old, template);
            runtime.Log.Info($"vehicle definition reloaded: {template.Name}");
        }
        content = fresh;
        VehicleCatalog.Reloaded(fresh);
    }

    private void Respawn(GameObject oldTemplate, GameObject template)
    {
        var runtime = Runtime!;
        int id = Id(oldTemplate);
        for (int i = 0; i < level!.spawnedcar.Count; i++)
        {
            var car = level.spawnedcar[i];
            if (!car.IsAlive() || Id(car) != id) continue;
            var pose = car.Transform;
            var fresh = runtime.Instantiate(template, pose.Position, pose.Rotation);
            if (car.GetComponent<Rigidbody>() is { } was && fresh.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = was.Velocity;
                body.AngularVelocity = was.AngularVelocity;
            }
            KeepPaint(car, fresh);
            runtime.Destroy(car);
            level.spawnedcar[i] = fresh;
            if (i == level.currentcar) level.activatecar(fresh);
        }
    }

    /// <summary>The new vehicle takes the paint of the same place in its list that the old one wore.</summary>
    private static void KeepPaint(GameObject from, GameObject to)
    {
        if (from.GetComponent<vhicledetails>() is not { } old || to.GetComponent<vhicledetails>() is not { } details) return;
        var worn = old.paintedparts.FirstOrDefault()?.GetComponent<Platform.Rendering.MeshRenderer>()?.Material;
        int index = old.paints.FindIndex(p => p.Name == worn?.Name);
        if (index < 0 || index >= details.paints.Count) return;
        foreach (var part in details.paintedparts)
            if (part.GetComponent<Platform.Rendering.MeshRenderer>() is { } renderer) renderer.Material = details.paints[index];
    }

    private static int Id(GameObject vehicle) => vehicle.GetComponent<vhicledetails>()?.vehicl_id ?? int.MinValue;
}
