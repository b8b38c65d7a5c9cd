using Vexlo.Platform.Core;

namespace Vexlo.Game.scene;

/// <summary>
/// Keeps the roster of spawned vehicles within <see cref="MaxVehicles"/>: past it, the oldest vehicle
/// that is not the current one is removed, with a notice. Every spawn lands beside the current
/// vehicle, so without a cap a long session walks the vehicles off the map, where they fall for as
/// long as the game runs, and the frame time grows with each of them.
/// </summary>
public sealed class spawnlimit : Component
{
    public const int MaxVehicles = 24;
    public const string OldestRemoved = "Vehicle limit reached: oldest removed";

    private levelmanager? _manager;

    protected override void OnStarted() => _manager = GetComponent<levelmanager>();

    protected override void OnFrame()
    {
        if (_manager is not { } manager || manager.spawnedcar.Count <= MaxVehicles) return;
        while (manager.spawnedcar.Count > MaxVehicles) Retire(manager, manager.currentcar == 0 ? 1 : 0);
        GetComponent<adscript>()?.shownotificationfor(OldestRemoved, adscript.NoticeSeconds);
    }

    /// <summary>Destroys the roster entry at the index and removes it; the current vehicle stays current.</summary>
    public static void Retire(levelmanager manager, int index)
    {
        manager.Runtime?.Destroy(manager.spawnedcar[index]);
        manager.spawnedcar.RemoveAt(index);
        if (index < manager.currentcar) manager.currentcar--;
    }
}
