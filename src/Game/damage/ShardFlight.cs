using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.damage;

/// <summary>
/// Keeps the shards of a broken pane within what a crash can throw them at: no faster than the pane
/// was moving plus a spray. Shards start among the car's own pieces and whatever struck it, and a
/// splinter of 0.4 kg squeezed between a car and a wall would otherwise be shot off at thousands of
/// metres a second.
/// </summary>
public sealed class ShardFlight : Component
{
    /// <summary>How much faster than its pane a shard may fly off.</summary>
    public const float SpraySpeed = 15f;

    /// <summary>Top speed of this pane's shards.</summary>
    public float maxspeed = SpraySpeed;

    private Rigidbody[] _shards = Array.Empty<Rigidbody>();

    /// <summary>Sends every shard off with the pane's motion and sets the cap from the pane's speed.</summary>
    public void Launch(Rigidbody? pane)
    {
        _shards = GameObject.GetComponentsInChildren<Rigidbody>().ToArray();
        if (!pane.IsAlive()) return;
        float fastest = 0f;
        foreach (var shard in _shards)
        {
            shard.Velocity = pane.GetPointVelocity(shard.Transform.Position);
            shard.AngularVelocity = pane.AngularVelocity;
            fastest = MathF.Max(fastest, shard.Velocity.Length());
        }
        maxspeed = fastest + SpraySpeed;
    }

    protected override void OnPhysicsStep()
    {
        foreach (var shard in _shards)
        {
            if (!shard.IsAlive()) continue;
            var v = shard.Velocity;
            float speed = v.Length();
            if (speed > maxspeed) shard.Velocity = v * (maxspeed / speed);
        }
    }
}
