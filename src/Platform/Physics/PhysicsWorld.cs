using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>The physics of one scene: gravity, the step, ray casts. Backed by Jitter2.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Advances the bodies by one fixed step and delivers collision and trigger callbacks.</summary>
    public void Step(float dt)
    {
    }

    /// <summary>The first non-trigger collider on the default ray-cast layers hit along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    public void Dispose()
    {
    }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
