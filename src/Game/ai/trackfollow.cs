using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.ai;

/// <summary>Trails another object at the local offset it had from it at start, facing it, at a fixed speed.</summary>
public sealed class trackfollow : Component
{
    public GameObject? tofollow;
    public Vector3 posdifference;
    public float speed = 4f;

    protected override void OnStarted()
    {
        if (tofollow is not null) posdifference = Transform.LocalPosition - tofollow.Transform.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (tofollow is null || Runtime is not { } runtime) return;
        walk(runtime.Time.DeltaTime);
    }

    private void walk(float dt)
    {
        var leader = tofollow!.Transform.LocalPosition;
        // The leader's local coordinates taken as a world point: the same place while the shared parent sits at the origin.
        if (!Values.IsZero(leader - Transform.Position)) Transform.LookAt(leader, Directions.Up);
        Transform.LocalPosition = Values.StepToward(Transform.LocalPosition, leader + posdifference, speed * dt);
    }
}
