using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.scene;

/// <summary>
/// Deals with whatever falls below the world (off the edge of the map, or through the ground after a
/// violent crash), which would otherwise fall and be simulated for as long as the game runs: the
/// player's current vehicle is brought back to the spawn point with a notice, any other vehicle of
/// the roster is removed from it, and loose bodies (parts, props) are removed.
/// </summary>
public sealed class worldfloor : Component
{
    public const string BroughtBack = "Vehicle fell off: back at the start";

    /// <summary>Game seconds between two looks: a body falls about 30 m between them at the floor.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>Height below which a body has left the world; every play scene's ground lies above it.</summary>
    public float floor = -100f;

    private levelmanager? _manager;
    private float _nextCheck;
    private readonly List<GameObject> _fallen = [];

    protected override void OnStarted() => _manager = GetComponent<levelmanager>();

    protected override void OnFrame()
    {
        var time = Runtime!.Time;
        if (time.Time < _nextCheck || GameObject.Scene is not { } scene) return;
        _nextCheck = time.Time + CheckInterval;
        // Picked first and dealt with after: dealing with one changes the scene's roots.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Transform.Position.Y < floor) _fallen.Add(roots[i]);
        foreach (var root in _fallen)
            if (root.GetComponent<Rigidbody>() is { } body && root.IsAlive()) Fallen(root, body);
        _fallen.Clear();
    }

    private void Fallen(GameObject root, Rigidbody body)
    {
        int index = _manager?.spawnedcar.IndexOf(root) ?? -1;
        if (index >= 0 && index == _manager!.currentcar)
        {
            BringBack(root, body);
            return;
        }
        Runtime!.Log.Info($"'{root.Name}' fell below the world at y = {root.Transform.Position.Y:0} m and is removed");
        if (index >= 0) spawnlimit.Retire(_manager!, index);
        else Runtime.Destroy(root);
    }

    private void BringBack(GameObject vehicle, Rigidbody body)
    {
        var spawn = _manager!.spawnpoint?.Transform;
        vehicle.Transform.SetPositionAndRotation(spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Runtime!.Log.Info($"the current vehicle fell below the world and is back at the spawn point");
        GetComponent<adscript>()?.shownotificationfor(BroughtBack, adscript.NoticeSeconds);
    }
}
