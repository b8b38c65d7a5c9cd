using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.controls;

/// <summary>
/// Keeps a chase view behind and above its vehicle, following the vehicle's heading with a little lag
/// and staying level when the vehicle rolls or flips. With a manager set, the vehicle is whichever is
/// current (the scene's own view, seen while a new vehicle's cameras are not live yet).
/// </summary>
public sealed class chasecamera : Component
{
    public Transform? target;
    public scene.levelmanager? manager;
    public float distance = 6f;
    public float height = 2.2f;
    public float lookheight = 1f;
    /// <summary>How far to the vehicle's right the view sits, so it looks past the body at the wheels on that side.</summary>
    public float side;
    /// <summary>How quickly the view catches up, per second.</summary>
    public float follow = 6f;

    private Vector3 _behind = -Vector3.UnitZ;

    protected override void OnEnabled()
    {
        if (target is not null) _behind = FlatBack(target, _behind);
    }

    protected override void OnLateFrame()
    {
        if (manager?.CurrentVehicle is { } current && current.Transform != target) Follow(current);
        if (target is null || !target.IsAlive() || Runtime is null) return;
        float dt = Runtime.Time.FrameDeltaTime;
        float k = 1f - MathF.Exp(-follow * dt);
        var wanted = FlatBack(target, _behind);
        _behind = Vector3.Normalize(Vector3.Lerp(_behind, wanted, k));
        var focus = target.Position + Vector3.UnitY * lookheight;
        var right = new Vector3(-_behind.Z, 0f, _behind.X);
        var position = target.Position + _behind * distance + right * side + Vector3.UnitY * height;
        Transform.SetPositionAndRotation(position, Rotation.LookRotation(focus - position));
    }

    /// <summary>Takes the vehicle as target, keeping the distances of the vehicle's own chase view when it has one.</summary>
    private void Follow(GameObject vehicle)
    {
        target = vehicle.Transform;
        _behind = FlatBack(target, _behind);
        if (vehicle.GetComponentInChildren<chasecamera>(includeInactive: true) is not { } own) return;
        distance = own.distance;
        height = own.height;
        lookheight = own.lookheight;
        side = own.side;
    }

    private static Vector3 FlatBack(Transform t, Vector3 fallback)
    {
        var back = -t.Forward;
        back.Y = 0f;
        return back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : fallback;
    }
}
