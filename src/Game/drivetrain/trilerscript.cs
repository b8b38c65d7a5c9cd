using Vexlo.Platform.Core;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// Sits on a sub-object of a vehicle template that must move as a body of its own once spawned (a
/// trailer): at start it leaves its vehicle and stands at the top level of the scene, keeping its
/// world pose. It goes with its vehicle when that is removed, so no trailer is left behind.
/// </summary>
public sealed class trilerscript : Component
{
    private GameObject? _vehicle;

    /// <summary>The vehicle this object was spawned with, once it has been detached.</summary>
    public GameObject? Vehicle => _vehicle;

    protected override void OnStarted()
    {
        if (Transform.Parent is null) return;
        _vehicle = Transform.Root.GameObject;
        Transform.SetParent(null, true);
    }

    protected override void OnFrame()
    {
        if (_vehicle is { IsDestroyed: true }) Runtime?.Destroy(GameObject);
    }
}
