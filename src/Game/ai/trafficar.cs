using Vexlo.Game.scene;
using Vexlo.Platform.Core;

namespace Vexlo.Game.ai;

/// <summary>
/// On a traffic vehicle: shows its body only near the player's current vehicle, and removes the
/// vehicle once it has fallen out of the world.
/// </summary>
public sealed class trafficar : Component
{
    /// <summary>World height below which a traffic vehicle has left the map for good.</summary>
    public const float FallenHeight = -500f;

    public levelmanager? manager;
    public float activedistance;
    public GameObject? body;

    protected override void OnPhysicsStep()
    {
        if (manager?.CurrentVehicle is { } current && body is { } shown)
        {
            float d = System.Numerics.Vector3.Distance(Transform.Position, current.Transform.Position);
            bool near = d < activedistance;
            if (shown.ActiveSelf != near) shown.SetActive(near);
        }
        if (Transform.Position.Y < FallenHeight) Runtime!.Destroy(GameObject);
    }
}
